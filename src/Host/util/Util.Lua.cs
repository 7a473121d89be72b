using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Framework.Core;
using Quillmarsh.Framework.Lua;
using Quillmarsh.Lua;
using Quillmarsh.UI.Events;

namespace Quillmarsh.Host.util;

// The Lua VM helpers: every one goes through the Lua VM manager and does nothing before it exists.
public sealed partial class Util
{
    /// <summary>Calls the script function "module.func" with the arguments; its results, or null when the VM manager or the function is missing.</summary>
    public static object?[]? CallMethod(string module, string func, object?[]? args) =>
        LuaManager()?.Call(OnScriptError.LogAndGoOn, module + "." + func, args ?? []);

    /// <summary>Keeps a reference to the script function "module.func", or null.</summary>
    public static LuaFunctionRef? GetMethod(string module, string func) => LuaManager()?.GetLuaFunction(module + "." + func);

    /// <summary>Calls a script function (or a host callback) with the object each time it is clicked, in place of its earlier click function.</summary>
    /// <remarks>Unlike <c>LuaBehaviour.AddClick</c> nothing owns the registration: it lasts as long as the object.</remarks>
    public static void AddClick(SceneObject go, object luafuc)
    {
        ArgumentNullException.ThrowIfNull(go);
        UIEventListener.VoidDelegate onClick = luafuc switch
        {
            LuaFunctionRef f => clicked => ScriptCall.Run(OnScriptError.LogAndGoOn, f, "click on " + clicked?.Name, s => s.Run(clicked)),
            UIEventListener.VoidDelegate d => d,
            Action<SceneObject> a => clicked => a(clicked),
            Action a => _ => a(),
            null => throw new ArgumentNullException(nameof(luafuc)),
            _ => throw new ArgumentException($"a click function is a script function, not a {luafuc.GetType().Name}", nameof(luafuc)),
        };
        if (!EngineObject.IsAlive(go))
        {
            return;
        }

        UIEventListener.Get(go).OnClick = onClick;
    }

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
