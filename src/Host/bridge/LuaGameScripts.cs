using Quillmarsh.Framework.Core;
using Quillmarsh.Framework.Lua;
using Quillmarsh.Host.assets;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.update;
using Quillmarsh.Lua;

namespace Quillmarsh.Host.bridge;

/// <summary>The update driver's script side in the product: the registered asset service and Lua VM manager.</summary>
/// <remarks>
/// The managers are looked up on every call, as the framework's accessors do, so a manager
/// registered or replaced later is the one used. A script function is looked up anew each time:
/// the scripts may replace it whenever they like.
/// </remarks>
public sealed class LuaGameScripts : IGameScripts
{
    /// <summary>The script side when the Lua VM manager is registered (as the start-up command does), else null.</summary>
    public static IGameScripts? ForRegisteredManagers() => Lua() is null ? null : new LuaGameScripts();

    /// <inheritdoc/>
    public void InitializeResources() => Facade.Current?.GetManager<ResourceManager>(ManagerName.Resource)?.initialize(null);

    /// <inheritdoc/>
    public void InitStart() => Lua()?.InitStart();

    /// <inheritdoc/>
    public void DoFile(string fileName) => Lua()?.DoFile(fileName);

    /// <inheritdoc/>
    public void Close()
    {
        Lua()?.Close();
        _checker?.Close();
        _checker = null;
    }

    /// <inheritdoc/>
    public bool HasFunction(string table, string function)
    {
        using var found = Lua()?.GetLuaFunction(table + "." + function);
        return found != null;
    }

    /// <inheritdoc/>
    public void Call(OnScriptError onError, string table, string function, params object?[] args) => Lua()?.Call(onError, table + "." + function, args);

    /// <inheritdoc/>
    public string TakeError() => Lua()?.TakeError() ?? "";

    /// <inheritdoc/>
    /// <remarks>A state of its own compiles the file, so the check works before the game's state starts and never touches it.</remarks>
    public string CheckScript(string fullPath)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        if (_checker is not { IsOpen: true })
        {
            _checker = new LuaRuntime();
        }
        return _checker.CheckChunk(bytes, "@" + fullPath) ?? "";
    }

    private LuaRuntime? _checker;

    private static LuaScriptMgr? Lua() => Facade.Current?.GetManager<LuaScriptMgr>(ManagerName.Lua);
}
