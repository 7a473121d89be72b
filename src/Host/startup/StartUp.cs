using System.Collections;
using System.Globalization;
using Quillmarsh.Engine.Animation;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Framework.Core;
using Quillmarsh.Host.bridge;
using Quillmarsh.Host.net;
using Quillmarsh.Host.platform;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.ui;
using Quillmarsh.Host.util;
using Quillmarsh.UI.Widgets;
using static Quillmarsh.Host.net.Global;

namespace Quillmarsh.Host.startup;

/// <summary>Takes the application from the opening logo to the resource update: consent, version, gate address, gate answer, resource address, then the manager host.</summary>
/// <remarks>
/// Every failure on the way shows the hint dialog with a retry that runs the whole sequence again.
/// While the update runs, the component stays as the view that shows the updater's error
/// notifications, and it removes its scene object when the game resources are ready. The consent
/// files are in StartUp.Consent.cs.
/// </remarks>
public sealed partial class StartUp : View
{
    /// <summary>Tag of the component's log lines.</summary>
    public const string TAG = "StartUp";

    /// <summary>The logo's opening clip.</summary>
    public const string LOGO_START = "Highmere";

    /// <summary>The logo's resting clip.</summary>
    public const string LOGO_IDLE = "Idle";

    /// <summary>The logo's clip while the gate is asked.</summary>
    public const string LOGO_LOADING = "Loading";

    /// <summary>The manager host, inactive until the end of the sequence.</summary>
    public SceneObject? GameManager;

    /// <summary>The start-up message panel; destroyed when the game resources are ready.</summary>
    public SceneObject? MessagePanelObj;

    /// <summary>The dialog for errors and the disk-space notice.</summary>
    public MessageHint? HintBox;

    /// <summary>The logo, with the clips "Highmere", "Idle" and "Loading".</summary>
    public SkeletonAnimation? LogoAnimation;

    /// <summary>The logo's renderer; switched on when the sequence starts.</summary>
    public MeshRenderer? LogoMeshRenderer;

    /// <summary>Shows the version string.</summary>
    public UILabel? VersionLabel;

    /// <summary>Shows the progress hint.</summary>
    public UILabel? HintLabel;

    /// <summary>The consent panel.</summary>
    public UserPermissionCtrl? userPermissionCtrl;

    /// <summary>The notifications the start-up components hear, in the order they register them.</summary>
    internal static readonly List<string> s_messages =
    [
        NotiConst.RESOURCE_INITED, NotiConst.ERROR_MESSAGE, NotiConst.RESOURCE_LOADING, NotiConst.HINT_MESSAGE,
        NotiConst.IO_ERROR_MESSAGE, NotiConst.START_EXTRACTING, NotiConst.START_DOWNLOADING,
    ];

    /// <summary>What one run of the sequence learned, shared by the run and its callbacks.</summary>
    private sealed class RunState
    {
        public NetworkAddressSource Source = NetworkAddressSource.None;
        public string Address = "";
        public string Error = "";
        public string Data = "";
    }

    /// <summary>The step the last run reached; for diagnostics and tests.</summary>
    public string Stage { get; private set; } = "";

    /// <inheritdoc/>
    protected override void OnWake()
    {
        var facade = AppFacade.Instance;
        facade.RemoveMessage(this, s_messages);
        facade.RegisterMessage(this, s_messages);
    }

    /// <inheritdoc/>
    protected override void OnStart() => StartTask(StartAsync(), OnUnexpectedFault);

    /// <inheritdoc/>
    protected override void OnDestroy() => Facade.Current?.RemoveMessage(this, s_messages);

    private IEnumerator StartAsync()
    {
        Stage = "consent";
        if (LogoMeshRenderer is not null)
        {
            LogoMeshRenderer.Enabled = true;
        }
        PlayLogoAnimation(LOGO_START, false, () => LogoAnimation?.AnimationState.SetAnimation(0, LOGO_IDLE, true));
        yield return DoBeforeAllThings();

        if (VersionLabel is not null)
        {
            VersionLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}.{1}-{2}({3})", MajorVersion, MinorVersion, ChannelId, AppInfo.Version);
        }
        SetHintText(GetHintMessage(HintCode.GameInitializing));
        ScriptBridge.ResetChannelData();

        Stage = "gate address";
        var run = new RunState();
        yield return Analyze(ServerType.Gate, GateHost, run);
        if (run.Source == NetworkAddressSource.Unknown || run.Address.Length == 0)
        {
            ShowErrorDialog(GetHintMessage(HintCode.Gate), GetHintMessage(HintCode.NoNetwork));
            yield break;
        }
        if (NeedCacheAddress(run.Source))
        {
            SetServerCache(ServerType.Gate, GateHost + ";" + run.Address);
        }
        SetServerAddress(ServerType.Gate, run.Address, run.Source);

        Stage = "gate request";
        PlayLogoAnimation(LOGO_LOADING, true, null);
        run.Error = "";
        run.Data = "";
        yield return DownloadGateServerData(run.Address, (error, data) =>
        {
            run.Error = error;
            run.Data = data;
        });
        if (run.Error.Length > 0)
        {
            CleanServerCache(ServerType.Gate);
            ShowErrorDialog(GetHintMessage(HintCode.Gate), run.Error);
            yield break;
        }

        var problem = InitGateServerData(run.Data);
        if (problem.Failed)
        {
            // An answer that cannot be used is a gate failure like a failed request: the player gets the
            // retry and the hint text; what was wrong with it (down to the parser's words) goes to the log.
            Quillmarsh.Host.diagnostics.HostLog.Error("gate: " + problem.ToText());
            ShowErrorDialog(GetHintMessage(HintCode.Gate), GetHintMessage(HintCode.RequestError));
            yield break;
        }
        if (string.IsNullOrEmpty(GameHost))
        {
            ShowErrorDialog(GetHintMessage(HintCode.Gate), "网关连接失败 " + currentPlatform);
            yield break;
        }

