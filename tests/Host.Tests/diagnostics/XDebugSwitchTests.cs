// Compiles the calls of this file as a build with the logger switched on.
#define XDEBUG

using Quillmarsh.Host.diagnostics;
using Quillmarsh.Host.Tests.shell;

namespace Quillmarsh.Host.Tests.diagnostics;

public sealed class XDebugSwitchTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly List<(HostLogLevel Level, string Text)> _lines = [];

    public XDebugSwitchTests()
    {
        XDebug.Reset();
        HostLog.Sink = (level, text) => _lines.Add((level, text));
    }

    public void Dispose()
    {
        HostLog.Sink = null!;
        XDebug.Reset();
    }

    [Fact]
    public void WithTheSwitchCallsReachTheLog()
    {
        XDebug.Log("hello");
        XDebug.LogWarning("net", "slow");
        XDebug.LogError("boom");
        Assert.Equal(new[] { (HostLogLevel.Info, "hello"), (HostLogLevel.Warning, "[net]slow"), (HostLogLevel.Error, "boom") }, _lines);
    }

    [Fact]
    public void CallbackFormUsesPooledTexts()
    {
        XDebug.Log((Action<MutiText>?)null);
        Assert.Empty(_lines);

        XDebug.Log("grid", text =>
        {
            text.AppendLine("row 1");
            text.AppendLine("row 2");
        });
        var pooled = XDebug.PooledTexts;
        XDebug.Log(text => text.AppendLine("again"));

        Assert.Equal(new[] { (HostLogLevel.Info, "[grid]row 1\nrow 2\n"), (HostLogLevel.Info, "again\n") }, _lines);
        // The second call took the text back out of the pool instead of making one.
        Assert.Equal(pooled, XDebug.PooledTexts);
        Assert.True(pooled >= 1);
    }

    [Fact]
    public void ResetEnablesEveryTagAgain()
    {
        XDebug.Logger.SetEnable("net", false);
        Assert.False(XDebug.GetEnable("net"));
        XDebug.Log("net", "dropped");
        XDebug.Reset();
        Assert.True(XDebug.GetEnable("net"));
        XDebug.Log("net", "kept");
        Assert.Equal((HostLogLevel.Info, "[net]kept"), Assert.Single(_lines));
    }
}
