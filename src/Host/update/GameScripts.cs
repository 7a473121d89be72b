using Quillmarsh.Framework.Core;
using Quillmarsh.Framework.Network;
using Quillmarsh.Host.util;
using Quillmarsh.Lua;

namespace Quillmarsh.Host.update;

/// <summary>What both update drivers do with their script side: calls that skip a missing function, and the teardown when the manager host goes.</summary>
internal static class GameScripts
{
    /// <summary>The launcher's table.</summary>
    public const string LAUNCHER = "Launcher";

    /// <summary>The game's table.</summary>
    public const string GAME = "Game";

    /// <summary>Calls table.function when the scripts have it right now; they may replace or drop it at any time.</summary>
    public static void CallIfPresent(this IGameScripts? scripts, OnScriptError onError, string table, string function, params object?[] args)
    {
        if (scripts is not null && scripts.HasFunction(table, function))
        {
            scripts.Call(onError, table, function, args);
        }
    }

    /// <summary>Ends the run's network connection and Lua VM and clears the facade, so a new start builds everything anew.</summary>
    public static void Release(NetworkManager? network, IGameScripts? scripts)
    {
        network?.Close();
        scripts?.Close();
        Facade.ClearInstance();
        Controller.ClearInstance();
        Util.Log("~GameManager was destroyed");
    }
}