        Stage = "resource address";
        if (ForceOpenProxy)
        {
            SetServerAddress(ServerType.Resource, ResourceHost, NetworkAddressSource.DomainProxy);
        }
        else if (AppConst.UpdateMode)
        {
            run.Source = NetworkAddressSource.None;
            run.Address = "";
            yield return Analyze(ServerType.Resource, ResourceHost, run);
            if (run.Source == NetworkAddressSource.Unknown || run.Address.Length == 0)
            {
                ShowErrorDialog(GetHintMessage(HintCode.ResourceServer), GetHintMessage(HintCode.NoNetwork));
                yield break;
            }
            if (NeedCacheAddress(run.Source))
            {
                SetServerCache(ServerType.Resource, ResourceHost + ";" + run.Address);
            }
            SetServerAddress(ServerType.Resource, run.Address, run.Source);
        }

        Stage = "done";
        SetHintText("");
        GameManager?.SetActive(true);
    }

    private IEnumerator DoBeforeAllThings()
    {
        ScriptBridge.ResetChannelSDKFlag();
        var agreed = false;
        if (ChannelId == (int)SelfChannelId.ANDROID_ZELL_MOOT)
        {
            ScriptBridge.InitChannelSDK(() => agreed = true);
            while (!agreed)
            {
                yield return null;
            }
            yield break;
        }
        if (userPermissionCtrl is null)
        {
            // A scene built without its consent panel could never be agreed to: say so and go on
            // rather than wait for an answer that cannot come. Nothing is recorded, so a scene with
            // the panel asks again.
            Quillmarsh.Host.diagnostics.HostLog.Error("the start-up scene has no consent panel (userPermissionCtrl); the consent is not asked");
            yield break;
        }
        if (GetUserPermissionFlag() == 0)
        {
            userPermissionCtrl.Show(() => agreed = true);
            while (!agreed)
            {
                yield return null;
            }
            SetUserPermissionFlag(1);
            SetUserPermissionVersion(PolicyRemindVersion);
            yield break;
        }
        if (GetUserPermissionVersion() == PolicyRemindVersion)
        {
            yield break;
        }
        userPermissionCtrl.Remind(() => agreed = true);
        while (!agreed)
        {
            yield return null;
        }
        SetUserPermissionVersion(PolicyRemindVersion);
    }

    private IEnumerator Analyze(ServerType serverType, string domain, RunState run)
    {
        run.Source = NetworkAddressSource.None;
        run.Address = "";
        if (NetworkFetcher.Instance is not { } fetcher)
        {
            // Without the scene's fetcher no address can be found: the same as no network.
            run.Source = NetworkAddressSource.Unknown;
            yield break;
        }
        yield return fetcher.AnalyzeDomain(serverType, domain, (source, address) =>
        {
            run.Source = source;
            run.Address = address ?? "";
        });
    }

    private static IEnumerator DownloadGateServerData(string address, Action<string, string> onComplete) =>
        GateExchange.DownloadGateServerData(address, onComplete);

    private static GateAnswerError InitGateServerData(string jsonData) => GateExchange.InitGateServerData(jsonData);

    private void PlayLogoAnimation(string animateName, bool loop, Action? onComplete)
    {
        if (LogoAnimation is null)
        {
            onComplete?.Invoke();
            return;
        }
        var entry = LogoAnimation.AnimationState.SetAnimation(0, animateName, loop);
        entry.Complete += _ => onComplete?.Invoke();
    }

    private void SetHintText(string text)
    {
        if (HintLabel is not null)
        {
            HintLabel.Text = text;
        }
    }

    /// <summary>Whether an address found through a source is written to the server cache: for DPlus, the resolver and the domain itself.</summary>
    internal static bool NeedCacheAddress(NetworkAddressSource addressSource) =>
        addressSource is NetworkAddressSource.DPlus or NetworkAddressSource.Dns or NetworkAddressSource.Domain;

    /// <summary>Turns anything the sequence did not expect into the dialog of the stage it stopped at, with its retry; the engine's log has the exception.</summary>
    private void OnUnexpectedFault(Exception fault)
    {
        var stage = Stage;
        Quillmarsh.Host.diagnostics.HostLog.Error($"the start-up stopped at '{stage}': {fault}");
        var title = stage is "resource address" or "done" ? HintCode.ResourceServer : HintCode.Gate;
        ShowErrorDialog(GetHintMessage(title), GetHintMessage(HintCode.RequestError));
    }

    private void ShowErrorDialog(string title, string content)
    {
        Stage = "error";
        AppFacade.Instance.SendMessageCommand(NotiConst.ERROR_MESSAGE, title + ": " + content, () =>
        {
            if (IsAlive(this))
            {
                StartTask(StartAsync(), OnUnexpectedFault);
            }
        });
    }

    /// <inheritdoc/>
    public override void OnMessage(IMessage message)
    {
        Util.Log("on message: " + message.Name);
        switch (message.Name)
        {
            case NotiConst.IO_ERROR_MESSAGE:
                HintBox?.ShowMessage(GetHintMessage(HintCode.OutOfDiskSpace), false, null, false);
                break;
            case NotiConst.RESOURCE_INITED:
                if (MessagePanelObj is not null)
                {
                    DestroyImmediate(MessagePanelObj);
                    MessagePanelObj = null;
                }
                DestroyImmediate(SceneObject);
                break;
            case NotiConst.ERROR_MESSAGE:
                HintBox?.ShowConfirmMessage(message.Body as string, (message as ICallbackMessage)?.Callback);
                break;
        }
    }
}
