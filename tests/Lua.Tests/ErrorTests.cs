/*
 * Checks how failures cross between Lua scripts and C#. An error that no script catches must
 * surface from DoString or Call as a LuaScriptException, while a failing host member must look to
 * the script like an ordinary Lua error that pcall can catch. Most tests run a short script
 * against the Box class from SampleBinding.Shared and compare the message, including its chunk
 * name and line. The later ones check what is left after a failure: object values, coroutines,
 * debug hooks, memory and a runtime that still answers. Each test opens its own runtime, but the
 * binding is shared.
 */
using Quillmarsh.Lua.Tests.Fixtures;

namespace Quillmarsh.Lua.Tests;

public class ErrorTests
{
    [Fact]
    public void ALuaErrorReachesCSharpWithMessageAndTraceback()
    {
        using var rt = new LuaRuntime();
        // In Lua a chunk name starting with '@' is a file name, so messages begin with
        // "game.lua:1:". Outer calls Inner as a plain statement; "return Inner()" would be a tail
        // call, which drops Outer's frame, and the traceback check for Outer would fail.
        rt.DoString("function Inner() error('broken gear') end function Outer() Inner() end", "@game.lua");
        var ex = Assert.Throws<LuaScriptException>(() => rt.Call("Outer"));
        Assert.Contains("game.lua:1: broken gear", ex.Message);
        Assert.Contains("stack traceback:", ex.LuaTraceback);
        Assert.Contains("Inner", ex.LuaTraceback);
        Assert.Contains("Outer", ex.LuaTraceback);
    }

    [Fact]
    public void SyntaxErrorsAndNonStringErrorsAreReported()
    {
        using var rt = new LuaRuntime();
        // This chunk fails while it is compiled, so none of it runs. The '=' makes Lua show the
        // rest of the chunk name as it is, hence "broken" in the message.
        var syntax = Assert.Throws<LuaScriptException>(() => rt.DoString("return +", "=broken"));
        Assert.Contains("broken", syntax.Message);
        // Lua's error adds a position only to string values. A table passes through untouched, and
        // its __tostring supplies the whole message, so the comparison can be exact.
        var table = Assert.Throws<LuaScriptException>(() => rt.DoString("error(setmetatable({}, { __tostring = function() return 'custom' end }))"));
        Assert.Equal("custom", table.Message);
    }

    [Fact]
    public void AHostExceptionReachesTheScriptAsALuaErrorWithItsMessage()
    {
        using var rt = new LuaRuntime(SampleBinding.Shared);
        // The script sees the exception's text behind the member's name and the script position:
        // "s.lua:1: " + "Box.Fail: " + "disk full".
        var r = rt.DoString("local ok, e = pcall(function() local v = Box.Fail('disk full') end) return ok, e", "@s.lua");
        Assert.Equal(false, r[0]);
        Assert.Equal("s.lua:1: Box.Fail: disk full", r[1]);
    }

    [Fact]
    public void AnUncaughtHostExceptionReachesCSharpCarryingTheOriginal()
    {
        using var rt = new LuaRuntime(SampleBinding.Shared);
        var ex = Assert.Throws<LuaScriptException>(() => rt.DoString("Box.Fail('no route')"));
        Assert.Contains("Box.Fail: no route", ex.Message);
        // The script side only sees text, so the inner exception is how a C# caller can still tell
        // what type of failure the host method raised.
        Assert.IsType<InvalidOperationException>(ex.InnerException);
    }

