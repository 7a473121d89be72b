/*
 * Runs LuaScriptMgr against real script files. Each test writes its scripts into the harness
 * folder, calls InitStart, which opens a state and runs Main.lua and its Main function, then reads
 * results back with Runtime.DoString. Script failures are expected in the error log and as null
 * results, not as exceptions. The script folder and binding factory are static hooks, so they are
 * set before the manager is created, and the class runs in the non-parallel collection.
 */
using Quillmarsh.Engine;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Framework.Lua;
using Quillmarsh.Lua;

namespace Quillmarsh.Framework.Tests.Lua;

[Collection(FrameworkStateCollection.Name)]
public sealed class LuaScriptMgrTests : IDisposable
{
    private readonly EngineHarness _harness = new();
    private readonly string _scripts;
    private readonly LuaScriptMgr _manager;

    public LuaScriptMgrTests()
    {
        _scripts = Path.Combine(_harness.Folder, "data", "lua");
        // Creates the scripts folder along with its subfolder; File.WriteAllText in Script creates
        // no folders and would fail without this.
        Directory.CreateDirectory(Path.Combine(_scripts, "Launcher"));
        LuaScriptMgr.ScriptFolderProvider = () => _scripts;
        LuaScriptMgr.BindingFactory = null;
        _manager = _harness.Create("GameManager").AddComponent<LuaScriptMgr>();
    }

    public void Dispose()
    {
        LuaScriptMgr.ScriptFolderProvider = null;
        _harness.Dispose();
    }

    private void Script(string name, string text) => File.WriteAllText(Path.Combine(_scripts, name), text);

    /// <summary>
    /// Asks the harness again on each read, so an assertion sees the errors logged up to that
    /// point.
    /// </summary>
    private IReadOnlyList<string> Errors => _harness.MessagesAtLeast(LogLevel.Error);

    [Fact]
    public void InitStartRunsMainLuaAndCallsMain()
    {
        Script("Main.lua", "loaded = true function Main() mainCalls = (mainCalls or 0) + 1 end");
        _manager.InitStart();
        Assert.Equal(new object?[] { true, 1L }, _manager.Runtime!.DoString("return loaded, mainCalls"));
        // A second start must leave the running state alone. Calling Main again in it would raise
        // mainCalls to 2.
        _manager.InitStart();
        Assert.Equal(1L, _manager.Runtime.DoString("return mainCalls")[0]);
        Assert.Empty(Errors);
    }

    [Fact]
    public void ScriptsAreFoundInTheScriptsFolderByRequireAndDoFile()
    {
        Script("Main.lua", "function Main() end");
        // Launcher.lua sits in a subfolder, yet require('helper') finds helper.lua in the root of
        // the scripts folder. Both names are given without the .lua extension.
        Script("Launcher/Launcher.lua", "Launcher = { util = require('helper') }");
        Script("helper.lua", "return { n = 5 }");
        _manager.InitStart();
        Assert.NotNull(_manager.DoFile("Launcher/Launcher"));
        Assert.Equal(5L, _manager.Runtime!.DoString("return Launcher.util.n")[0]);
    }

    [Fact]
    public void ScriptsJoinThePerFrameLoopThroughTheBeats()
    {
        // Adds the same function and object pair to UpdateBeat twice to show that a repeat is
        // ignored. Tick takes self first, so the object passed to Add must arrive ahead of the two
        // delta times.
        Script("Main.lua", """
            frames, lates, lastDt, lastUdt = 0, 0, 0, 0
            local obj = { step = 2 }
            function obj.Tick(self, dt, udt) frames = frames + self.step lastDt, lastUdt = dt, udt end
            function Main()
                UpdateBeat:Add(obj.Tick, obj)
                UpdateBeat:Add(obj.Tick, obj)
                LateUpdateBeat:Add(function() lates = lates + 1 end)
                Leave = function() UpdateBeat:Remove(obj.Tick, obj) end
            end
            """);
        _manager.InitStart();
        _harness.Step(3, 0.5f);
        var r = _manager.Runtime!.DoString("return frames, lates, lastDt, lastUdt");
        // Three frames with a step of 2 give 6; a listener counted twice would give 12.
        Assert.Equal(6L, r[0]);
        Assert.Equal(3L, r[1]);
        Assert.Equal(_harness.Engine.Time.DeltaTime, (double)r[2]!, 5);
        Assert.Equal(_harness.Engine.Time.UnscaledDeltaTime, (double)r[3]!, 5);
        Assert.True((double)r[3]! > 0);
        // Leave removes the listener using the same function and object it was added with. The two
        // further frames must leave the count at 6.
        _manager.CallFunction("Leave");
        _harness.Step(2);
        Assert.Equal(6L, _manager.Runtime.DoString("return frames")[0]);
    }

