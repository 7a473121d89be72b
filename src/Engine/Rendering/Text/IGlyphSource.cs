namespace Quillmarsh.Engine.Rendering.Text;

/// <summary>A font face that rasterises glyphs on demand (a backend supplies them: the Desktop one reads system fonts).</summary>
public interface IGlyphSource
{
    /// <summary>A name for logs (the font file).</summary>
    string Name { get; }

    /// <summary>True when the face has a real glyph for the character.</summary>
    bool HasGlyph(int codepoint);

    /// <summary>Rasterises a glyph at a pixel size (the line height from ascent to descent); null when it cannot.</summary>
    GlyphBitmap? Rasterize(int codepoint, int pixelSize);

    /// <summary>The face's ascent (positive, up), descent (negative, down) and line gap at a pixel size.</summary>
    (float Ascent, float Descent, float LineGap) Metrics(int pixelSize);
}
