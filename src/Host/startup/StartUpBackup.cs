using System.Collections;
using System.Globalization;
using Quillmarsh.Engine.Animation;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Tasks;
using Quillmarsh.Framework.Core;
using Quillmarsh.Host.bridge;
using Quillmarsh.Host.diagnostics;
using Quillmarsh.Host.net;
using Quillmarsh.Host.platform;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.ui;
using Quillmarsh.Host.util;
using Quillmarsh.UI.Widgets;
using static Quillmarsh.Host.net.Global;

namespace Quillmarsh.Host.startup;

/// <summary>Takes the application from the logo to the resource update the older way: no consent step, the address fetcher's next source after every failure, the gate answer's first entry for the platform.</summary>
/// <remarks>
/// It works only where a scene carries it in place of <see cref="StartUp"/> (the legacy start-up
/// road). A failed gate request goes on to the fetcher's next address source without a word; only
/// when no source is left does the player see the error dialog, whose retry fetches again. The
/// gate answer's rules are in StartUpBackup.Gate.cs.
/// </remarks>
public sealed partial class StartUpBackup : View
{
    /// <summary>The tag of the component's timed log lines.</summary>
    public const string TAG = "StartUp";

    /// <summary>The manager host, inactive until the end of the sequence.</summary>
    public SceneObject? GameManager;

    /// <summary>The dialog for errors and the disk-space notice.</summary>
    public MessageHint? HintBox;

    /// <summary>The logo, with the clips "Idle" and "Loading".</summary>
    public SkeletonAnimation? LogoAnimation;

    /// <summary>The logo's renderer; on unless this is the check version.</summary>
    public MeshRenderer? LogoMeshRenderer;

    /// <summary>Shows the version string.</summary>
    public UILabel? VersionLabel;

    /// <summary>Shows the progress hint.</summary>
    public UILabel? HintLabel;

    private string _animationName = "";

    // The same notifications as the start-up, in the same order.
    private static readonly List<string> s_messages = StartUp.s_messages;

    /// <summary>The step the sequence reached; for diagnostics and tests.</summary>
    public string Stage { get; private set; } = "";

    /// <summary>The clip the logo plays.</summary>
    public string AnimationName => _animationName;