    [Fact]
    public void AFailingListenerIsLoggedAndTheOthersStillRun()
    {
        // The failing listener is added first, so ok can only rise if the loop carries on after an
        // error.
        Script("Main.lua", """
            ok = 0
            function Main()
                UpdateBeat:Add(function() error('listener broke') end)
                UpdateBeat:Add(function() ok = ok + 1 end)
            end
            """);
        _manager.InitStart();
        _harness.Step(2);
        Assert.Equal(2L, _manager.Runtime!.DoString("return ok")[0]);
        // The same failure on the next frame is counted, not written again.
        Assert.Equal(1, Errors.Count(e => e.Contains("listener broke") && e.Contains("stack traceback")));
    }

    [Fact]
    public void FailuresAreLoggedAndAnsweredWithNull()
    {
        Script("Main.lua", "function Main() error('main broke') end function Bad() error('bad call') end");
        // Main raises an error, yet the state stays open, and the calls below still reach the
        // functions that Main.lua defined.
        _manager.InitStart();
        Assert.Contains(Errors, e => e.Contains("main broke"));
        Assert.Null(_manager.CallFunction("Bad"));
        // A missing function and a missing file are answered just like a function that raises:
        // with null, and no exception reaches the caller.
        Assert.Null(_manager.CallFunction("Missing"));
        Assert.Null(_manager.DoFile("Nope"));
        Assert.Contains(Errors, e => e.Contains("bad call"));
        Assert.NotNull(_manager.Runtime);
    }

    [Fact]
    public void AFailingScriptCallbackIsLoggedAndTheHostCarriesOn()
    {
        // Set before InitStart so that scripts in the new state find Action, which turns a Lua
        // function into a C# delegate.
        LuaScriptMgr.BindingFactory = () =>
        {
            var binding = new LuaBinding();
            binding.Delegate<Action>("Action");
            return binding;
        };
        Script("Main.lua", "function Main() end");
        _manager.InitStart();
        var callback = (Action)_manager.Runtime!.DoString("return Action(function() error('late callback broke') end)")[0]!;
        // Called straight from C#, with no manager method around it to catch the error. The test
        // gets past this line only if the failure is logged instead of thrown.
        callback();
        Assert.Contains(Errors, e => e.Contains("Lua callback") && e.Contains("late callback broke"));
        LuaScriptMgr.BindingFactory = null;
    }

    [Fact]
    public void AMissingMainIsReportedAndTheStateStillRuns()
    {
        // No script was written, so Main.lua does not exist. That is logged as an error, but the
        // state must still be open for DoString.
        _manager.InitStart();
        Assert.Contains(Errors, e => e.Contains("Main.lua is missing"));
        Assert.Equal(2L, _manager.Runtime!.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void FunctionsTablesAndCollection()
    {
        Script("Main.lua", "function Main() end Game = { Update = function(dt) return dt * 2 end }");
        _manager.InitStart();
        // The dotted name is resolved through the Game table to its Update field.
        using var update = _manager.GetLuaFunction("Game.Update")!;
        Assert.Equal(3.0, update.Invoke<double, double>(1.5));
        // The integer 2 stays an integer in Lua, so the result is the long 4, whereas the typed
        // call above works in doubles.
        Assert.Equal(new object?[] { 4L }, _manager.CallFunction("Game.Update", 2));
        using var game = _manager.GetTable("Game")!;
        Assert.NotNull(game.GetFunction("Update"));
        // Clearing junk makes 50,000 tables unreachable, giving the collection enough to free for
        // the drop in MemoryBytes to show.
        _manager.Runtime!.DoString("junk = {} for i = 1, 50000 do junk[i] = {} end junk = nil");
        long before = _manager.Runtime.MemoryBytes;
        _manager.LuaGC();
        Assert.True(_manager.Runtime.MemoryBytes < before);
    }

    [Fact]
    public void CloseEndsTheStateAndDestroyingTheManagerCloses()
    {
        Script("Main.lua", "function Main() UpdateBeat:Add(function() end) end");
        _manager.InitStart();
        var runtime = _manager.Runtime!;
        // Runtime and function handle are kept from before Close, because they must report the
        // closed state themselves.
        var kept = _manager.GetLuaFunction("Main")!;
        _manager.Close();
        Assert.False(runtime.IsOpen);
        Assert.False(kept.IsAlive);
        Assert.Null(_manager.CallFunction("Main"));
        Assert.Null(_manager.GetLuaFunction("Main"));
        // Main had added an update listener. A frame after Close must not try to run it in the
        // ended state.
        _harness.Step();

        _manager.InitStart();
        var second = _manager.Runtime!;
        Assert.True(second.IsOpen);
        // There is no Close call this time: destroying the component must end the reopened state
        // by the end of the next step.
        EngineObject.Destroy(_manager);
        _harness.Step();
        Assert.False(second.IsOpen);
    }
}
