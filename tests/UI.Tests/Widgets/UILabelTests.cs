using Quillmarsh.UI.Widgets;

namespace Quillmarsh.UI.Tests.Widgets;

public class UILabelTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Width and height are the starting size; modes that resize replace one or both of them. The
    /// text goes in last, when font, size and mode are already set.
    /// </summary>
    private UILabel Label(string text, UIOverflow overflow, int width = 100, int height = 60)
    {
        var go = _ui.Child(_ui.RootObject, "label");
        var label = go.AddComponent<UILabel>();
        label.Font = _ui.Font;
        label.FontSize = 20;
        label.SetDimensions(width, height);
        label.Overflow = overflow;
        label.Text = text;
        return label;
    }

    [Fact]
    public void ResizeFreelyTakesTheTextsSizeAndBreaksOnlyAtNewLines()
    {
        var label = Label("飞船正在驶入怪咖星系", UIOverflow.ResizeFreely);
        // Ten characters of 20 make 200. The starting width of 100 does not wrap them in this
        // mode.
        Assert.Equal(200, label.Width);
        Assert.Equal(25, label.Height);
        Assert.Single(label.Lines);
    }

    [Fact]
    public void ResizeHeightWrapsAtTheWidthAndGrowsDown()
    {
        var label = Label("飞船正在驶入怪咖星系", UIOverflow.ResizeHeight);
        // The width stays as given and holds five characters of 20, so ten need two lines and the
        // height becomes 2 × 25 = 50.
        Assert.Equal(100, label.Width);
        Assert.Equal(50, label.Height);
        Assert.Equal(new[] { "飞船正在驶", "入怪咖星系" }, label.LineTexts);
    }

    [Fact]
    public void ClampContentDropsTheLinesThatDoNotFit()
    {
        // "one two" would be 70 wide, so every word gets its own line. Two lines take 50 of the 55
        // and a third would need 75, so the rest is dropped and the height is left alone.
        var label = Label("one two three four five", UIOverflow.ClampContent, width: 60, height: 55);
        Assert.Equal(new[] { "one", "two" }, label.LineTexts);
        Assert.Equal(55, label.Height);
    }

    [Fact]
    public void ShrinkContentMakesTheFontSmallerUntilTheTextFits()
    {
        // At 11 a character is 11 wide and ten need 110, more than the width; at 10 they need
        // exactly 100.
        var label = Label("飞船正在驶入怪咖星系", UIOverflow.ShrinkContent, width: 100, height: 26);
        // Down to 11 the text needs two lines (27.5 high at 11); at 10 it fits one line of 12.5 in 100 wide.
        Assert.Equal(10, label.FinalFontSize);
        Assert.Single(label.Lines);
        Assert.True(label.PrintedSize.Y <= 26);
    }

    [Fact]
    public void MeasuresWithoutChangingTheLabel()
    {
        var label = Label("x", UIOverflow.ResizeHeight);
        // Two full lines of five characters and "abc" on a third give 3 × 25 = 75. The measured
        // text is laid out with the label's width and mode, but is not kept.
        Assert.Equal(new Vector2(100, 75), label.CalculatePrintedSize("飞船正在驶入怪咖星系 abc"));
        Assert.Equal("x", label.Text);
    }

    [Fact]
    public void FillsOneQuadAGlyphAlignedAsAsked()
    {
        var label = Label("ab c", UIOverflow.ClampContent, width: 100, height: 25);
        label.Alignment = UITextAlignment.Right;
        var verts = new List<Vector3>();
        label.OnFill(verts, new List<Vector2>(), new List<Color>());
        // Three glyphs (the blank draws nothing); the line is 40 wide and ends at the right edge (50).
        Assert.Equal(12, verts.Count);
        // Right-aligned, the line starts at 50 - 40 = 10. The first vertex is on the left side of
        // the first glyph and the last one on the right side of the last.
        Assert.Equal(10f, verts[0].X);
        Assert.Equal(50f, verts[^1].X);
        label.Alignment = UITextAlignment.Left;
        // Emptied so that verts[0] comes from the second fill.
        verts.Clear();
        label.OnFill(verts, new List<Vector2>(), new List<Color>());
        // The label is 100 wide around its centre, so its left edge is at -50.
        Assert.Equal(-50f, verts[0].X);
    }

    [Fact]
    public void ChangingTheTextFillsTheLabelAgain()
    {
        var label = Label("abc", UIOverflow.ClampContent);
        _ui.Step();
        int fills = label.FillCount;
        // Assigning an equal text must not cause a fill, whereas the changed one below must cause
        // exactly one.
        label.Text = "abc";
        _ui.Step();
        Assert.Equal(fills, label.FillCount);
        label.Text = "abcd";
        _ui.Step();
        Assert.Equal(fills + 1, label.FillCount);
    }

    [Fact]
    public void AFontThatChangesLaysTheLabelOutAgain()
    {
        var font = new SwitchingFont();
        var go = _ui.Child(_ui.RootObject, "late");
        var label = go.AddComponent<UILabel>();
        label.Font = font;
        label.FontSize = 20;
        label.Overflow = UIOverflow.ResizeFreely;
        label.Text = "abcd";
        Assert.Equal(40, label.Width);
        // The real font arrives (or its atlas was rebuilt): wider glyphs, a new version.
        font.Advance = 15;
        // The version is how a font announces that its metrics changed. After the next frame the
        // width goes from 4 × 10 to 4 × 15.
        font.Version++;
        _ui.Step();
        Assert.Equal(60, label.Width);
    }

    /// <summary>
    /// A font whose metrics can be changed during a test. The advance ignores both character and
    /// size, so a width is simply the count times Advance.
    /// </summary>
    private sealed class SwitchingFont : Quillmarsh.UI.Text.IUIFont
    {
        public float Advance { get; set; } = 10;
        public int Version { get; set; }
        public float GetAdvance(int codePoint, int size) => Advance;
        public float GetLineHeight(int size) => size * 1.25f;
        public float GetAscent(int size) => size;
        /// <summary>
        /// Reports no glyph for any character, so this font serves for measuring and not for
        /// drawing.
        /// </summary>
        public bool TryGetGlyph(int codePoint, int size, out Quillmarsh.UI.Text.UIGlyph glyph)
        {
            glyph = default;
            return false;
        }
    }
}