    /// <summary>
    /// Each row holds a misuse and its message without the position. Twice has one signature, so
    /// the message can name argument 'n'; Pick has three, so it lists them all. Secret is a public
    /// field of Box but is not bound, and it gets the same answer as Nothing, which Box does not
    /// have. A row must fail the same way twice, because the test runs it caught and then uncaught
    /// in one runtime.
    /// </summary>
    [Theory]
    [InlineData("Box.Twice('x')", "bad argument #1 'n' to Box.Twice (integer expected, got string)")]
    [InlineData("Box.Pick(true)", "bad arguments to Box.Pick(boolean): expected (integer) or (number) or (string)")]
    [InlineData("Box.New():Add({})", "bad arguments to Box:Add(table): expected (integer) or (integer, integer)")]
    [InlineData("Box.Distance(Point2.New(), Box.New())", "bad argument #2 'b' to Box.Distance (Point2 expected, got userdata)")]
    [InlineData("local b = Box.New() b.Add(1)", "Box:Add must be called on a Box object (use ':')")]
    [InlineData("Box.New():Add(1, 2, 3)", "bad arguments to Box:Add(number, number, number): expected (integer) or (integer, integer)")]
    [InlineData("Box.Kind = 'x'", "Box.Kind is read-only")]
    [InlineData("Box.New().Fixed = 1", "Box.Fixed is read-only")]
    [InlineData("Box.New().Area = 1", "Box.Area is read-only")]
    [InlineData("Box.New().Width = 'wide'", "cannot set Box.Width (integer) to a string value")]
    [InlineData("Box.New().Hidden = 1", "Box has no member named 'Hidden' that scripts can set")]
    [InlineData("Box.Nothing = 1", "Box has no member named 'Nothing' that scripts can set")]
    [InlineData("local x = Box.New().Hidden", "Box has no member named 'Hidden'")]
    [InlineData("local x = Box.New().Secret + 1", "Box has no member named 'Secret'")]
    [InlineData("local x = Box.Nothing", "Box has no member named 'Nothing'")]
    [InlineData("Box.Hidden()", "Box has no member named 'Hidden'")]
    [InlineData("local x = Box.New().Throwing", "Box.Throwing: cannot read this")]
    [InlineData("local x = Box.New().Numbers[3]", "index 3 is out of range (count 3)")]
    [InlineData("Paint.Shade.Red = 4", "Paint.Shade.Red is read-only")]
    public void MisuseRaisesAScriptErrorAtTheScriptsLine(string script, string message)
    {
        using var rt = new LuaRuntime(SampleBinding.Shared);
        var r = rt.DoString($"local ok, e = pcall(function()\n{script}\nend) return ok, e", "@misuse.lua");
        Assert.Equal(false, r[0]);
        Assert.Equal("misuse.lua:2: " + message, r[1]);
        var uncaught = Assert.Throws<LuaScriptException>(() => rt.DoString(script, "@direct.lua"));
        Assert.Equal("direct.lua:1: " + message, uncaught.Message);
    }

    [Fact]
    public void AFailedWriteLeavesTheValueAndTheRestOfTheScriptRuns()
    {
        using var rt = new LuaRuntime(SampleBinding.Shared);
        // Width starts at 4. The refused write must not store anything, so 'after' reads 4, and
        // the later valid write on the same object gives 6. Lua integers come back as long, hence
        // 4L and 6L.
        var r = rt.DoString("""
            local b = Box.New(4)
            local ok = pcall(function() b.Width = 'x' end)
            local after = b.Width
            b.Width = 6
            return ok, after, b.Width
            """);
        Assert.Equal(new object?[] { false, 4L, 6L }, r);
    }

