namespace Quillmarsh.UI.Text;

/// <summary>A font without pixels whose glyphs all advance by a fixed share of the size (full width for CJK); for headless runs and tests.</summary>
public sealed class UIFixedAdvanceFont : IUIFont
{
    /// <summary>Creates the font; a Latin char advances size × latinAdvance, a CJK char size × cjkAdvance.</summary>
    public UIFixedAdvanceFont(float latinAdvance = 0.5f, float cjkAdvance = 1f, float lineHeight = 1.25f, bool drawsGlyphs = true)
    {
        DrawsGlyphs = drawsGlyphs;
        LatinAdvance = latinAdvance;
        CjkAdvance = cjkAdvance;
        LineHeight = lineHeight;
    }

    /// <summary>Advance of a non-CJK char as a share of the size.</summary>
    public float LatinAdvance { get; }

    /// <summary>Advance of a CJK char as a share of the size.</summary>
    public float CjkAdvance { get; }

    /// <summary>Line height as a share of the size.</summary>
    public float LineHeight { get; }

    /// <summary>True draws each visible char as a solid box; false measures only and draws nothing.</summary>
    public bool DrawsGlyphs { get; }

    /// <inheritdoc />
    public int Version => 0;

    /// <inheritdoc />
    public float GetAdvance(int codePoint, int size) => size * (TextLayout.IsCjk(codePoint) ? CjkAdvance : LatinAdvance);

    /// <inheritdoc />
    public float GetLineHeight(int size) => size * LineHeight;

    /// <inheritdoc />
    public float GetAscent(int size) => size;

    /// <inheritdoc />
    public bool TryGetGlyph(int codePoint, int size, out UIGlyph glyph)
    {
        // Every visible char is a solid box, so geometry tests can count and place glyph quads.
        if (!DrawsGlyphs || codePoint == ' ' || codePoint == '\t' || codePoint == '\n')
        {
            glyph = default;
            return false;
        }
        float advance = GetAdvance(codePoint, size);
        glyph = new UIGlyph(null, System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, new System.Numerics.Vector2(0, (GetLineHeight(size) - size) / 2f), new System.Numerics.Vector2(advance, size));
        return true;
    }
}
