using Quillmarsh.UI.Text;

namespace Quillmarsh.UI.Widgets;

/// <summary>Prints a text in a font at a size: wraps at its width, aligns, and fits the text by its overflow mode.</summary>
public class UILabel : UIWidget
{
    private IUIFont? _font;
    [SavedField]
    private int _fontSize = 24;
    [SavedField]
    private string _text = "";
    [SavedField]
    private UIOverflow _overflow = UIOverflow.ShrinkContent;
    [SavedField]
    private UITextAlignment _alignment = UITextAlignment.Automatic;
    [SavedField]
    private float _spacingX;
    [SavedField]
    private float _spacingY;
    [SavedField]
    private int _maxLineCount;
    private List<TextLine> _lines = new();
    private int _finalFontSize = 24;
    private Vector2 _printedSize;
    private bool _processing;
    private int _fontVersion;
    private Texture? _texture;

    /// <summary>The font glyphs come from; without one set (or set to null) the engine's default font.</summary>
    public IUIFont? Font
    {
        get => Active;
        set
        {
            if (!ReferenceEquals(value, _font))
            {
                _font = value;
                _fontVersion = Active.Version;
                ProcessAndMark();
            }
        }
    }

    // A font is code, not saved state: labels made from a saved template print with the default font.
    private IUIFont Active => _font ?? UIDefaultFont.Instance;

    /// <summary>The font size in pixels before any shrinking.</summary>
    public int FontSize
    {
        get => _fontSize;
        set
        {
            int v = Math.Max(1, value);
            if (v != _fontSize)
            {
                _fontSize = v;
                ProcessAndMark();
            }
        }
    }

