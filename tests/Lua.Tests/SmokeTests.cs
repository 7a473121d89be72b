/*
 * Runs one Lua chunk in a runtime bound to the sample types and compares its six results as one
 * joined text.
 */
using Quillmarsh.Lua.Tests.Fixtures;

namespace Quillmarsh.Lua.Tests;

public class SmokeTests
{
    [Fact]
    public void Runs()
    {
        using var rt = new LuaRuntime(SampleBinding.Create());
        var r = rt.DoString("return 1 + 2, 'x', Box.Twice(21), Box.New(3):Add(4), Box.New(3).Area, tostring(Paint.Shade.Blue)");
        Assert.Equal("3,x,42,7,6,Blue", string.Join(",", r));
        // Joining to text hides the number's type, so it is checked apart.
        Assert.IsType<long>(r[0]);
    }
}
