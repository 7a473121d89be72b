/*
 * Checks TextLayout's line breaking and measuring against a font with fixed advances, so expected
 * widths can be worked out by counting characters. Wrap gives lines as ranges into the text, which
 * Lines turns into strings for comparison, while Measure gives the overall size. No engine or
 * fixture is needed.
 */
using Quillmarsh.UI.Text;

namespace Quillmarsh.UI.Tests.Text;

public class TextLayoutTests
{
    // Latin chars advance 10, CJK chars 20, lines are 25 high at size 20.
    private static readonly UIFixedAdvanceFont Font = new();

    /// <summary>
    /// Cuts the text by each line's Start and Length, so blanks dropped at a break are missing from
    /// the result.
    /// </summary>
    private static string[] Lines(string text, float width) =>
        TextLayout.Wrap(text, Font, 20, width).Select(l => text.Substring(l.Start, l.Length)).ToArray();

    /// <summary>
    /// A line may fill the width exactly: "hello world" is 11 × 10 = 110 and fits at 110 but not at
    /// 105. Width 0 turns wrapping off and leaves the line feeds. A word too long for a line is
    /// cut, four letters to 45. A Chinese comma may not start a line, so the character before it
    /// moves down with it.
    /// </summary>
    public static TheoryData<string, float, string[]> WrapCases => new()
    {
        { "hello world again", 100, new[] { "hello", "world", "again" } },
        { "hello world again", 105, new[] { "hello", "world", "again" } },
        { "hello world again", 110, new[] { "hello world", "again" } },
        { "hello world again", 169, new[] { "hello world", "again" } },
        { "hello world again", 170, new[] { "hello world again" } },
        { "a\nb c", 0, new[] { "a", "b c" } },
        { "abcdefghij", 45, new[] { "abcd", "efgh", "ij" } },
        { "飞船正在驶入怪咖星系", 100, new[] { "飞船正在驶", "入怪咖星系" } },
        { "飞船正在驶，入怪咖", 100, new[] { "飞船正在", "驶，入怪咖" } },
        // An opening mark never ends a line: it goes on with the char after it.
        { "飞船正在《驶入》", 100, new[] { "飞船正在", "《驶入》" } },
        { "飞船正在驶《入》", 100, new[] { "飞船正在驶", "《入》" } },
        { "load 资源更新中", 120, new[] { "load 资源更", "新中" } },
        { "", 100, new string[0] },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void WrapsAtTheWidthWhereEnglishAndChineseMayBreak(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    [Fact]
    public void NoLineIsWiderThanTheWrapWidth()
    {
        const string text = "The spaceship is sailing into space 飞船正在驶入怪咖星系 and the cabin is warm.";
        // Blanks, single characters and mixed scripts all offer break points here, so the limit is
        // tested across changes of script.
        foreach (var line in TextLayout.Wrap(text, Font, 20, 130))
        {
            Assert.True(line.Width <= 130, $"line of width {line.Width}");
        }
    }

    /// <summary>
    /// Spaced case: "abcd" is 4 × 10 plus three gaps of 2, which is 46, and two lines of 25 with
    /// one gap of 4 make 54.
    /// </summary>
    [Fact]
    public void MeasuresChineseAndEnglishText()
    {
        Assert.Equal(new Vector2(200, 25), TextLayout.Measure("飞船正在驶入怪咖星系", Font, 20, 0));
        Assert.Equal(new Vector2(100, 50), TextLayout.Measure("飞船正在驶入怪咖星系", Font, 20, 100));
        // The trailing blank does not count: 5 × 10 = 50, not 60.
        Assert.Equal(new Vector2(50, 25), TextLayout.Measure("hello ", Font, 20, 0));
        // Spacing adds between glyphs, not after the last.
        Assert.Equal(new Vector2(46, 25 * 2 + 4), TextLayout.Measure("ab\nabcd", Font, 20, 0, spacingX: 2, spacingY: 4));
    }
}
