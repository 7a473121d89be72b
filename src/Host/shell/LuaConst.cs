using Quillmarsh.Engine;

namespace Quillmarsh.Host.shell;

/// <summary>Folder settings of the Lua runtime, fixed when first used; the host's own code never reads them.</summary>
public static class LuaConst
{
    /// <summary>The editor's script folder.</summary>
    public static string luaDir = ApplicationData() + "/LuaHost/Lua";

    /// <summary>The Lua runtime's own scripts below the framework root (editor only).</summary>
    public static string runtimeDir = ApplicationData() + "/LuaHost/Runtime/Lua";

    /// <summary>The platform folder name.</summary>
    public static string osDir = "Android";

    /// <summary>The downloaded scripts' folder.</summary>
    public static string luaResDir = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/Lua", PersistentData(), osDir);

    /// <summary>The remote debugger's scripts.</summary>
    public static string zbsDir = luaResDir + "/mobdebug/";

    /// <summary>Whether the runtime opens its socket library.</summary>
    public static bool openLuaSocket = true;

    /// <summary>Whether the remote debugger is opened.</summary>
    public static bool openLuaDebugger = false;

    private static string ApplicationData() => EngineLoop.Current?.Paths.ApplicationDataPath ?? "";

    private static string PersistentData() => EngineLoop.Current?.Paths.PersistentDataPath ?? "";
}
