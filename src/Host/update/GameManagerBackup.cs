using System.Diagnostics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Framework.Core;
using Quillmarsh.Host.net;
using Quillmarsh.Host.util;
using Quillmarsh.Lua;

namespace Quillmarsh.Host.update;

/// <summary>Keeps the game's resources current the older way: copies the whole package on a new package version, hashes the files on the device against the server's index, and lets the scripts handle errors and the end of their start-up hint.</summary>
/// <remarks>
/// It works only where a scene carries it as the manager host's "GameManager" (the legacy start-up
/// road); the launcher finds it there by its type. It runs on callbacks rather than one sequence:
/// the launch pass starts when the component starts, the game pass when the launcher calls
/// <see cref="CheckExtractGameResource"/>, and the run is initialised once both the resources and
/// the scripts' hint are finished. Its parts: extraction and the extract-version file
/// (GameManagerBackup.Extract.cs), the index, the update list and the downloads
/// (GameManagerBackup.Download.cs).
/// </remarks>
public sealed partial class GameManagerBackup : Manager
{
    /// <summary>The updater's stages.</summary>
    public enum ResourceState
    {
        /// <summary>Not started.</summary>
        None = 0,

        /// <summary>Copying the packaged launch files.</summary>
        ExtractLaunchFile = 1,

        /// <summary>Fetching the launch index.</summary>
        DownloadLaunchFile = 2,

        /// <summary>Downloading the launch files.</summary>
        UpdateLaunchFile = 3,

        /// <summary>The launcher runs; waiting for it to ask for the game files.</summary>
        WaitGameLaunch = 4,

        /// <summary>Copying the packaged game files.</summary>
        ExtractGameFile = 5,

        /// <summary>Fetching the game index.</summary>
        DownloadGameFile = 6,

        /// <summary>Waiting for the player's answer to the download question.</summary>
        WaitUpdateQuery = 7,

        /// <summary>Downloading the game files.</summary>
        UpdateGameFile = 8,

        /// <summary>The resources are current; waiting for the scripts' hint to finish.</summary>
        WaitFinish = 9,

        /// <summary>Everything is current; the Lua game runs.</summary>
        Initialized = 10,
    }

    /// <summary>The file in the data folder that names the package version whose files were last copied.</summary>
    public const string EXTRACT_VERSION_FILE = "extract_version.txt";

    /// <summary>The update list used when no remote check is made.</summary>
    public static readonly IReadOnlyDictionary<string, long> EmptyFiles = new Dictionary<string, long>();

    private ResourceState _currentState = ResourceState.None;
    private ResourceState _previousState = ResourceState.None;
    private Action<int, int>? _onExtractProgress;
    private Action<int, int, float, float, float>? _onUpdateProgress;
    private Action<string>? _onUpdateError;
    private Action<float>? _onUpdateQuery;
    private Action<string, string>? _onHandleError;
    private readonly Stopwatch _watch = new();
    private OrderedDictionary<string, UpdateEntry> _fileUpdateMap = new(StringComparer.Ordinal);
    private long _fileUpdateSize;
    private readonly List<string> _fileUpdateList = [];
    private int _fileUpdateIndex;
    private readonly Dictionary<string, long> _fileUpdated = new(StringComparer.Ordinal);
    private bool _hintFinished;
    private bool _resourceUpdateFinished;
    private bool _isExtractVersionSame;

    /// <summary>The script side this updater starts and forwards to; null leaves every script call out.</summary>
    public IGameScripts? Scripts { get; set; }

    /// <summary>The updater's stage.</summary>
    public ResourceState State => _currentState;

    /// <summary>Whether the packaged files were already copied for this package version.</summary>
    public bool IsExtractVersionSame => _isExtractVersionSame;

    /// <inheritdoc/>
    protected override void OnWake()
    {
        Scripts ??= GameManager.ScriptsFactory(this);
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        SceneObject.KeepAcrossSceneLoads();
        Engine.Device.SleepTimeout = DeviceState.SystemSetting;
        Engine.Time.TargetFrameRate = AppConst.GameFrameRate;
        CheckExtractVersion();
        StartLaunchPass();
    }

    /// <inheritdoc/>
    protected override void OnUpdate() => Update();

    // ---- Operations for the scripts ----

