using System.Collections;
using System.Diagnostics;
using Quillmarsh.Engine;
using Quillmarsh.Framework.Core;
using Quillmarsh.Host.diagnostics;
using Quillmarsh.Host.net;
using Quillmarsh.Host.util;
using static Quillmarsh.Host.net.Global;

namespace Quillmarsh.Host.update;

/// <summary>Brings the game's resources up to date in two passes, starts the Lua launcher and the Lua game, and forwards every frame, pause and quit to them.</summary>
/// <remarks>
/// The last manager the start-up command registers. Its parts: the index checks and plans
/// (GameManager.Index.cs), the single-file transfers (GameManager.Transfer.cs), the two passes
/// (GameManager.Passes.cs) and the script launch with the frame forwarding (GameManager.Launch.cs).
/// Everything runs on the engine's main thread as step-wise tasks; one failed file ends a pass with
/// an error dialog whose confirm button reloads the start-up scene.
/// </remarks>
public sealed partial class GameManager : Manager
{
    /// <summary>The tag of the driver's diagnostic line.</summary>
    public const string TAG = "GameManager";

    /// <summary>The launcher's callbacks for the game pass.</summary>
    private UpdateFileHandler m_updateFileHandler = new();

    /// <summary>Bytes to megabytes.</summary>
    public const double BYTE_TO_MB = 1.0 / 1048576;

    /// <summary>Bytes to kilobytes.</summary>
    public const double BYTE_TO_KB = 1.0 / 1024;

    /// <summary>The driver's stage.</summary>
    private ResourceState m_state = ResourceState.None;

    /// <summary>The player's answer to the download query: 0 pending, 1 accept, -1 refuse.</summary>
    private int m_iUserInput;

    /// <summary>The scene the error dialog's confirm button and a refused download load.</summary>
    public const string LOADING_SCENE = "LoadingScene";

    /// <summary>The error of a refused download.</summary>
    public const string USER_CANCELLED = "用户取消下载";

    /// <summary>The script file that loads the launcher.</summary>
    public const string LAUNCHER_FILE = "Launcher/Launcher";

    /// <summary>Makes the script side for a new driver (this one or the legacy updater); the product plugs in the Lua VM manager and the asset service.</summary>
    public static Func<Manager, IGameScripts?> ScriptsFactory { get; set; } = static _ => null;

    /// <summary>The script side this driver starts and forwards to; null leaves every script call out.</summary>
    public IGameScripts? Scripts { get; set; }

    /// <summary>The driver's stage.</summary>
    public ResourceState State => m_state;

    /// <summary>The launcher's callbacks for the game pass.</summary>
    public UpdateFileHandler UpdateHandler => m_updateFileHandler;

    /// <inheritdoc/>
    protected override void OnWake()
    {
        Scripts ??= ScriptsFactory(this);
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        SceneObject.KeepAcrossSceneLoads();
        Engine.Device.SleepTimeout = DeviceState.SystemSetting;
        Engine.Time.TargetFrameRate = AppConst.GameFrameRate;
        DamagedFiles.Reported -= OnDamagedFile;
        DamagedFiles.Reported += OnDamagedFile;
        StartTask(StartAsync(), OnUnexpectedFault);
    }

    /// <inheritdoc/>
    protected override void OnUpdate() => Update();

    // ---- Operations for the scripts ----

    /// <summary>Takes the launcher's five callbacks for the game pass and lets the game pass begin.</summary>
    public void CheckExtractGameResource(
        Action<int, int>? onExtractProgress,
        Action<int, int, double, double, double>? onUpdateProgress,
        Action<string>? onUpdateError,
        Action<double>? onUpdateQuery,
        Action<string>? onHandleError)
    {
        m_updateFileHandler.onExtractProgress = onExtractProgress;
        m_updateFileHandler.onUpdateProgress = onUpdateProgress;
        m_updateFileHandler.onUpdateError = onUpdateError;
        m_updateFileHandler.onUpdateQuery = onUpdateQuery;
        m_updateFileHandler.onHandleError = onHandleError;
        m_state = ResourceState.ContinueWhenLaunchDone;
    }

    /// <summary>Takes the player's answer to the download query.</summary>
    public void OnUpdateQueryResult(bool update) => m_iUserInput = update ? 1 : -1;

    /// <summary>Does nothing in this driver; kept callable for the scripts.</summary>
    public void FinishHint()
    {
    }

    /// <summary>Does nothing in this driver; kept callable for the scripts.</summary>
    public void FinishResourceUpdate()
    {
    }

    /// <summary>Does nothing in this driver; kept callable for the scripts.</summary>
    public void ReFetchResourceAddressWithClean()
    {
    }

