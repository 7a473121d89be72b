using Quillmarsh.Engine.Scene;
using Quillmarsh.Framework.Core;
using Quillmarsh.Framework.Managers;
using Quillmarsh.Framework.Network;
using Quillmarsh.Host.assets;
using Quillmarsh.Host.net;
using Quillmarsh.Host.shell;
using Quillmarsh.Lua;
using Quillmarsh.UI.Events;

namespace Quillmarsh.Host.bridge;

/// <summary>Gives the scripts the registered managers, host types by name and script functions as host callbacks.</summary>
/// <remarks>Each manager getter answers null before the facade has registered that manager.</remarks>
public static class LuaHelper
{
    /// <summary>Finds a type by its full name in any loaded assembly ("Namespace.Name" or "Namespace.Name, Assembly"); null when there is none.</summary>
    public static Type? GetType(string classname)
    {
        ArgumentException.ThrowIfNullOrEmpty(classname);
        var type = Type.GetType(classname, throwOnError: false);
        if (type != null)
        {
            return type;
        }

        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            type = assembly.GetType(classname, throwOnError: false);
            if (type != null)
            {
                return type;
            }
        }

        return null;
    }

    /// <summary>Gives the panel manager.</summary>
    public static PanelManager? GetPanelManager() => Get<PanelManager>(ManagerName.Panel);

    /// <summary>Gives the resource manager.</summary>
    public static ResourceManager? GetResManager() => Get<ResourceManager>(ManagerName.Resource);

    /// <summary>Gives the network (socket) manager.</summary>
    public static NetworkManager? GetNetManager() => Get<NetworkManager>(ManagerName.Network);

    /// <summary>Gives the sound manager.</summary>
    public static SoundManager? GetSoundManager() => Get<SoundManager>(ManagerName.Sound);

    /// <summary>Gives the HTTP manager.</summary>
    public static HttpManager? GetHttpManager() => Get<HttpManager>(ManagerName.Http);

    /// <summary>Turns a script function into a host callback without arguments.</summary>
    public static Action Action(LuaFunctionRef func)
    {
        ArgumentNullException.ThrowIfNull(func);
        return () => ScriptCall.Run(OnScriptError.LogAndGoOn, func, "Lua callback", f => f.Run());
    }

    /// <summary>Turns a script function into a UI event callback, called with the object of the event.</summary>
    public static UIEventListener.VoidDelegate VoidDelegate(LuaFunctionRef func)
    {
        ArgumentNullException.ThrowIfNull(func);
        return go => ScriptCall.Run(OnScriptError.LogAndGoOn, func, "Lua callback", f => f.Run(go));
    }

    /// <summary>Calls a script function with a block of bytes (a byte array on the script side).</summary>
    public static void OnCallLuaFunc(byte[] data, LuaFunctionRef func)
    {
        ArgumentNullException.ThrowIfNull(func);
        // Called by a script: the error goes back to it.
        ScriptCall.Run(OnScriptError.ReportToCaller, func, "OnCallLuaFunc", f => f.Run(data ?? []));
    }

    /// <summary>Calls a script function with a JSON text.</summary>
    public static void OnJsonCallFunc(string data, LuaFunctionRef func)
    {
        ArgumentNullException.ThrowIfNull(func);
        ScriptCall.Run(OnScriptError.ReportToCaller, func, "OnJsonCallFunc", f => f.Run(data ?? ""));
    }

    private static T? Get<T>(string name)
        where T : Component => Facade.Current?.GetManager<T>(name);
}