    /// <summary>Takes the launcher's five callbacks and starts the game pass.</summary>
    /// <param name="onExtractProgress">(current, total) while packaged files are copied.</param>
    /// <param name="onUpdateProgress">(index, count, MB done, total MB, KB/s) while files download.</param>
    /// <param name="onUpdateError">Given a failed file's text; once set, a failed file stops the pass and the scripts decide.</param>
    /// <param name="onUpdateQuery">Asked before downloading, with the size in MB; answered with <see cref="OnUpdateQueryResult"/>.</param>
    /// <param name="onHandleError">Given ("IOError", "DownloadFileError" or "ConnectResourceServerError", text) in place of the error dialog.</param>
    public void CheckExtractGameResource(
        Action<int, int>? onExtractProgress,
        Action<int, int, float, float, float>? onUpdateProgress,
        Action<string>? onUpdateError,
        Action<float>? onUpdateQuery,
        Action<string, string>? onHandleError)
    {
        _onExtractProgress = onExtractProgress;
        _onUpdateProgress = onUpdateProgress;
        _onUpdateError = onUpdateError;
        _onUpdateQuery = onUpdateQuery;
        _onHandleError = onHandleError;
        _currentState = ResourceState.ExtractGameFile;
        if ((!File.Exists(Util.DataPath + AppConst.GAME_FILE_NAME) || !_isExtractVersionSame) && !AppConst.DebugMode)
        {
            StartTask(ExtractIndexFiles(AppConst.GAME_FILE_NAME));
        }
        else
        {
            OnExtractionFinished();
        }
    }

    /// <summary>Takes the player's answer to the download question: yes downloads, no starts the application anew.</summary>
    /// <remarks>A refusal cannot go on without the files, and the pass must not wait for ever: like the main updater, it reloads the start-up.</remarks>
    public void OnUpdateQueryResult(bool update)
    {
        if (_currentState != ResourceState.WaitUpdateQuery)
        {
            // Only the question asked last is answered; a late or repeated answer changes nothing.
            return;
        }
        if (update)
        {
            _currentState = _previousState;
            DownloadNextFile();
            return;
        }
        OnAllDownloaded();
        if (_currentState == ResourceState.WaitUpdateQuery)
        {
            Util.Log("the download was refused; starting anew");
            EngineLoop.Current?.Scenes.LoadScene(GameManager.LOADING_SCENE);
        }
    }

    /// <summary>Tells the updater that the scripts have finished their start-up hint.</summary>
    public void FinishHint()
    {
        _hintFinished = true;
        CheckFinish();
    }

    /// <summary>Tells the updater that the resources are current.</summary>
    public void FinishResourceUpdate()
    {
        _resourceUpdateFinished = true;
        CheckFinish();
    }

    /// <summary>Clears the resource server's cached address and looks for one from the start of the chain, then fetches the index again.</summary>
    public void ReFetchResourceAddressWithClean()
    {
        Global.CleanServerCache(Global.ServerType.Resource);
        ReFetchResourceAddress();
    }

    /// <summary>Looks for the resource server's address from the start of the chain, then fetches the index again.</summary>
    public void ReFetchResourceAddress() => ReFetchResourceAddressWithSource(Global.NetworkAddressSource.Unknown);

    /// <summary>Looks for the resource server's address from the source after <paramref name="source"/>, then fetches the index again.</summary>
    public void ReFetchResourceAddressWithSource(Global.NetworkAddressSource source)
    {
        if (NetworkFetcher.Instance is not { } fetcher)
        {
            // Without the scene's fetcher no address can be found: the same as no network.
            OnResourceAddressFound("");
            return;
        }
        fetcher.FetchNextNetworkAddress(Global.ServerType.Resource, Global.ResourceHost, source, OnResourceAddressFound);
    }

    /// <summary>Goes on as if <paramref name="address"/> had been found; the index is fetched from <see cref="Global.ResourceAddress"/> as it stands.</summary>
    public void ForceSetResourceAddress(string address) => OnResourceAddressFound(address);

    /// <summary>Initialises the asset service, starts the Lua VM, loads the launcher and tells it "OnInitOK" with this object and 3.</summary>
    public void OnLaunchResourceInited()
    {
        Scripts?.InitializeResources();
        Scripts?.InitStart();
        Scripts?.DoFile(GameManager.LAUNCHER_FILE);
        Scripts.CallIfPresent(OnScriptError.LogAndGoOn, GameScripts.LAUNCHER, "OnInitOK", SceneObject, 3);
    }

