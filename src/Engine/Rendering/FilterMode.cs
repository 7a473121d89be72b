namespace Quillmarsh.Engine.Rendering;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum FilterMode
{
    /// <summary>The nearest pixel: crisp pixel art and exact test pictures.</summary>
    Point,

    /// <summary>A blend of the four nearest pixels: smooth scaled art and text.</summary>
    Bilinear,
}