    /// <summary>Does nothing in this driver; kept callable for the scripts.</summary>
    public void ReFetchResourceAddress()
    {
    }

    /// <summary>Does nothing in this driver; kept callable for the scripts.</summary>
    public void ReFetchResourceAddressWithSource(NetworkAddressSource source)
    {
    }

    /// <summary>Does nothing in this driver; kept callable for the scripts.</summary>
    public void ForceSetResourceAddress(string address)
    {
    }

    // ---- The sequence ----

    private IEnumerator StartAsync()
    {
        var error = "";
        FileUpdateData? plan = null;
        void OnChecked(string e, FileUpdateData? p)
        {
            error = e;
            plan = p;
        }
        void OnUpdated(string e) => error = e;

        m_state = ResourceState.CheckLaunchIndexFile;
        yield return CheckIndexFile(AppConst.LAUNCH_FILE_NAME, OnChecked);
        if (error.Length > 0)
        {
            Fail(HintCode.DownloadLaunchFile, error);
            yield break;
        }

        m_state = ResourceState.UpdateLaunchFile;
        yield return UpdateFileList(AppConst.LAUNCH_FILE_NAME, plan!, OnUpdated, null);
        if (error.Length == 0)
        {
            error = CheckFetchedScripts(plan!);
        }
        if (error.Length > 0)
        {
            Fail(HintCode.UpdateLaunchFile, error);
            yield break;
        }

        // A failure left over from an earlier run of the scripts is not this launch's.
        Scripts?.TakeError();
        OnLaunchResourceInited();
        m_state = ResourceState.LaunchFileInitialized;
        LuaLauncher_Start();
        // A launcher that did not load or start never asks for the game files: without this the
        // player would wait on the logo for ever.
        if (Scripts?.TakeError() is { Length: > 0 } scriptError)
        {
            Fail(HintCode.UpdateLaunchFile, DropFilesNamedIn(scriptError));
            yield break;
        }

        // The launcher ends this wait by calling CheckExtractGameResource.
        while (m_state == ResourceState.LaunchFileInitialized)
        {
            yield return null;
        }

        m_state = ResourceState.CheckGameIndexFile;
        yield return CheckIndexFile(AppConst.GAME_FILE_NAME, OnChecked);
        if (error.Length > 0)
        {
            Fail(HintCode.DownloadGameFile, error);
            yield break;
        }

        m_state = ResourceState.UpdateGameFiles;
        yield return UpdateFileList(AppConst.GAME_FILE_NAME, plan!, OnUpdated, m_updateFileHandler);
        if (error.Length == 0)
        {
            error = CheckFetchedScripts(plan!);
        }
        if (error.Length > 0)
        {
            Fail(HintCode.UpdateGameFile, error);
            yield break;
        }

        OnGameResourceInited();
        m_state = ResourceState.Initialized;
        XDebugTimer.Log(TAG, "done!!!");
    }

    /// <summary>Turns anything the sequence did not expect into the failure of the stage it stopped at, so the player gets the dialog and its reload; the engine's log has the exception.</summary>
    private void OnUnexpectedFault(Exception fault)
    {
        HostLog.Error($"{TAG}: the update stopped at {m_state}: {fault}");
        var code = m_state switch
        {
            ResourceState.None or ResourceState.CheckLaunchIndexFile => HintCode.DownloadLaunchFile,
            ResourceState.UpdateLaunchFile or ResourceState.LaunchFileInitialized => HintCode.UpdateLaunchFile,
            ResourceState.ContinueWhenLaunchDone or ResourceState.CheckGameIndexFile => HintCode.DownloadGameFile,
            _ => HintCode.UpdateGameFile,
        };
        Fail(code, "");
    }

    /// <summary>Shows the failure of a stage; the state stays at that stage.</summary>
    private void Fail(HintCode code, string error) =>
        ShowErrorDialog(Global.GetHintMessage(HintCode.ResourceServer), Global.GetHintMessage(code) + error);

    /// <summary>Sends "ErrorMessage" with "title: content" and the callback that reloads the start-up scene.</summary>
    private static void ShowErrorDialog(string title, string content)
    {
        // The start-up made the facade; with none, nobody listens.
        Facade.Current?.SendMessageCommand(NotiConst.ERROR_MESSAGE, title + ": " + content, s_reloadLoadingScene);
    }

    private static readonly Action s_reloadLoadingScene = LoadLoadingScene;

    private static void LoadLoadingScene() => EngineLoop.Current?.Scenes.LoadScene(LOADING_SCENE);
}