    /// <summary>Forwards the frame: to the game once it is initialised, to the launcher from the moment it runs.</summary>
    public void Update()
    {
        if (_currentState == ResourceState.Initialized)
        {
            Scripts.CallIfPresent(OnScriptError.LogAndGoOn, GameScripts.GAME, "Update", Engine.Time.DeltaTime, Engine.Time.UnscaledDeltaTime);
        }
        else if (_currentState >= ResourceState.WaitGameLaunch)
        {
            Scripts.CallIfPresent(OnScriptError.LogAndGoOn, GameScripts.LAUNCHER, "Update", Engine.Time.DeltaTime, Engine.Time.UnscaledDeltaTime);
            // The launcher may finish the run inside its frame: the game gets that frame too.
            if (_currentState == ResourceState.Initialized)
            {
                Scripts.CallIfPresent(OnScriptError.LogAndGoOn, GameScripts.GAME, "Update", Engine.Time.DeltaTime, Engine.Time.UnscaledDeltaTime);
            }
        }
    }

    /// <summary>Logs an object taken from the object pool.</summary>
    public void OnPoolGetElement(object? obj) => Util.Log("OnPoolGetElement--->>>" + obj);

    /// <summary>Logs an object given back to the object pool.</summary>
    public void OnPoolPushElement(object? obj) => Util.Log("OnPoolPushElement--->>>" + obj);

    /// <inheritdoc/>
    protected override void OnApplicationPause(bool paused)
    {
        if (_currentState == ResourceState.Initialized)
        {
            Scripts.CallIfPresent(OnScriptError.LogAndGoOn, GameScripts.GAME, "OnApplicationPause", paused);
        }
    }

    /// <inheritdoc/>
    protected override void OnApplicationQuit()
    {
        if (_currentState == ResourceState.Initialized)
        {
            Scripts.CallIfPresent(OnScriptError.LogAndGoOn, GameScripts.GAME, "OnApplicationQuit");
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => GameScripts.Release(NetManager, Scripts);

    // ---- The passes ----

    private void StartLaunchPass()
    {
        ClearCallbacks();
        _currentState = ResourceState.ExtractLaunchFile;
        SendMessage(NotiConst.RESOURCE_LOADING, null);
        var data = Util.DataPath;
        if (Directory.Exists(data) && Directory.Exists(data + "lua/") && File.Exists(data + AppConst.LAUNCH_FILE_NAME)
            && File.Exists(data + AppConst.GAME_FILE_NAME) && _isExtractVersionSame)
        {
            OnExtractionFinished();
            return;
        }
        if (AppConst.DebugMode)
        {
            OnExtractionFinished();
            return;
        }
        SendMessage(NotiConst.START_EXTRACTING, null);
        // The whole data folder goes: the player's own files are moved out of it first.
        PlayerFiles.MoveOutOfDataFolder();
        try
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
            Directory.CreateDirectory(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.Log("IOException ====> " + e.Message);
            ReportIOError();
            return;
        }
        StartTask(ExtractIndexFiles(AppConst.LAUNCH_FILE_NAME));
    }

    private void OnExtractionFinished()
    {
        if (_currentState == ResourceState.ExtractGameFile)
        {
            _currentState = ResourceState.DownloadGameFile;
        }
        else if (_currentState == ResourceState.ExtractLaunchFile)
        {
            _currentState = ResourceState.DownloadLaunchFile;
        }
        if (AppConst.UpdateMode)
        {
            DownloadIndex();
        }
        else
        {
            TakeUpdateList(new OrderedDictionary<string, UpdateEntry>(StringComparer.Ordinal));
        }
    }

    private void OnAllDownloaded()
    {
        var state = _currentState;
        ClearCallbacks();
        if (state == ResourceState.UpdateGameFile)
        {
            _currentState = ResourceState.WaitFinish;
            _resourceUpdateFinished = true;
            CheckFinish();
        }
        else if (state == ResourceState.UpdateLaunchFile)
        {
            _currentState = ResourceState.WaitGameLaunch;
            OnLaunchResourceInited();
        }
    }

    private void CheckFinish()
    {
        if (!_hintFinished || !_resourceUpdateFinished)
        {
            return;
        }
        _currentState = ResourceState.Initialized;
        SendMessage(NotiConst.RESOURCE_INITED, "");
        Scripts.CallIfPresent(OnScriptError.LogAndGoOn, GameScripts.LAUNCHER, "OnLaunchFinished");
    }

    private void ClearCallbacks()
    {
        _onExtractProgress = null;
        _onUpdateProgress = null;
        _onUpdateError = null;
        _onUpdateQuery = null;
        _onHandleError = null;
    }

    private static void SendMessage(string name, object? body) => Facade.Current?.SendMessageCommand(name, body);

    private static void SendError(string text, Action retry) => Facade.Current?.SendMessageCommand(NotiConst.ERROR_MESSAGE, text, retry);
}
