using Quillmarsh.Framework.Core;
using Quillmarsh.Framework.Lua;
using Quillmarsh.Host.shell;
using Quillmarsh.Lua;

namespace Quillmarsh.Host.util;

// The Lua VM helpers: every one goes through the Lua VM manager and does nothing before it exists.
public sealed partial class Util
{
    /// <summary>Calls the script function "module.func" with the arguments; its results, or null when the VM manager or the function is missing.</summary>
    public static object?[]? CallMethod(string module, string func, object?[]? args) =>
        LuaManager()?.CallFunction(module + "." + func, args ?? []);

    /// <summary>Keeps a reference to the script function "module.func", or null.</summary>
    public static LuaFunctionRef? GetMethod(string module, string func) => LuaManager()?.GetLuaFunction(module + "." + func);

    /// <summary>Frees memory: a full managed collection, then the Lua state's collection.</summary>
    /// <remarks>
    /// NOTE: the engine holds no cache of unused assets to unload: assets live as long as their
    /// bundles, which the bundle provider releases by reference count.
    /// </remarks>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        LuaManager()?.LuaGC();
    }

    private static LuaScriptMgr? LuaManager() => Facade.Current?.GetManager<LuaScriptMgr>(ManagerName.Lua);
}
