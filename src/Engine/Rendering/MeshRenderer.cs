namespace Quillmarsh.Engine.Rendering;

/// <summary>
/// Draws a mesh at its scene object with a texture (or the material's main texture), a tint and an
/// optional clip rectangle in world units. The UI toolkit submits its widgets and text this way.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The triangles to draw.</summary>
    public Mesh Mesh { get; set; } = new();

    /// <summary>The texture the mesh samples (the material's main texture wins when set); null: untextured.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The tint every corner colour is multiplied by.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>When set, nothing is drawn outside this world rectangle (panels with clipping).</summary>
    public Rect? ClipRect { get; set; }

    /// <inheritdoc/>
    public override Rect WorldBounds
    {
        get
        {
            Rect bounds = TransformBounds(Mesh.Bounds);
            return ClipRect is { } clip ? bounds.Intersect(clip) : bounds;
        }
    }

    /// <inheritdoc/>
    protected internal override void Submit(DrawList pass)
    {
        Material? material = ActiveMaterial;
        Texture? texture = material?.MainTexture ?? (IsAlive(Texture) ? Texture : null);
        Color tint = material is null ? Color : Color * material.Color;
        pass.AddMesh(Transform.LocalToWorld, Mesh, texture, material, tint, ClipRect);
    }
}
