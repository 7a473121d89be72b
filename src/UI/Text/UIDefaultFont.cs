using Quillmarsh.Engine.Rendering.Text;

namespace Quillmarsh.UI.Text;

/// <summary>
/// The engine's default font as labels see it, even before the backend has loaded it: until then
/// it measures like a fixed-advance font and draws nothing; once the font is there its version
/// changes, so every label lays itself out again with the real glyphs.
/// </summary>
public sealed class UIDefaultFont : IUIFont
{
    private readonly UIFixedAdvanceFont _fallback = new(drawsGlyphs: false);
    private Font? _font;
    private UIEngineFont? _wrapped;
    private int _generation;

    /// <summary>The one instance, following the engine's default font.</summary>
    public static UIDefaultFont Instance { get; } = new();

    /// <inheritdoc />
    public int Version
    {
        get
        {
            var current = Current;
            return unchecked(_generation * 1_000_003 + current.Version);
        }
    }

    private IUIFont Current
    {
        get
        {
            var font = Font.Default;
            if (!ReferenceEquals(font, _font))
            {
                _font = font;
                _wrapped = font is null ? null : new UIEngineFont(font);
                _generation++;
            }
            return _wrapped ?? (IUIFont)_fallback;
        }
    }

    /// <inheritdoc />
    public float GetAdvance(int codePoint, int size) => Current.GetAdvance(codePoint, size);

    /// <inheritdoc />
    public float GetLineHeight(int size) => Current.GetLineHeight(size);

    /// <inheritdoc />
    public float GetAscent(int size) => Current.GetAscent(size);

    /// <inheritdoc />
    public bool TryGetGlyph(int codePoint, int size, out UIGlyph glyph) => Current.TryGetGlyph(codePoint, size, out glyph);
}
