namespace Quillmarsh.UI.Drawing;

/// <summary>One batch of quads a panel hands to the drawing backend: one texture, one clip rectangle, one place in the order.</summary>
public sealed class UIDrawCall
{
    /// <summary>The texture all quads sample; null for untextured quads.</summary>
    public Texture? Texture { get; internal set; }

    /// <summary>Vertices in the panel's space, four a quad in the order (x0, y0), (x0, y1), (x1, y1), (x1, y0).</summary>
    public List<Vector3> Verts { get; } = new();

    /// <summary>Texture coordinates, (0, 0) at the texture's bottom-left.</summary>
    public List<Vector2> Uvs { get; } = new();

    /// <summary>Vertex colours.</summary>
    public List<Color> Cols { get; } = new();

    /// <summary>Number of quads in the batch.</summary>
    public int QuadCount => Verts.Count / 4;

    /// <summary>Moves panel-space vertices into world space.</summary>
    public Matrix4x4 PanelToWorld { get; internal set; } = Matrix4x4.Identity;

    /// <summary>True when the batch is cut to <see cref="ClipRect"/>.</summary>
    public bool Clipped { get; internal set; }

    /// <summary>The clip rectangle in world space: x, y of its lower-left corner, then width and height.</summary>
    public Rect ClipRect { get; internal set; }

    /// <summary>Global drawing order: lower values draw first.</summary>
    public int RenderOrder { get; internal set; }

    /// <summary>Empties the batch before it is built again.</summary>
    internal void Clear()
    {
        Verts.Clear();
        Uvs.Clear();
        Cols.Clear();
    }
}
