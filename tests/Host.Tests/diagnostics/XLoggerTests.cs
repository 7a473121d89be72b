/*
 * Checks how XLogger turns a tag and a message into one line, and which lines it lets through.
 * Printed lines are collected through the HostLog sink, while the colour and builder tests call
 * Format and compare its result directly. An XLogBuilder registered under a tag decides whether
 * the tag shows and in what colour; the on/off switch of a tag is kept apart from it. The last
 * test covers the static XDebug calls, which vanish from a file compiled without the symbol.
 */
using Quillmarsh.Host.diagnostics;
using Quillmarsh.Host.Tests.shell;

namespace Quillmarsh.Host.Tests.diagnostics;

public sealed class XLoggerTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly List<(HostLogLevel Level, string Text)> _lines = [];

    public XLoggerTests() => HostLog.Sink = (level, text) => _lines.Add((level, text));

    public void Dispose()
    {
        HostLog.Sink = null!;
        // XDebug's state is static, so it is cleared here along with the sink.
        XDebug.Reset();
    }

    [Fact]
    public void EmptyTagAddsNothing()
    {
        var logger = new XLogger();
        logger.PrintLog("", "hello");
        Assert.Equal((HostLogLevel.Info, "hello"), Assert.Single(_lines));
    }

    [Fact]
    public void TagGoesInFrontWithoutSeparator()
    {
        var logger = new XLogger();
        logger.PrintWarning("net", "connected");
        Assert.Equal((HostLogLevel.Warning, "[net]connected"), Assert.Single(_lines));
    }

    [Fact]
    public void DisabledTagKeepsOnlyErrors()
    {
        var logger = new XLogger();
        // A tag that was never set counts as enabled.
        Assert.True(logger.GetEnable("net"));
        logger.SetEnable("net", false);
        Assert.False(logger.GetEnable("net"));
        logger.PrintLog("net", "a");
        logger.PrintWarning("net", "b");
        // Errors pass whatever the switch says, and switching "net" off leaves "ui" alone.
        logger.PrintError("net", "x");
        logger.PrintLog("ui", "c");
        Assert.Equal(new[] { (HostLogLevel.Error, "[net]x"), (HostLogLevel.Info, "[ui]c") }, _lines);
    }

    /// <summary>
    /// Each row holds tag, message and expected text. The first two line feeds close the colour and
    /// open it again, and the third span takes all the rest, so "a\nb\nc\nd" ends with "c\nd" in
    /// one span. A trailing line feed leaves an empty span, and the tag goes inside the first one.
    /// </summary>
    public static TheoryData<string, string, string> Coloured => new()
    {
        { "", "a\nb\nc\nd", "<color=#FF0000>a</color>\n<color=#FF0000>b</color>\n<color=#FF0000>c\nd</color>" },
        { "", "one line", "<color=#FF0000>one line</color>" },
        { "", "a\nb", "<color=#FF0000>a</color>\n<color=#FF0000>b</color>" },
        { "", "", "<color=#FF0000></color>" },
        { "", "end\n", "<color=#FF0000>end</color>\n<color=#FF0000></color>" },
        { "net", "a\nb", "<color=#FF0000>[net]a</color>\n<color=#FF0000>b</color>" },
    };

    [Theory]
    [MemberData(nameof(Coloured))]
    public void ColourSpansCloseAtTheFirstTwoLineBreaks(string tag, string message, string expected)
    {
        var logger = new XLogger();
        var builder = new XLogBuilder();
        builder.SetTag(tag, true);
        // The colour is passed without "#", which the formatted text adds.
        builder.SetCol("FF0000");
        logger.AddBuilder(tag, builder);
        Assert.Equal(expected, logger.Format(tag, message));
    }

    [Fact]
    public void BuilderWithHiddenTagOrEmptyColour()
    {
        var logger = new XLogger();
        var hidden = new XLogBuilder();
        hidden.SetTag("net", false);
        hidden.SetCol("00FF00");
        // An empty colour cancels the one set before it; otherwise the result would carry colour
        // markup.
        hidden.SetCol("");
        logger.AddBuilder("net", hidden);
        Assert.Equal("plain", logger.Format("net", "plain"));

        // A builder replaced under the same tag; Reset drops builders but keeps switches.
        var shown = new XLogBuilder();
        shown.SetTag("net", true);
        // Adding under a tag already in use replaces the earlier builder instead of failing.
        logger.AddBuilder("net", shown);
        Assert.Equal("[net]x", logger.Format("net", "x"));
        logger.SetEnable("net", false);
        logger.Reset();
        Assert.False(logger.GetEnable("net"));
        // Format ignores the switch, which is still off here. With the builder gone, the plain
        // form with the tag in front applies.
        Assert.Equal("[net]x", logger.Format("net", "x"));
    }

    [Fact]
    public void CallsAreRemovedWithTheirArgumentsWithoutTheSwitch()
    {
        // This file is compiled without XDEBUG, so neither the call nor its argument runs.
        var evaluated = 0;
        string Argument()
        {
            evaluated++;
            return "never";
        }

        XDebug.Log(Argument());
        XDebug.LogWarning("t", Argument());
        XDebug.LogError(Argument());
        // The lambda is an argument too, so it goes with the call. Had all four calls run, the
        // counter would be 4.
        XDebug.Log(_ => evaluated++);
        Assert.Equal(0, evaluated);
        Assert.Empty(_lines);
    }
}
