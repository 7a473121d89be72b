/*
 * Exercises the Lua helpers of Util, the script bridge and the start-up wiring against real
 * scripts written into the harness folder. The tests share static state: the AppFacade and
 * Controller instances and the script folder provider of LuaScriptMgr. The constructor and Dispose
 * clear the two instances, and the tests that run a script VM put the provider back to null
 * themselves. In those tests the manager is registered first, the provider is set next, and the VM
 * is then started, because the start needs a folder that holds Main.lua.
 */
using Quillmarsh.Engine.Testing;
using Quillmarsh.Framework.Core;
using Quillmarsh.Framework.Lua;
using Quillmarsh.Host.bridge;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.Tests.shell;
using Quillmarsh.Host.util;
using Quillmarsh.Lua;

namespace Quillmarsh.Host.Tests.util;

public sealed class UtilLuaTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly EngineHarness _harness = new();

    /// <summary>
    /// Field initialisers run before this body, so the host context is already entered and the
    /// harness built when the two instances are cleared.
    /// </summary>
    public UtilLuaTests()
    {
        AppFacade.ClearInstance();
        Controller.ClearInstance();
    }

    public void Dispose()
    {
        AppFacade.ClearInstance();
        Controller.ClearInstance();
        _harness.Dispose();
    }

    [Fact]
    public void WithoutTheLuaVmManagerTheHelpersDoNothing()
    {
        // With no manager registered, a call gives null instead of throwing, so callers need no
        // check of their own before start-up.
        Assert.Null(Util.CallMethod("Game", "Update", [1]));
        Assert.Null(Util.GetMethod("Game", "Update"));
        Util.ClearMemory();
    }

    [Fact]
    public void TheHelpersGoThroughTheRegisteredLuaVmManager()
    {
        _harness.Create("GameManager");
        var scripts = Path.Combine(_harness.Folder, "scripts");
        Directory.CreateDirectory(scripts);
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), "Game = {} function Game.Add(a, b) return a + b, 'sum' end function Main() end");
        var manager = AppFacade.Instance.AddManager<LuaScriptMgr>(ManagerName.Lua)!;
        LuaScriptMgr.ScriptFolderProvider = () => scripts;
        try
        {
            manager.InitStart();
            // Both return values come back in one array. Lua integers arrive as long, so 2 + 3 is
            // compared with 5L; an int 5 in the expected array would not match.
            Assert.Equal(new object?[] { 5L, "sum" }, Util.CallMethod("Game", "Add", [2, 3]));
            using var add = Util.GetMethod("Game", "Add")!;
            Assert.Equal(9, add.Invoke<int, int, int>(4, 5));
            Assert.Null(Util.GetMethod("Game", "Missing"));
            // Makes 20000 small tables and then drops the only reference to them, so the memory
            // reading that follows can still include garbage for ClearMemory to collect.
            manager.Runtime!.DoString("junk = {} for i = 1, 20000 do junk[i] = {} end junk = nil");
            long before = manager.Runtime.MemoryBytes;
            Util.ClearMemory();
            Assert.True(manager.Runtime.MemoryBytes < before);
        }
        finally
        {
            LuaScriptMgr.ScriptFolderProvider = null;
        }
    }

    [Fact]
    public void TheUpdateDriversScriptSideGoesThroughTheLuaVmManager()
    {
        // Has to come before AddManager: the bridge gives null only while no Lua manager is
        // registered.
        Assert.Null(Quillmarsh.Host.bridge.LuaGameScripts.ForRegisteredManagers());
        _harness.Create("GameManager");
        var scripts = Path.Combine(_harness.Folder, "scripts");
        Directory.CreateDirectory(Path.Combine(scripts, "Launcher"));
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), "function Main() started = true end");
        // The two globals set by these scripts, started and got, are the evidence read back later:
        // Main sets the first, and OnInitOK stores its second argument in the other.
        File.WriteAllText(Path.Combine(scripts, "Launcher", "Launcher.lua"), "Launcher = { OnInitOK = function(go, n) got = n end, Broken = function() error('broken launcher') end }");
        AppFacade.Instance.AddManager<LuaScriptMgr>(ManagerName.Lua);
        LuaScriptMgr.ScriptFolderProvider = () => scripts;
        try
        {
            var side = Quillmarsh.Host.bridge.LuaGameScripts.ForRegisteredManagers()!;
            side.InitializeResources();
            side.InitStart();
            side.DoFile("Launcher/Launcher");
            Assert.True(side.HasFunction("Launcher", "OnInitOK"));
            Assert.False(side.HasFunction("Game", "Update"));
            side.Call(OnScriptError.LogAndGoOn, "Launcher", "OnInitOK", null, 3);
            // No script defines Game.Update, so this shows that calling a missing function under
            // LogAndGoOn returns normally.
            side.Call(OnScriptError.LogAndGoOn, "Game", "Update", 0.1f, 0.1f);
            var manager = AppFacade.Instance.GetManager<LuaScriptMgr>(ManagerName.Lua)!;
            Assert.Equal(new object?[] { true, 3L }, manager.Runtime!.DoString("return started, got"));

            // The policy named at the call is the one the VM keeps: logged and gone on, or thrown to the caller.
            var logged = new List<string>();
            // Installed only after the earlier calls, so the list holds nothing but what the
            // Broken calls report.
            manager.Runtime.ErrorLog = logged.Add;
            side.Call(OnScriptError.LogAndGoOn, "Launcher", "Broken");
            Assert.Contains(logged, line => line.Contains("broken launcher", StringComparison.Ordinal));
            var thrown = Assert.Throws<LuaScriptException>(() => side.Call(OnScriptError.ReportToCaller, "Launcher", "Broken"));
            Assert.Contains("broken launcher", thrown.Message, StringComparison.Ordinal);
            // Still one line after two failing calls: the error thrown to the caller was not
            // logged as well.
            Assert.Single(logged);
            side.Close();
            Assert.Null(manager.Runtime);
        }
        finally
        {
            LuaScriptMgr.ScriptFolderProvider = null;
        }
    }

    [Fact]
    public void TheStartUpOrderPlugsTheLuaVmManagerInWithTheHostsScriptsFolder()
    {
        // The program's composition root wires the Lua VM manager; reading the slot does not.
        LuaBridge.Install();
        Assert.Equal(typeof(LuaScriptMgr), ManagerTypes.Lua);
        Assert.Equal(Util.DataPath + "lua", LuaScriptMgr.ScriptFolderProvider!());
        Assert.NotNull(LuaScriptMgr.BindingFactory!());
    }
}