    /// <inheritdoc/>
    protected override void OnWake()
    {
        var facade = AppFacade.Instance;
        facade.RemoveMessage(this, s_messages);
        facade.RegisterMessage(this, s_messages);
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        if (VersionLabel is not null)
        {
            VersionLabel.Text = IsCheckVersion()
                ? "(" + AppInfo.Version + ")"
                : string.Format(CultureInfo.InvariantCulture, "{0}.{1}-{2}({3})", MajorVersion, MinorVersion, ChannelId, AppInfo.Version);
        }
        SetHintText(GetHintMessage(HintCode.GameInitializing));
        Schedule(0.01f, OnFinishLogo);
        if (LogoMeshRenderer is not null)
        {
            LogoMeshRenderer.Enabled = !IsCheckVersion();
        }
        ScriptBridge.ResetChannelData();
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => Facade.Current?.RemoveMessage(this, s_messages);

    private void SetHintText(string text)
    {
        if (HintLabel is not null)
        {
            HintLabel.Text = text;
        }
    }

    private void OnFinishLogo()
    {
        _animationName = StartUp.LOGO_IDLE;
        LogoAnimation?.AnimationState.SetAnimation(0, StartUp.LOGO_IDLE, true);
        XDebugTimer.Log(TAG, "Begin DoFetchGateAddress");
        DoFetchGateAddress();
        Schedule(2f, ShowLoading);
    }

    private void ShowLoading()
    {
        if (_animationName == StartUp.LOGO_LOADING)
        {
            return;
        }
        _animationName = StartUp.LOGO_LOADING;
        LogoAnimation?.AnimationState.SetAnimation(0, StartUp.LOGO_LOADING, true);
    }

    private void DoFetchGateAddress()
    {
        Stage = "gate address";
        Util.Log("Re-fetch gate network");
        Fetch(ServerType.Gate, GateHost, NetworkAddressSource.Unknown, OnFetchGateAddress);
    }

    private void OnFetchGateAddress(string address)
    {
        Util.Log("===================gate address: " + address);
        if (!string.IsNullOrEmpty(address))
        {
            StartTask(GetDataFromGateServer(address));
        }
        else
        {
            ShowError(GetHintMessage(HintCode.Gate) + ": " + GetHintMessage(HintCode.NoNetwork), DoFetchGateAddress);
        }
    }

    private IEnumerator GetDataFromGateServer(string gateAddress)
    {
        Stage = "gate request";
        Util.Log("gate request url: " + GateUrlOf(gateAddress) + GateExchange.SERVER_INFO_PATH);
        var error = "";
        var data = "";
        yield return GateExchange.DownloadGateServerData(gateAddress, (e, d) =>
        {
            error = e;
            data = d;
        });
        XDebugTimer.Log("GetDataFromGateServer", "request done");
        if (error.Length == 0)
        {
            Util.Log("request result: " + data);
            var outcome = ApplyGateAnswer(data);
            if (outcome.Problem.Length > 0)
            {
                // An answer that cannot be used is a gate failure like a failed request: the player gets the retry.
                ShowError(GetHintMessage(HintCode.Gate) + ": " + outcome.Problem, DoFetchGateAddress);
            }
            else if (!outcome.ResourceSettled && AppConst.UpdateMode)
            {
                DoFetchResourceAddress();
            }
            else
            {
                Finish();
            }
        }
        else if (HasNextAddressSource(GateAddressSource))
        {
            // Not shown: the next source of the chain is tried.
            Fetch(ServerType.Gate, GateHost, GateAddressSource, OnFetchGateAddress);
        }
        else
        {
            CleanServerCache(ServerType.Gate);
            ShowError(GetHintMessage(HintCode.Gate) + ": " + error, DoFetchGateAddress);
        }
        XDebugTimer.Log("GetDataFromGateServer", "parse data done");
    }

    private void DoFetchResourceAddress()
    {
        Stage = "resource address";
        Fetch(ServerType.Resource, ResourceHost, NetworkAddressSource.Unknown, OnFetchResourceAddress);
    }

    private void OnFetchResourceAddress(string address)
    {
        Util.Log("===================resource address: " + address);
        if (string.IsNullOrEmpty(address))
        {
            ShowError(GetHintMessage(HintCode.ResourceServer) + ": " + GetHintMessage(HintCode.NoNetwork), DoFetchResourceAddress);
            return;
        }
        Finish();
    }

    private void Finish()
    {
        Stage = "done";
        SetHintText("");
        GameManager?.SetActive(true);
        XDebugTimer.Log(TAG, "StartUpFinish");
    }

    private static void Fetch(ServerType serverType, string domain, NetworkAddressSource source, Action<string> onFound)
    {
        if (NetworkFetcher.Instance is not { } fetcher)
        {
            // Without the scene's fetcher no address can be found: the same as no network.
            onFound("");
            return;
        }
        fetcher.FetchNextNetworkAddress(serverType, domain, source, onFound);
    }

    private void ShowError(string body, Action retry)
    {
        Stage = "error";
        AppFacade.Instance.SendMessageCommand(NotiConst.ERROR_MESSAGE, body, () =>
        {
            if (IsAlive(this))
            {
                retry();
            }
        });
    }

    private void Schedule(float seconds, Action action) => StartTask(After(seconds, action));

    private static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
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
            case NotiConst.HINT_MESSAGE:
                break;
            case NotiConst.ERROR_MESSAGE:
                HintBox?.ShowConfirmMessage(message.Body as string, (message as ICallbackMessage)?.Callback);
                break;
            case NotiConst.RESOURCE_INITED:
                DestroyImmediate(SceneObject);
                break;
            case NotiConst.START_EXTRACTING:
            case NotiConst.START_DOWNLOADING:
                ShowLoading();
                break;
        }
    }
}
