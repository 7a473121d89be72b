using Quillmarsh.Lua;

namespace Quillmarsh.Host.update;

/// <summary>Gives the update driver the side it starts once the launch files are current: the asset service and the Lua VM with its script functions.</summary>
/// <remarks>
/// The driver only needs these effects, so it reaches them through this seam: the product wires the
/// registered resource manager and Lua VM manager, and tests record what is called in which frame.
/// </remarks>
public interface IGameScripts
{
    /// <summary>Initialises the asset service with the asset description (no callback).</summary>
    void InitializeResources();

    /// <summary>Starts the Lua VM: search path, script bundles, "Main.lua" and its "Main", then the scripts' own frame loop.</summary>
    void InitStart();

    /// <summary>Runs a script file from the scripts' search path.</summary>
    void DoFile(string fileName);

    /// <summary>Closes the Lua VM.</summary>
    void Close();

    /// <summary>Whether the script function table.function exists right now.</summary>
    bool HasFunction(string table, string function);

    /// <summary>Calls the script function table.function with the arguments, handling a script error as <paramref name="onError"/> says; nothing when it does not exist.</summary>
    void Call(OnScriptError onError, string table, string function, params object?[] args);

    /// <summary>Answers the text of the first script failure since the last call (a file that did not load or run, naming its path), and forgets it; "" when there was none.</summary>
    string TakeError() => "";

    /// <summary>Compiles a script file without running it; answers "" or the reason it does not load.</summary>
    string CheckScript(string fullPath) => "";
}