    /// <summary>The printed text; null reads as "".</summary>
    public string Text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (v != _text)
            {
                _text = v;
                ProcessAndMark();
            }
        }
    }

    /// <summary>What happens to a text that does not fit.</summary>
    public UIOverflow Overflow
    {
        get => _overflow;
        set
        {
            if (value != _overflow)
            {
                _overflow = value;
                ProcessAndMark();
            }
        }
    }

    /// <summary>Horizontal placement of the lines.</summary>
    public UITextAlignment Alignment
    {
        get => _alignment;
        set
        {
            if (value != _alignment)
            {
                _alignment = value;
                MarkAsChanged();
            }
        }
    }

    /// <summary>Extra pixels between chars.</summary>
    public float SpacingX
    {
        get => _spacingX;
        set
        {
            if (value != _spacingX)
            {
                _spacingX = value;
                ProcessAndMark();
            }
        }
    }

    /// <summary>Extra pixels between lines.</summary>
    public float SpacingY
    {
        get => _spacingY;
        set
        {
            if (value != _spacingY)
            {
                _spacingY = value;
                ProcessAndMark();
            }
        }
    }

    /// <summary>Most lines printed; 0 for no limit.</summary>
    public int MaxLineCount
    {
        get => _maxLineCount;
        set
        {
            if (value != _maxLineCount)
            {
                _maxLineCount = Math.Max(0, value);
                ProcessAndMark();
            }
        }
    }

    /// <summary>The size the text prints at after fitting, in pixels.</summary>
    public int FinalFontSize => _finalFontSize;

    /// <summary>The printed size of the text (widest line, height of the lines) after fitting.</summary>
    public Vector2 PrintedSize => _printedSize;

    /// <summary>The lines as printed.</summary>
    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>The text of each printed line.</summary>
    public IEnumerable<string> LineTexts => _lines.Select(l => _text.Substring(l.Start, l.Length));

    /// <inheritdoc />
    public override Texture? MainTexture => _texture;

    /// <summary>Measures what a text would print as at this label's font, size and width, without changing the label.</summary>
    public Vector2 CalculatePrintedSize(string text)
    {
        float wrap = _overflow == UIOverflow.ResizeFreely ? 0f : Width;
        return TextLayout.Measure(text, Active, _fontSize, wrap, _spacingX, _spacingY);
    }

    /// <summary>Lays the text out again now: wraps, fits by the overflow mode and resizes the widget where the mode says so.</summary>
    public void ProcessText()
    {
        if (_processing)
        {
            return;
        }
        _processing = true;
        try
        {
            _finalFontSize = _fontSize;
            switch (_overflow)
            {
                case UIOverflow.ResizeFreely:
                    Layout(0f, _fontSize);
                    Width = (int)MathF.Ceiling(_printedSize.X);
                    Height = (int)MathF.Ceiling(_printedSize.Y);
                    break;
                case UIOverflow.ResizeHeight:
                    Layout(Width, _fontSize);
                    Height = (int)MathF.Ceiling(_printedSize.Y);
                    break;
                case UIOverflow.ClampContent:
                    Layout(Width, _fontSize);
                    ClampLines(_fontSize);
                    break;
                default:
                    int size = _fontSize;
                    Layout(Width, size);
                    // Shrink until every line fits the height (wrapping already keeps them within the width).
                    while (size > 1 && (_printedSize.Y > Height + 0.01f || _printedSize.X > Width + 0.01f))
                    {
                        size--;
                        Layout(Width, size);
                    }
                    _finalFontSize = size;
                    ClampLines(size);
                    break;
            }
        }
        finally
        {
            _processing = false;
        }
    }

    /// <inheritdoc />
    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        _texture = null;
        if (_lines.Count == 0)
        {
            return;
        }
        int offset = verts.Count;
        var d = DrawingDimensions;
        int size = _finalFontSize;
        float lineHeight = Active.GetLineHeight(size);
        float blockHeight = _lines.Count * lineHeight + (_lines.Count - 1) * _spacingY;
        var pivot = PivotOffset;
        // The text block sits against the top, the middle or the bottom as the pivot does.
        float top = pivot.Y > 0.75f ? d.W : pivot.Y < 0.25f ? d.Y + blockHeight : (d.Y + d.W) / 2f + blockHeight / 2f;
        var align = _alignment;
        if (align == UITextAlignment.Automatic)
        {
            align = pivot.X < 0.25f ? UITextAlignment.Left : pivot.X > 0.75f ? UITextAlignment.Right : UITextAlignment.Center;
        }
        var c = DrawingColor;
        foreach (var line in _lines)
        {
            float x = align switch
            {
                UITextAlignment.Left => d.X,
                UITextAlignment.Right => d.Z - line.Width,
                _ => d.X + ((d.Z - d.X) - line.Width) / 2f,
            };
            x = MathF.Round(x);
            float lineTop = MathF.Round(top);
            int i = line.Start, end = line.Start + line.Length;
            while (i < end)
            {
                System.Text.Rune.DecodeFromUtf16(_text.AsSpan(i, end - i), out var rune, out int n);
                int cp = rune.Value;
                if (Active.TryGetGlyph(cp, size, out var g))
                {
                    _texture ??= g.Texture;
                    // Whole-pixel pens keep glyph pixels on screen pixels at one unit a pixel: crisp text.
                    float x0 = MathF.Round(x) + g.Offset.X, y1 = lineTop - g.Offset.Y;
                    AddQuad(verts, uvs, cols, x0, y1 - g.Size.Y, x0 + g.Size.X, y1, g.UvMin.X, g.UvMin.Y, g.UvMax.X, g.UvMax.Y, c);
                }
                x += Active.GetAdvance(cp, size) + _spacingX;
                i += n;
            }
            top -= lineHeight + _spacingY;
        }
        OnPostFill?.Invoke(this, offset, verts, uvs, cols);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        // Saved templates set the fields directly: lay the text out for them.
        _fontVersion = Active.Version;
        ProcessText();
    }

    /// <inheritdoc />
    protected override void OnResized()
    {
        ProcessText();
        base.OnResized();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        base.OnUpdate();
        // Glyphs rasterised on demand can move earlier ones in the font's texture, and a font that
        // arrived late measures differently: lay out and fill again.
        if (Active.Version != _fontVersion)
        {
            _fontVersion = Active.Version;
            ProcessAndMark();
        }
    }

    private void ProcessAndMark()
    {
        ProcessText();
        MarkAsChanged();
    }

    private void Layout(float wrapWidth, int size)
    {
        _lines = TextLayout.Wrap(_text, Active, size, wrapWidth, _spacingX);
        if (_maxLineCount > 0 && _lines.Count > _maxLineCount)
        {
            _lines.RemoveRange(_maxLineCount, _lines.Count - _maxLineCount);
        }
        _printedSize = TextLayout.MeasureLines(_lines, Active, size, _spacingY);
    }

    private void ClampLines(int size)
    {
        float lineHeight = Active.GetLineHeight(size);
        int fit = Math.Max(1, (int)((Height + _spacingY + 0.01f) / (lineHeight + _spacingY)));
        if (_lines.Count > fit)
        {
            _lines.RemoveRange(fit, _lines.Count - fit);
            _printedSize = TextLayout.MeasureLines(_lines, Active, size, _spacingY);
        }
    }
}
