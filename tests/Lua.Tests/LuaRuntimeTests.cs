/*
 * Covers the life of a LuaRuntime and of the references it hands out. The tests run chunks and
 * files, look up functions and tables by dotted name, and then check what happens to references
 * that are released, forgotten or outlive their runtime. A released or orphaned function reference
 * is expected to do nothing quietly, while the closed runtime itself throws. Script files go into
 * a temporary folder that belongs to one test.
 */
using Quillmarsh.Lua.Tests.Fixtures;

namespace Quillmarsh.Lua.Tests;

public sealed class LuaRuntimeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets an empty folder, and
    /// Dispose removes it with its contents.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("lua-tests-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void ChunkResultsCrossAsTheirCSharpValues()
    {
        using var rt = new LuaRuntime();
        // Lua integers arrive as long and floats as double. The nil in the middle keeps its place
        // as null, so seven values are returned, while the table and the function arrive as
        // references.
        var r = rt.DoString("return 1 + 2, 2.5, 'x', true, nil, {}, function() end");
        Assert.Equal(7, r.Length);
        Assert.Equal(3L, r[0]);
        Assert.Equal(2.5, r[1]);
        Assert.Equal("x", r[2]);
        Assert.Equal(true, r[3]);
        Assert.Null(r[4]);
        Assert.IsType<LuaTableRef>(r[5]);
        Assert.IsType<LuaFunctionRef>(r[6]);
    }

    [Fact]
    public void StandardLibrariesAreOpen()
    {
        using var rt = new LuaRuntime();
        // Only the types of os.time() and the functions are compared, since their values cannot be
        // known ahead. math.floor returns a Lua integer, hence 2L.
        var r = rt.DoString("return string.upper('a'), math.floor(2.7), table.concat({1,2}, ','), type(os.time()), type(io.open), type(coroutine.wrap), utf8.char(72)");
        Assert.Equal(new object?[] { "A", 2L, "1,2", "number", "function", "function", "H" }, r);
    }

    [Fact]
    public void DoFileFindsScriptsInTheSearchPathWithOrWithoutTheirEnding()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "Launcher"));
        File.WriteAllText(Path.Combine(_folder, "Launcher", "Launcher.lua"), "Launcher = { loaded = true } return 'launched'");
        File.WriteAllText(Path.Combine(_folder, "util.lua"), "return { answer = 42 }");
        using var rt = new LuaRuntime();
        // One search path serves both DoFile and the script's own require, as the util lookup
        // below shows.
        rt.AddSearchPath(_folder);
        Assert.Equal("launched", rt.DoFile("Launcher/Launcher")[0]);
        Assert.Equal(true, rt.DoString("return Launcher.loaded")[0]);
        Assert.Equal(42L, rt.DoString("return require('util').answer")[0]);
        var missing = Assert.Throws<LuaScriptException>(() => rt.DoFile("Nope/Nothing"));
        Assert.Contains("Nope/Nothing", missing.Message);
        // The file beside the folder really exists, so the failure below comes from the path
        // leaving the search folder and not from a missing file.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_folder)!, Path.GetFileName(_folder) + "-outside.lua"), "return 1");
        Assert.Throws<LuaScriptException>(() => rt.DoFile("../" + Path.GetFileName(_folder) + "-outside"));
        // Dispose deletes only _folder, so this neighbour has to be removed here.
        File.Delete(Path.Combine(Path.GetDirectoryName(_folder)!, Path.GetFileName(_folder) + "-outside.lua"));
        Assert.Equal("launched", rt.DoFile(Path.Combine(_folder, "Launcher", "Launcher.lua"))[0]);
    }

    [Fact]
    public void CallsFunctionsByDottedName()
    {
        using var rt = new LuaRuntime();
        // Game.Sub.Add returns two values, the sum and the product, so Call gives both: 2 and 3
        // become 5 and 6.
        rt.DoString("Game = { Sub = {} } function Game.Sub.Add(a, b) return a + b, a * b end function Plain(x) return x end");
        Assert.Equal(new object?[] { 5L, 6L }, rt.Call("Game.Sub.Add", 2, 3));
        Assert.Equal(new object?[] { "y" }, rt.Call("Plain", "y"));
        Assert.Null(rt.Call("Game.Missing"));
        // Plain is a function and has no fields to look in. The lookup still ends in null and not
        // in a script error, the same as for a missing name.
        Assert.Null(rt.Call("Plain.Deeper"));
        // The value exists but is a table. GetFunction and GetTable each give null when the name
        // leads to the wrong kind of value.
        Assert.Null(rt.GetFunction("Game.Sub"));
        Assert.NotNull(rt.GetTable("Game.Sub"));
        Assert.Null(rt.GetTable("Plain"));
    }

    [Fact]
    public void KeptFunctionsAreCalledWithArgumentsUntilReleased()
    {
        using var rt = new LuaRuntime();
        rt.DoString("count = 0 function Bump(n) count = count + n return count end");
        var bump = rt.GetFunction("Bump")!;
        // The count goes 5, then 7 after Run(2), then 10 after Call(3), so each way of calling
        // runs the function once.
        Assert.Equal(5, bump.Invoke<int, int>(5));
        bump.Run(2);
        Assert.Equal(new object?[] { 10L }, bump.Call(3));
        bump.Dispose();
        Assert.False(bump.IsAlive);
        // After Dispose, Call gives an empty array, Run does nothing and Invoke gives the default
        // 0. The final count of 10 shows that none of the three reached the script.
        Assert.Empty(bump.Call(100));
        bump.Run(100);
        Assert.Equal(0, bump.Invoke<int, int>(100));
        Assert.Equal(10L, rt.DoString("return count")[0]);
    }

    [Fact]
    public void AReleasedReferenceNeverCallsTheFunctionThatReusesItsSlot()
    {
        using var rt = new LuaRuntime();
        rt.DoString("calls = {} function A() calls[#calls + 1] = 'A' end function B() calls[#calls + 1] = 'B' end");
        var a = rt.GetFunction("A")!;
        a.Dispose();
        // Lua hands the freed registry slot to the next reference.
        var b = rt.GetFunction("B")!;
        // If the old reference went by its slot number alone, this would run B and the list would
        // read "B,B".
        a.Run();
        b.Run();
        Assert.Equal("B", rt.DoString("return table.concat(calls, ',')")[0]);
    }

    [Fact]
    public void ReferencesToTheSameFunctionAreEqual()
    {
        using var rt = new LuaRuntime();
        rt.DoString("function F() end function G() end");
        using var f1 = rt.GetFunction("F")!;
        using var f2 = rt.GetFunction("F")!;
        using var g = rt.GetFunction("G")!;
        // The two references were fetched separately, so equality must come from the Lua function
        // they stand for. Equal references need equal hash codes, or they would not find each
        // other as dictionary keys.
        Assert.Equal(f1, f2);
        Assert.Equal(f1.GetHashCode(), f2.GetHashCode());
        Assert.NotEqual(f1, g);
    }

    [Fact]
    public void TableReferencesReadAndWriteFields()
    {
        using var rt = new LuaRuntime();
        rt.DoString("Config = { name = 'q', list = {1, 2, 3}, f = function() return 9 end }");
        using var config = rt.GetTable("Config")!;
        Assert.Equal("q", config["name"]);
        // The reference points at the live table, not a copy, so the script sees the new field at
        // once.
        config["level"] = 4;
        Assert.Equal(4L, rt.DoString("return Config.level")[0]);
        Assert.Equal(9L, config.GetFunction("f")!.Call()[0]);
        Assert.Equal(3, ((LuaTableRef)config["list"]!).Length);
    }

    [Fact]
    public void GarbageCollectionFreesScriptMemoryAndForgottenReferences()
    {
        using var rt = new LuaRuntime();
        rt.DoString("junk = {} for i = 1, 100000 do junk[i] = { i } end");
        // Taken while junk still holds its 100,000 small tables, so the drop after the collection
        // can be compared with it.
        long full = rt.MemoryBytes;
        rt.DoString("junk = nil");
        rt.CollectGarbage();
        Assert.True(rt.MemoryBytes < full / 4, $"{rt.MemoryBytes} of {full}");

        // References the host dropped without releasing are freed by the next collection.
        rt.DoString("function F() end");
        // The first thousand references are a warm-up: storage that grows to hold them may stay
        // grown. The baseline is read after this round, and a second equal round must then add
        // almost nothing.
        MakeGarbageRefs(rt, 1000);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        rt.CollectGarbage();
        long before = rt.MemoryBytes;
        MakeGarbageRefs(rt, 1000);
        GC.Collect();
        // The finalizers of the dropped references have to finish before CollectGarbage runs, or
        // that collection could come too early to free them.
        GC.WaitForPendingFinalizers();
        rt.CollectGarbage();
        Assert.True(rt.MemoryBytes <= before + 1024, $"{rt.MemoryBytes} after, {before} before");
    }

    /// <summary>
    /// Kept as its own method so that no local in the test's frame keeps a reference alive when
    /// GC.Collect runs.
    /// </summary>
    private static void MakeGarbageRefs(LuaRuntime rt, int n)
    {
        for (int i = 0; i < n; i++)
        {
            _ = rt.GetFunction("F");
        }
    }

    [Fact]
    public void ClosingStopsEveryReferenceAndRejectsFurtherUse()
    {
        // There is no using here because the test closes the runtime itself and then goes on using
        // it.
        var rt = new LuaRuntime(SampleBinding.Shared);
        rt.DoString("function F() end o = Box.New()");
        var f = rt.GetFunction("F")!;
        rt.Close();
        Assert.False(rt.IsOpen);
        Assert.False(f.IsAlive);
        Assert.Empty(f.Call());
        Assert.Throws<ObjectDisposedException>(() => rt.DoString("return 1"));
        // Closing a second time must not throw.
        rt.Close();
    }

    [Fact]
    public void ManyRuntimesLiveSideBySide()
    {
        // ToList creates all 40 runtimes before the first script runs, and they all share one
        // binding.
        var runtimes = Enumerable.Range(0, 40).Select(_ => new LuaRuntime(SampleBinding.Shared)).ToList();
        for (int i = 0; i < runtimes.Count; i++)
        {
            runtimes[i].DoString($"b = Box.New({i})");
        }

        for (int i = 0; i < runtimes.Count; i++)
        {
            Assert.Equal((long)i, runtimes[i].DoString("return b.Width")[0]);
            // Disposing inside the loop means each later runtime is read after the earlier ones
            // have closed, so closing one must not disturb the others.
            runtimes[i].Dispose();
        }
    }
}
