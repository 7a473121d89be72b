using Quillmarsh.Engine.Rendering.Text;

namespace Quillmarsh.UI.Text;

/// <summary>Lets labels print with an engine font: its metrics, and glyphs rasterised into its atlas on demand.</summary>
public sealed class UIEngineFont : IUIFont
{
    /// <summary>Wraps an engine font.</summary>
    public UIEngineFont(Font font)
    {
        Font = font;
    }

    /// <summary>The engine font.</summary>
    public Font Font { get; }

    /// <inheritdoc />
    public int Version => Font.AtlasGeneration;

    /// <inheritdoc />
    public float GetAdvance(int codePoint, int size) => Font.GetGlyph(codePoint, size).Advance;

    /// <inheritdoc />
    public float GetLineHeight(int size) => Font.LineHeight(size);

    /// <inheritdoc />
    public float GetAscent(int size) => Font.Ascent(size);

    /// <inheritdoc />
    public bool TryGetGlyph(int codePoint, int size, out UIGlyph glyph)
    {
        var g = Font.GetGlyph(codePoint, size);
        if (!g.HasPixels)
        {
            glyph = default;
            return false;
        }
        var atlas = Font.Atlas;
        float w = atlas.Width, h = atlas.Height;
        var r = g.AtlasRect;
        // The glyph's top sits BearingY above the baseline, which lies one ascent below the line's top.
        float top = GetAscent(size) - g.BearingY;
        glyph = new UIGlyph(atlas, new Vector2(r.XMin / w, r.YMin / h), new Vector2(r.XMax / w, r.YMax / h), new Vector2(g.BearingX, top), new Vector2(g.Width, g.Height));
        return true;
    }
}
