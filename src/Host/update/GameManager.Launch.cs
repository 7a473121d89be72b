using Quillmarsh.Framework.Core;
using Quillmarsh.Host.util;
using Quillmarsh.Lua;

namespace Quillmarsh.Host.update;

// Starting the scripts, and the bridge through which the engine's frame, pause and quit reach them.
// Nobody up the stack could answer a script error in these calls (the engine makes them on the
// scripts' behalf), so each one logs it and the update goes on.
public sealed partial class GameManager
{
    private const string LAUNCHER = GameScripts.LAUNCHER;
    private const string GAME = GameScripts.GAME;

    /// <summary>Initialises the asset service, starts the Lua VM and loads the launcher script.</summary>
    public void OnLaunchResourceInited()
    {
        Scripts?.InitializeResources();
        Scripts?.InitStart();
        Scripts?.DoFile(LAUNCHER_FILE);
    }

    /// <summary>Tells the launcher it may begin: "OnInitOK" with this object and 3.</summary>
    public void LuaLauncher_Start() => Scripts?.Call(OnScriptError.LogAndGoOn, LAUNCHER, "OnInitOK", SceneObject, 3);

    /// <summary>Announces "ResourceInited" (the start-up screen goes) and tells the launcher it is finished.</summary>
    public void OnGameResourceInited()
    {
        // The start-up made the facade; with none, nobody listens.
        Facade.Current?.SendMessageCommand(NotiConst.RESOURCE_INITED, "");
        LuaLauncher_Finished();
    }

    /// <summary>Tells the launcher that the game files are current.</summary>
    public void LuaLauncher_Finished() => Scripts?.Call(OnScriptError.LogAndGoOn, LAUNCHER, "OnLaunchFinished");

    /// <summary>Forwards the frame: to the game once it is initialised, to the launcher while it runs (states 3 to 6).</summary>
    /// <remarks>The function is looked up every frame, so the scripts may replace it at any time.</remarks>
    public void Update()
    {
        if (m_state == ResourceState.Initialized)
        {
            LuaGame_Update();
        }
        else if (m_state > ResourceState.UpdateLaunchFile)
        {
            LuaLauncher_Update();
        }
    }

    /// <summary>Calls the launcher's "Update" with the frame times, when it has one.</summary>
    public void LuaLauncher_Update() => CallIfPresent(OnScriptError.LogAndGoOn, LAUNCHER, "Update", Engine.Time.DeltaTime, Engine.Time.UnscaledDeltaTime);

    /// <summary>Calls the game's "Update" with the frame times, when it has one.</summary>
    public void LuaGame_Update() => CallIfPresent(OnScriptError.LogAndGoOn, GAME, "Update", Engine.Time.DeltaTime, Engine.Time.UnscaledDeltaTime);

    /// <inheritdoc/>
    protected override void OnApplicationPause(bool paused)
    {
        if (m_state == ResourceState.Initialized)
        {
            CallIfPresent(OnScriptError.LogAndGoOn, GAME, "OnApplicationPause", paused);
        }
    }

    /// <inheritdoc/>
    protected override void OnApplicationQuit()
    {
        if (m_state == ResourceState.Initialized)
        {
            CallIfPresent(OnScriptError.LogAndGoOn, GAME, "OnApplicationQuit");
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        DamagedFiles.Reported -= OnDamagedFile;
        GameScripts.Release(NetManager, Scripts);
    }

    private void CallIfPresent(OnScriptError onError, string table, string function, params object?[] args) => Scripts.CallIfPresent(onError, table, function, args);
}
