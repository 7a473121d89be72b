/*
 * Finds Lua test functions by scanning the script files and runs each as its own xunit case. Cases
 * yields pairs of file name and function name, and Lua takes one pair, builds an engine with its
 * managers, starts the Lua state and calls that function. Scripts reach the engine through
 * ScriptTestHost, whose static Harness and ServerUrl are set before the state starts and cleared
 * after it closes.
 */
using System.Text.RegularExpressions;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Framework.Core;
using Quillmarsh.Framework.Lua;
using Quillmarsh.Framework.Managers;
using Quillmarsh.Framework.Network;
using Quillmarsh.Host.bridge;
using Quillmarsh.Host.net;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.Tests.shell;
using Quillmarsh.Http.Tests.Support;
using Quillmarsh.Lua;

namespace Quillmarsh.Host.Tests.scripts;

/// <summary>
/// Runs the tests written in Lua (scripts/*.lua, one file per platform area) against the real
/// binding, one case per test function. A file returns a table of functions; each runs in a fresh
/// engine with the managers registered and the runtime's utilities loaded, as the game has them.
/// </summary>
public sealed partial class ScriptTests
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    /// <summary>
    /// Read from the build output, so a new script must be copied there before its tests are found.
    /// </summary>
    private static readonly string s_folder = Path.Combine(AppContext.BaseDirectory, "scripts");

    /// <summary>
    /// Multiline lets ^ match at each line start. "function T.reload(" at the start of a line in
    /// http.lua gives the case ("http", "reload"); an indented function, or one written as T.reload
    /// = function, is not found.
    /// </summary>
    [GeneratedRegex(@"^function T\.([A-Za-z0-9_]+)\(", RegexOptions.Multiline)]
    private static partial Regex TestFunction();

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        // testkit.lua holds shared helpers and no cases. The ordinal sort keeps the case order the
        // same whatever order the file system lists files in.
        foreach (var file in Directory.GetFiles(s_folder, "*.lua").Where(f => Path.GetFileName(f) != "testkit.lua").Order(StringComparer.Ordinal))
        {
            foreach (Match m in TestFunction().Matches(File.ReadAllText(file)))
            {
                data.Add(Path.GetFileNameWithoutExtension(file), m.Groups[1].Value);
            }
        }

        return data;
    }

    private static LuaBinding TestBinding()
    {
        var b = LuaBinder.Create();
        b.Class(typeof(ScriptTestHost), "TestHost")
            .Methods("Step", "StepBy", "StepUntil", "Create", "WriteFile", "LogText")
            .Properties(LuaAccess.ReadOnly, "DataFolder", "Server");
        return b;
    }

    /// <summary>
    /// Built on first use and then shared by the cases; Lazy makes sure that cases starting
    /// together still build it once.
    /// </summary>
    private static readonly Lazy<LuaBinding> s_binding = new(TestBinding);

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Lua(string area, string test)
    {
        // Only the "http" area pays for a server. Elsewhere it stays null, and a script that reads
        // TestHost.Server gets an exception.
        await using var server = area == "http" ? await LoopbackServer.StartAsync() : null;
        using var harness = new EngineHarness();
        LuaBridge.Install();
        AppFacade.ClearInstance();
        Controller.ClearInstance();
        var host = harness.Create("GameManager");
        // As in the game, the managers outlive scene loads.
        host.KeepAcrossSceneLoads();
        var facade = AppFacade.Instance;
        var lua = facade.AddManager<LuaScriptMgr>(ManagerName.Lua)!;
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<HttpManager>(ManagerName.Http);
        harness.Engine.Scenes.Register(10, "Menu", e => new Quillmarsh.Engine.Scene.SceneObject(e, "MenuRoot"));
        harness.Engine.Scenes.Register(11, "Level", e => new Quillmarsh.Engine.Scene.SceneObject(e, "LevelRoot"));
        ScriptTestHost.Harness = harness;
        ScriptTestHost.ServerUrl = server?.BaseUrl;
        var scripts = Path.Combine(harness.Folder, "testlua");
        Directory.CreateDirectory(scripts);
        // An empty Main gives the state an entry script without running any game code ahead of the
        // test.
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), "function Main() end");
        try
        {
            lua.StartWith(s_binding.Value, scripts);
            // A missing runtime is the sign that the start failed, so the engine's log lines are
            // put into the exception to show the cause.
            var rt = lua.Runtime ?? throw new InvalidOperationException("the Lua state did not start:\n" + string.Join("\n", harness.Messages.Select(m => m.Text)));
            rt.CallbackErrorHandler = null;
            // Runs before the area's file, so what it defines is already in the state when that
            // file is loaded.
            rt.DoFile(Path.Combine(s_folder, "testkit.lua"));
            // A script's return values come as a list; the first must be the table of test
            // functions.
            var tests = (LuaTableRef)rt.DoFile(Path.Combine(s_folder, area + ".lua"))[0]!;
            using var function = tests.GetFunction(test) ?? throw new InvalidOperationException($"{area}.lua has no test {test}");
            function.Call();
        }
        finally
        {
            // This block runs before the harness and the server are disposed, so the Lua state
            // closes while the engine it refers to is still alive.
            lua.Close();
            ScriptTestHost.Harness = null;
            ScriptTestHost.ServerUrl = null;
            AppFacade.ClearInstance();
            Controller.ClearInstance();
        }
    }
}
