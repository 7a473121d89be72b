using Quillmarsh.Engine.Rendering.Text;
using Raylib_cs;

namespace Quillmarsh.Engine.Desktop.Text;

/// <summary>
/// Rasterises glyphs of one font face with raylib's TrueType rasteriser (CPU only: it needs no
/// window, so headless runs draw text too). Sizes are line heights in pixels, ascent to descent.
/// </summary>
public sealed unsafe class StbGlyphSource : IGlyphSource
{
    private readonly TrueTypeFile _face;

    /// <summary>Wraps a loaded face.</summary>
    public StbGlyphSource(TrueTypeFile face)
    {
        _face = face;
    }

    /// <inheritdoc/>
    public string Name => _face.Path;

    /// <inheritdoc/>
    public bool HasGlyph(int codepoint) => _face.HasGlyph(codepoint);

    /// <inheritdoc/>
    public (float Ascent, float Descent, float LineGap) Metrics(int pixelSize)
    {
        float scale = Scale(pixelSize);
        return (_face.Ascent * scale, _face.Descent * scale, _face.LineGap * scale);
    }

    /// <inheritdoc/>
    public GlyphBitmap? Rasterize(int codepoint, int pixelSize)
    {
        int cp = codepoint;
        GlyphInfo* glyphs;
        fixed (byte* data = _face.Data)
        {
            glyphs = Raylib.LoadFontData(data, _face.Data.Length, pixelSize, &cp, 1, FontType.Default);
        }
        if (glyphs is null)
        {
            return null;
        }
        try
        {
            GlyphInfo g = glyphs[0];
            int width = g.Image.Width, height = g.Image.Height;
            var coverage = new byte[Math.Max(0, width * height)];
            bool any = false;
            if (g.Image.Data is not null && coverage.Length > 0)
            {
                new ReadOnlySpan<byte>(g.Image.Data, coverage.Length).CopyTo(coverage);
                any = coverage.AsSpan().IndexOfAnyExcept((byte)0) >= 0;
            }
            // The rasteriser places glyphs from the top of the line (the ascent, truncated).
            int ascent = (int)(_face.Ascent * Scale(pixelSize));
            int bearingY = ascent - g.OffsetY;
            return any
                ? new GlyphBitmap(width, height, g.OffsetX, bearingY, g.AdvanceX, coverage)
                : new GlyphBitmap(0, 0, g.OffsetX, bearingY, g.AdvanceX, []);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, 1);
        }
    }

    // The same scale the rasteriser uses: the pixel size spans ascent to descent.
    private float Scale(int pixelSize) => pixelSize / (float)Math.Max(1, _face.Ascent - _face.Descent);
}
