using System.Numerics;

namespace Quillmarsh.Engine.Rendering;

/// <summary>Draws a sprite at its scene object: tinted, mirrored, at its own or a given size, simple or nine-sliced.</summary>
public sealed class SpriteRenderer : Renderer
{
    private Vector2? _size;

    /// <summary>The sprite to draw; nothing is drawn without one.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>The tint the picture is multiplied by.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrors the picture left to right about the pivot.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the picture top to bottom about the pivot.</summary>
    public bool FlipY { get; set; }

    /// <summary>Simple or nine-sliced drawing.</summary>
    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>The drawn size in world units (before the transform's scale); the sprite's own size unless set.</summary>
    public Vector2 Size
    {
        get => _size ?? Sprite?.Size ?? Vector2.Zero;
        set => _size = value;
    }

    /// <inheritdoc/>
    public override Rect WorldBounds
    {
        get
        {
            if (!IsAlive(Sprite))
            {
                return default;
            }
            Vector2 size = Size;
            var local = new Rect(-Sprite.Pivot.X * size.X, -Sprite.Pivot.Y * size.Y, size.X, size.Y);
            if (FlipX)
            {
                local.X = -local.XMax;
            }
            if (FlipY)
            {
                local.Y = -local.YMax;
            }
            return TransformBounds(local);
        }
    }

    /// <inheritdoc/>
    protected internal override void Submit(DrawList pass)
    {
        if (!IsAlive(Sprite) || !IsAlive(Sprite.Texture))
        {
            return;
        }
        Material? material = ActiveMaterial;
        Color tint = material is null ? Color : Color * material.Color;
        pass.AddSprite(Transform.LocalToWorld, Sprite, tint.ToColor32(), FlipX, FlipY, Size, DrawMode == SpriteDrawMode.Sliced, material);
    }
}
