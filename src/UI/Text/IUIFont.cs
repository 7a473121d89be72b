namespace Quillmarsh.UI.Text;

/// <summary>Measures and supplies glyphs for labels; backends implement it over their fonts, tests over a fixed-advance font.</summary>
public interface IUIFont
{
    /// <summary>Returns the horizontal advance of one code point at a pixel size.</summary>
    float GetAdvance(int codePoint, int size);

    /// <summary>Returns the distance between two baselines at a pixel size.</summary>
    float GetLineHeight(int size);

    /// <summary>Returns the distance from the top of a line to its baseline at a pixel size.</summary>
    float GetAscent(int size);

    /// <summary>Finds the drawable glyph of a code point (texture, texture coordinates, quad); false for blanks and missing glyphs.</summary>
    bool TryGetGlyph(int codePoint, int size, out UIGlyph glyph);

    /// <summary>Changes whenever earlier glyphs moved in the font's texture, so labels fill themselves again.</summary>
    int Version { get; }
}
