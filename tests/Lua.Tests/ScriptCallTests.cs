/*
 * Tests ScriptCall, which runs a call into Lua under a policy for script errors. LogAndGoOn writes
 * the error to the runtime's ErrorLog and returns false or a fallback, while ReportToCaller lets
 * the LuaScriptException through and logs nothing. The constructor gives each test its own
 * runtime, log list and script with one working and one failing function.
 */
namespace Quillmarsh.Lua.Tests;

public sealed class ScriptCallTests : IDisposable
{
    private readonly LuaRuntime _rt = new();
    private readonly List<string> _log = [];

    public ScriptCallTests()
    {
        _rt.ErrorLog = _log.Add;
        _rt.DoString("""
            calls = 0
            function Good(n) calls = calls + n; return calls end
            function Bad() error("the cabin is on fire") end
            """, "@calls.lua");
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The caller owns the returned reference and has to dispose it. The name must exist in the
    /// script, since null is not checked.
    /// </summary>
    private LuaFunctionRef Function(string name) => _rt.GetFunction(name)!;

    [Fact]
    public void LogAndGoOnWritesOneLineWithTheTracebackAndAnswersFalse()
    {
        using var bad = Function("Bad");
        Assert.False(ScriptCall.Run(OnScriptError.LogAndGoOn, bad, "click on Start", f => f.Run()));
        var line = Assert.Single(_log);
        // The entry is the label given to Run, the Lua message, a line break and then the
        // traceback, all in a single log call.
        Assert.StartsWith("click on Start: calls.lua:3: the cabin is on fire\n", line, StringComparison.Ordinal);
        Assert.Contains("stack traceback", line, StringComparison.Ordinal);
    }

    [Fact]
    public void ReportToCallerLetsTheScriptErrorThroughAndLogsNothing()
    {
        using var bad = Function("Bad");
        var error = Assert.Throws<LuaScriptException>(() => ScriptCall.Run(OnScriptError.ReportToCaller, bad, "input event", f => f.Run()));
        Assert.Contains("the cabin is on fire", error.Message, StringComparison.Ordinal);
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData(OnScriptError.LogAndGoOn)]
    [InlineData(OnScriptError.ReportToCaller)]
    public void AWorkingCallRunsOnceUnderEitherPolicy(OnScriptError policy)
    {
        using var good = Function("Good");
        Assert.True(ScriptCall.Run(policy, good, "beat", f => f.Run(2)));
        // Good(0) adds nothing and so reads the counter. It gives 2 if Run(2) ran once; a second
        // run would have made it 4.
        Assert.Equal(2L, ScriptCall.Get(policy, _rt, "beat", () => good.Call(0)[0], null));
        Assert.Empty(_log);
    }

    [Fact]
    public void AFailedCallForAResultGivesTheFallback()
    {
        using var bad = Function("Bad");
        // Bad raises its error before [0] is reached, so Get returns "neutral" and the failure is
        // logged once.
        Assert.Equal("neutral", ScriptCall.Get(OnScriptError.LogAndGoOn, _rt, "question", () => (string?)bad.Call()[0], "neutral"));
        Assert.Single(_log);
    }

    [Fact]
    public void NoFunctionCallsNothing()
    {
        var called = false;
        // With no function there is nothing to fail, so Run answers true without calling the
        // delegate.
        Assert.True(ScriptCall.Run(OnScriptError.LogAndGoOn, (LuaFunctionRef?)null, "missing", _ => called = true));
        Assert.False(called);
    }

    [Fact]
    public void AHostErrorIsNoScriptErrorAndIsNeverSwallowed()
    {
        // Only script errors are a policy's to take; a fault of the host's own code always surfaces.
        Assert.Throws<InvalidOperationException>(() => ScriptCall.Run(OnScriptError.LogAndGoOn, _rt, "host", () => throw new InvalidOperationException()));
        // The exception has already reached the caller, so it must not appear in the script error
        // log as well.
        Assert.Empty(_log);
    }
}
