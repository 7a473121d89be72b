namespace Quillmarsh.Engine.Rendering.Text;

/// <summary>A glyph placed in a font's atlas: its rectangle there (texture pixels, from the bottom-left) and its metrics in pixels.</summary>
public readonly record struct Glyph(Rect AtlasRect, int Width, int Height, int BearingX, int BearingY, float Advance, bool FromFallback)
{
    /// <summary>True when the glyph has pixels to draw (a space has none).</summary>
    public bool HasPixels => Width > 0 && Height > 0;
}
