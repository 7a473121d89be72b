// The timer's calls are kept in this file, as in a build with the logger switched on.
#define XDEBUG

using Quillmarsh.Engine;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Host.diagnostics;
using Quillmarsh.Host.Tests.shell;

namespace Quillmarsh.Host.Tests.diagnostics;

/// <summary>
/// Measures with the harness clock, which the tests advance by hand, so the elapsed times in the
/// log lines are known beforehand.
/// </summary>
public sealed class XDebugTimerTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly EngineHarness _harness = new();
    private readonly List<string> _lines = [];

    public XDebugTimerTests() => HostLog.Sink = (_, text) => _lines.Add(text);

    public void Dispose()
    {
        HostLog.Sink = null!;
        _harness.Dispose();
    }

    [Fact]
    public void UnknownTimeTagChangesNothing()
    {
        // A tag that was never started writes no line and doesn't get an entry as a side effect.
        XDebugTimer.Log("t", "never-started", "x");
        Assert.Null(XDebugTimer.Find("never-started"));
        Assert.Empty(_lines);
    }

    [Fact]
    public void LogMovesOnlyTheLastTime()
    {
        // Moves the clock off zero first, so a start time left at its default would not pass for a
        // real one.
        _harness.Clock.Advance(1.0);
        XDebugTimer.Start("a");
        var start = XDebugTimer.Find("a")!.startTime;
        _harness.Clock.Advance(0.5);
        XDebugTimer.Log("t", "a", "half");
        _harness.Clock.Advance(0.25);
        XDebugTimer.Log("t", "a", "more");

        var data = XDebugTimer.Find("a")!;
        Assert.Equal(start, data.startTime);
        // 0.5 + 0.25 seconds after the start, compared to three decimals because the times are
        // floats.
        Assert.Equal(start + 0.75f, data.lastTime, 3);
        Assert.Equal(2, _lines.Count);
        Assert.StartsWith("[t]a: half (0.500 s since start, 0.500 s", _lines[0]);
        // The first figure counts from Start and the second from the previous Log: 0.750 in all,
        // 0.250 since "half".
        Assert.StartsWith("[t]a: more (0.750 s since start, 0.250 s", _lines[1]);

        // Starting again overwrites the entry.
        XDebugTimer.Start("a");
        Assert.Equal(XDebugTimer.Find("a")!.startTime, XDebugTimer.Find("a")!.lastTime);
    }

    [Fact]
    public void TwoArgumentLogDoesNothingWithoutTheSwitchInTheHost()
    {
        XDebugTimer.Start("b");
        var before = XDebugTimer.Find("b")!.lastTime;
        _harness.Clock.Advance(1.0);
        // The call is compiled into this file, yet it neither moves the last time nor writes a
        // line, although the entry exists and a second has passed.
        XDebugTimer.Log("b", "milestone");
        Assert.Equal(before, XDebugTimer.Find("b")!.lastTime);
        Assert.Empty(_lines);
    }

    /// <summary>
    /// The digits run red, green, blue, alpha, two for each channel. Fractions are cut off, not
    /// rounded: 0.5 × 255 = 127.5 gives 127, which is 7F, and 0.1 × 255 = 25.5 gives 25, which is
    /// 19.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, "FFFFFFFF")]
    [InlineData(0.5f, 0f, 0f, 1f, "7F0000FF")]
    [InlineData(0f, 0f, 0f, 0f, "00000000")]
    [InlineData(0.1f, 0.2f, 0.3f, 0.4f, "19334C66")]
    public void ColorToHexTruncatesEachChannel(float r, float g, float b, float a, string hex)
    {
        Assert.Equal(hex, XDebugUtil.ColorToHex(new Color(r, g, b, a)));
    }
}