    [Fact]
    public void ErrorsInsideCoroutinesStayInsideThem()
    {
        using var rt = new LuaRuntime(SampleBinding.Shared);
        // The first resume yields and gives true, 1. The second runs into the read-only write and
        // gives false and the message, which leaves the coroutine dead. The main script then
        // catches a host error of its own and still gets Twice(2) = 4, so the seven results arrive
        // in that order.
        var r = rt.DoString("""
            local co = coroutine.create(function()
                coroutine.yield(1)
                Box.Kind = 'x'
                return 'not reached'
            end)
            local a, b = coroutine.resume(co)
            local c, d = coroutine.resume(co)
            local e = pcall(function() Box.Fail('in main') end)
            return a, b, c, d, coroutine.status(co), e, Box.Twice(2)
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal(1L, r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("Box.Kind is read-only", (string)r[3]!);
        Assert.Equal("dead", r[4]);
        Assert.Equal(false, r[5]);
        Assert.Equal(4L, r[6]);
    }

    // However a script calls a host method, its failure is caught where any Lua error would be,
    // and the script goes on: no wrapper stands between the script and the method.
    [Theory]
    [InlineData("return pcall(Box.Twice, 'x')")]
    [InlineData("return pcall(function() return Box.Twice('x') end)")]
    [InlineData("return pcall(function() local v = Box.Twice('x') return v end)")]
    [InlineData("return xpcall(Box.Twice, function(e) return e end, 'x')")]
    [InlineData("return coroutine.resume(coroutine.create(Box.Twice), 'x')")]
    [InlineData("return pcall(coroutine.wrap(function(v) return Box.Twice(v) end), 'x')")]
    [InlineData("return pcall(function() return (Box.New():Add({})) end)")]
    [InlineData("local t = setmetatable({}, { __index = function(_, k) return Box.Twice(k) end }) return pcall(function() return t.x end)")]
    public void AHostMethodsFailureIsCaughtWhereverTheScriptCatches(string chunk)
    {
        using var rt = new LuaRuntime(SampleBinding.Shared);
        // pcall, xpcall and coroutine.resume all put false first when the call fails, so r[0] and
        // r[1] mean the same in each row. coroutine.wrap raises the error again in its caller,
        // which is why that row needs a pcall around it.
        var r = rt.DoString(chunk);
        Assert.Equal(false, r[0]);
        Assert.Contains("bad argument", (string)r[1]!);
        // The same runtime must work after the failure: Twice(4) is 8. debug.gethook() gives nil
        // when no hook is set, so the false shows that handling the error left no hook behind.
        Assert.Equal(new object?[] { 8L, false }, rt.DoString("return Box.Twice(4), debug.gethook() ~= nil"));
    }

    [Fact]
    public void AScriptsOwnDebugHookSurvivesAHostError()
    {
        using var rt = new LuaRuntime(SampleBinding.Shared);
        // The "l" hook counts lines as they run. Two host errors happen while it is set, one from
        // a write and one from a call, and gethook has to be read before the bare sethook()
        // removes the hook.
        var r = rt.DoString("""
            local lines = 0
            debug.sethook(function() lines = lines + 1 end, "l")
            pcall(function() Box.Kind = 1 end)
            pcall(Box.Twice, 'x')
            local h = debug.gethook()
            debug.sethook()
            return h ~= nil, lines > 0
            """);
        Assert.Equal(new object?[] { true, true }, r);
    }

    [Fact]
    public void TenThousandHostErrorsCaughtAndUncaughtLeaveTheProcessHealthy()
    {
        using var rt = new LuaRuntime(SampleBinding.Shared);
        rt.DoString("b = Box.New(1)");
        // Measured after b exists, so the object the loops reuse belongs to the baseline.
        long memoryBefore = rt.MemoryBytes;
        // Each of the 5000 rounds fails twice, once through a throwing method and once through a
        // read-only field, so n must reach 10000. One missed error would lower it.
        var caught = rt.DoString("""
            local n = 0
            for i = 1, 5000 do
                if not pcall(Box.Fail, 'x') then n = n + 1 end
                if not pcall(function() b.Fixed = i end) then n = n + 1 end
            end
            return n
            """);
        Assert.Equal(10000L, caught[0]);

        int uncaught = 0;
        for (int i = 0; i < 5000; i++)
        {
            try
            {
                // Even rounds raise a host exception and odd rounds a refused write, 2500 of each,
                // with no pcall to stop them on the way to C#.
                rt.DoString(i % 2 == 0 ? "Box.Fail('again')" : "b.Area = 3");
            }
            catch (LuaScriptException)
            {
                uncaught++;
            }
        }

        Assert.Equal(5000, uncaught);
        // The state still works, and nothing piled up.
        Assert.Equal(new object?[] { 10L, 3L }, rt.DoString("return Box.Twice(5), b:Add(2)"));
        // Garbage from the loops is collected first, so the 64 KB allowance measures only what is
        // still held after ten thousand caught and five thousand uncaught errors.
        rt.CollectGarbage();
        Assert.True(rt.MemoryBytes < memoryBefore + (64 * 1024), $"{rt.MemoryBytes} vs {memoryBefore}");
        // '...' in a chunk holds the arguments it was given. None are passed here, so a count
        // above 0 would mean that values left by earlier failures had slipped in.
        Assert.Equal(new object?[] { 0L }, rt.DoString("return select('#', ...)"));
    }
}
