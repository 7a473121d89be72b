namespace Quillmarsh.Engine.Rendering.Text;

/// <summary>
/// One rasterised glyph: its coverage (one byte a pixel, rows top-down), where it sits from the pen
/// position on the baseline, and how far the pen moves after it. All in pixels.
/// </summary>
public sealed record GlyphBitmap(int Width, int Height, int BearingX, int BearingY, float Advance, byte[] Coverage);
