namespace Quillmarsh.Engine.Rendering;

/// <summary>
/// One step of a camera pass, in pass pixels with y down from the pass's top-left corner (the
/// form window backends draw in). Backends draw the commands in list order.
/// </summary>
public struct DrawCommand
{
    /// <summary>Holds the kind.</summary>
    public DrawKind Kind;

    /// <summary>The texture to sample; null draws the colour alone.</summary>
    public Texture? Texture;

    /// <summary>The material whose shader draws; null or the default for the built-in one.</summary>
    public Material? Material;

    /// <summary>The colour the texture is multiplied by (quads).</summary>
    public Color32 Color;

    /// <summary>The point the quad turns about, in pass pixels.</summary>
    public float X;
    /// <summary>Holds the y.</summary>
    public float Y;

    /// <summary>The quad's size in pass pixels.</summary>
    public float Width;
    /// <summary>Holds the height.</summary>
    public float Height;

    /// <summary>Where the turning point lies from the quad's top-left corner, in pass pixels.</summary>
    public float OriginX;
    /// <summary>Holds the origin y.</summary>
    public float OriginY;

    /// <summary>The quad's turn in degrees, clockwise on the screen.</summary>
    public float Rotation;

    /// <summary>The texture rectangle the quad shows, in texture pixels from the bottom-left.</summary>
    public Rect Source;

    /// <summary>Mirrors the picture left to right / top to bottom.</summary>
    public bool FlipX;
    /// <summary>Switches flip y on or off.</summary>
    public bool FlipY;

    /// <summary>The first index and the index count of the triangles (triangle commands).</summary>
    public int IndexStart;
    /// <summary>Holds the index count.</summary>
    public int IndexCount;

    /// <summary>When set, nothing is drawn outside <see cref="Clip"/>.</summary>
    public bool HasClip;

    /// <summary>The clip rectangle in pass pixels, (X, Y) its top-left corner.</summary>
    public RectInt Clip;
}
