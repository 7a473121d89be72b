/*
 * Measures managed memory allocated by calls between Lua and C# and fails if the amount grows with
 * the number of calls. Both tests follow the same order: warm up, read the thread's allocation
 * counter, make many calls, and read it again. Work done only once, on first use, must happen
 * before the first reading or it would be counted.
 */
using Quillmarsh.Lua.Tests.Fixtures;

namespace Quillmarsh.Lua.Tests;

/// <summary>The calls scripts make every frame must not feed the garbage collector.</summary>
public class HotPathTests
{
    [Theory]
    [InlineData("Box.Twice(i)")]
    [InlineData("b:Add(i)")]
    [InlineData("b.Width = b.Height + i")]
    [InlineData("b:Join('left', '')")]
    [InlineData("Box.Pick(1.5)")]
    [InlineData("Box.Next(Paint.Shade.Green)")]
    [InlineData("Box.Next(s)")]
    [InlineData("local same = Box.Shared")]
    public void ScriptToHostCallsAllocateNothing(string statement)
    {
        using var rt = new LuaRuntime(SampleBinding.Shared);
        // The loop itself runs in Lua, so one Run(n) enters the script once and then makes n calls
        // to the host. b and s are globals created here, outside the measured part.
        rt.DoString($"b = Box.New(1) s = Paint.Shade.Red function Loop(n) for i = 1, n do {statement} end end");
        using var loop = rt.GetFunction("Loop")!;
        loop.Run(1000);
        // Members called often are compiled on the thread pool; the calls below are the compiled ones.
        SpinWait.SpinUntil(() => Quillmarsh.Lua.Binding.MemberCompiler.CompilesUnderWay == 0, TimeSpan.FromSeconds(30));
        // This counter covers the current thread only and does not go down when garbage is
        // collected, so the difference is what the loop allocated here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        loop.Run(20000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The limit allows a small fixed cost but nothing per call: even 24 bytes a call would
        // come to 480,000.
        Assert.True(allocated < 1024, $"{allocated} bytes for 20000 calls of {statement}");
    }

    [Fact]
    public void HostToScriptCallsByReferenceAllocateNothing()
    {
        using var rt = new LuaRuntime();
        rt.DoString("function Add(a, b) return a + b end function Name(s) return s end");
        using var add = rt.GetFunction("Add")!;
        using var name = rt.GetFunction("Name")!;
        // Both functions are called once with the same type arguments as in the loop, so first-use
        // work stays out of the count.
        add.Invoke<int, int, int>(1, 2);
        name.Invoke<string, string>("frame");
        long before = GC.GetAllocatedBytesForCurrentThread();
        long sum = 0;
        for (int i = 0; i < 20000; i++)
        {
            sum += add.Invoke<int, int, int>(i, 1);
            sum += name.Invoke<string, string>("frame").Length;
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 1024, $"{allocated} bytes");
        // The sum proves the calls really returned their results: 0 to 19999 add up to
        // 199,990,000, the added ones give 20,000 and the five letters of "frame" 100,000,
        // together 200,110,000.
        Assert.Equal((19999L * 20000 / 2) + 20000 + (5 * 20000), sum);
    }
}
