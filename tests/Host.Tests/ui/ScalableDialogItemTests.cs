/*
 * Checks how ScalableDialogItem sizes a speech box to its text. The constructor assembles a box
 * from a background, a label and two arrows, and the tests call MeasureText and read the sizes and
 * positions it leaves on those parts. A short text sets the label's width freely, a long one wraps
 * at the maximum width, and the background then follows the label plus a margin. The box can be
 * measured again with another text, and the arrows are optional.
 */
using System.Numerics;
using Quillmarsh.Host.ui;
using Quillmarsh.UI.Text;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.Host.Tests.ui;

public sealed class ScalableDialogItemTests : IDisposable
{
    private readonly WidgetFixture _f = new();
    private readonly ScalableDialogItem _box;

    public ScalableDialogItemTests()
    {
        var go = _f.Harness.Create("SpeechBox");
        go.Transform.SetParent(_f.Root.Transform, false);
        // The box must exist before the parts, because Part hangs each of them under it.
        _box = go.AddComponent<ScalableDialogItem>();
        _box.BG = Part<UISprite>("BG");
        _box.BG.Atlas = _f.Atlas;
        _box.BG.SpriteName = "emblem";
        _box.Text = Part<UILabel>("Text");
        // Latin letters 10 units wide, CJK 20, lines 25 high.
        _box.Text.Font = new UIFixedAdvanceFont();
        _box.Text.FontSize = 20;
        _box.Text.Pivot = UIPivot.TopLeft;
        _box.DownArrow = Part<UISprite>("Down");
        // The arrows' heights enter the expected positions as halves: 8 for this one, 7 for the
        // other.
        _box.DownArrow.SetDimensions(24, 16);
        _box.UpArrow = Part<UISprite>("Up");
        _box.UpArrow.SetDimensions(24, 14);
        // The x of -30 and z of 2 are there to be kept: measuring may change only the arrow's y.
        _box.UpArrow.Transform.LocalPosition = new Vector3(-30, 0, 2);
    }

    public void Dispose() => _f.Dispose();

    private T Part<T>(string name)
        where T : UIWidget, new()
    {
        var go = _f.Harness.Create(name);
        go.Transform.SetParent(_box.Transform, false);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The numbers are label width and height, then box width and height; the margin is 10 by 20.
    /// "Hi" needs 20 + 10 = 30 and is raised to 60. The sentence is 360 wide and breaks at words
    /// into four lines, 4 × 25 = 100 high. Eleven CJK characters at 20 make 220, six to a line, so
    /// two lines.
    /// </summary>
    public static TheoryData<string, string, int, int, int, int> Cases => new()
    {
        // Narrow: the box is the text plus the margin, but at least MinWidth (60) wide.
        { "a short word", "Hi", 20, 25, 60, 45 },
        { "a text under the maximum", "Hello cat", 90, 25, 100, 45 },
        // Wider than MaxWidth (120): wraps at 120 and the box is 130 wide.
        { "a sentence", "Meow meow, the stars are out tonight", 120, 100, 130, 120 },
        { "Chinese", "喵喵，今晚星星都出来了", 120, 50, 130, 70 },
        { "Traditional Chinese", "喵喵，今晚星星都出來了", 120, 50, 130, 70 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MeasureTextFitsTheBoxToTheText(string why, string text, int labelWidth, int labelHeight, int boxWidth, int boxHeight)
    {
        _box.MeasureText(text);
        Assert.True((labelWidth, labelHeight, boxWidth, boxHeight) == (_box.Text!.Width, _box.Text.Height, _box.BG!.Width, _box.BG.Height),
            $"{why}: label {_box.Text.Width} × {_box.Text.Height}, box {_box.BG.Width} × {_box.BG.Height}");
        // Only the wrapped labels are wider than 100. They keep a fixed width and grow downwards,
        // while the others take the width of their text.
        Assert.Equal(labelWidth > 100 ? UIOverflow.ResizeHeight : UIOverflow.ResizeFreely, _box.Text.Overflow);
        // The label's top-left corner sits half its size up and left: the text is centred on the box.
        Assert.Equal(new Vector3(-(labelWidth / 2), labelHeight / 2, 0), _box.Text.Transform.LocalPosition);
        // Halves are whole-number divisions: a box 45 high gives 22, so the lower arrow is at -22
        // - 8 = -30 and the upper at 7 + 22 = 29.
        Assert.Equal(new Vector3(0, -(boxHeight / 2) - 8, 0), _box.DownArrow!.Transform.LocalPosition);
        Assert.Equal(new Vector3(-30, 7 + boxHeight / 2, 2), _box.UpArrow!.Transform.LocalPosition);
    }

    [Fact]
    public void ALongTextThenAShortOneShrinksTheBoxAgain()
    {
        _box.MeasureText("Meow meow, the stars are out tonight");
        // The label was left at a fixed width of 120 by the first text, and measuring must undo
        // that to get back to 90.
        _box.MeasureText("Hello cat");
        Assert.Equal((90, 25, 100, 45), (_box.Text!.Width, _box.Text.Height, _box.BG!.Width, _box.BG.Height));
    }

    [Fact]
    public void MissingArrowsAreLeftOut()
    {
        // Both arrows go to null before measuring, which must still finish and size the
        // background.
        _box.DownArrow = null;
        _box.UpArrow = null;
        _box.MeasureText("Hi");
        Assert.Equal((60, 45), (_box.BG!.Width, _box.BG.Height));
    }
}
