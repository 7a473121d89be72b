using Quillmarsh.Engine;
using Quillmarsh.Framework.Lua;
using Quillmarsh.Host.update;
using Quillmarsh.Host.util;
using Quillmarsh.Lua;

namespace Quillmarsh.Host.bridge;

/// <summary>Wires the Lua VM manager to the host: its binding, its scripts folder and the engine's destroyed test.</summary>
public static class LuaBridge
{
    // Built on first use, which may be a warm-up on a worker thread: the lazy value makes any other caller wait for that one.
    private static readonly Lazy<LuaBinding> s_binding = new(() => LuaBinder.Create(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The host's binding, built once and shared by every Lua state of the process.</summary>
    public static LuaBinding Binding => s_binding.Value;

    /// <summary>Sets the Lua VM manager's binding and folder (for the calling code's engine), lets scripts see destroyed engine objects as nil, and gives the update driver its script side.</summary>
    /// <remarks>The program calls it in its composition root; the last two hooks are the same for every engine of the process.</remarks>
    public static void Install()
    {
        // Null until the start-up command has registered the Lua VM manager, as before.
        GameManager.ScriptsFactory = static _ => LuaGameScripts.ForRegisteredManagers();
        LuaScriptMgr.BindingFactory = () => Binding;
        LuaScriptMgr.ScriptFolderProvider = () => Util.DataPath + "lua";
        LuaRuntime.DestroyedCheck = static o => o is EngineObject engineObject && !EngineObject.IsAlive(engineObject);
    }
}
