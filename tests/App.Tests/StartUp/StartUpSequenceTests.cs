/*
 * Runs the start-up from its first frame to the active manager host against a development server,
 * and checks what it leaves in Global, the settings, the consent files and the dialogs. Each test
 * gets its own StartUpWorld, starts a run in it and steps frames until a panel, a dialog or the
 * manager host appears. The sequence advances only with those frames, so a server or device state
 * set right after Start still counts. Runs started from one world share their stored files, which
 * the test of later starts relies on. Tests that are not about consent use channel 20 with an SDK
 * delay of 0, which passes the panels by.
 */
using System.Text.Json.Nodes;
using Quillmarsh.Host.bridge;
using Quillmarsh.Host.net;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.util;
using static Quillmarsh.Host.startup.StartUp;

namespace Quillmarsh.App.Tests.StartUp;

/// <summary>The whole start-up against the development server: consent, gate address, gate answer, resource address, manager host.</summary>
[Collection(HostStateCollection.Name)]
public sealed class StartUpSequenceTests : IAsyncLifetime
{
    // The host's values of this test, apart from every other test's: the program's starts in it
    // share them, as one process's starts share the package's.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private StartUpWorld _world = null!;

    public async Task InitializeAsync() => _world = await StartUpWorld.StartAsync();

    /// <summary>
    /// One test raises the policy version and another turns the update mode off. Both values are
    /// static, so they are put back whichever test ran.
    /// </summary>
    public async Task DisposeAsync()
    {
        Global.PolicyRemindVersion = 2;
        AppConst.UpdateMode = true;
        await _world.DisposeAsync();
    }

    /// <summary>
    /// Follows a first start through both panels. The consent files must not exist before the
    /// second agreement, and the manager host must stay inactive until the gate and resource
    /// addresses are settled.
    /// </summary>
    [Fact]
    public void FirstStartAsksConsentWritesBothFilesEncryptedAndActivatesTheManagerHost()
    {
        var run = _world.Start();
        run.WaitForPanel(run.Consent.mainPanel);
        Assert.False(run.ManagerHost.ActiveSelf);
        Assert.False(File.Exists(run.PersistentPath + PERMISSION_FLAG_FILE));
        Assert.True(run.StartUp.LogoMeshRenderer!.Enabled);

        run.Consent.mainAgreed!.Click();
        // The profile's camera is not granted: its card shows before the consent completes.
        run.WaitForPanel(run.Consent.detailPanel);
        // Single also fixes the number of cards: this profile must lead to exactly one, for the
        // camera.
        var card = Assert.Single(run.Consent.permissionWrapHorizonalGrid!.Transform.Children);
        Assert.Equal("相机", card.Find("txtName")!.SceneObject.GetComponent<Quillmarsh.UI.Widgets.UILabel>()!.Text);
        // Agreeing on the main panel is not enough: while the permission card is open, nothing may
        // be recorded yet.
        Assert.False(File.Exists(run.PersistentPath + PERMISSION_FLAG_FILE));
        run.Consent.detailAgreed!.Click();

        run.WaitForManagerHost();
        Assert.Equal(1, run.ReadConsent(PERMISSION_FLAG_FILE));
        Assert.Equal(Global.PolicyRemindVersion, run.ReadConsent(PERMISSION_VERSION_FILE));
        // ReadConsent yields 1 while the raw text differs from "1", so the value is not stored in
        // plain form.
        Assert.NotEqual("1", File.ReadAllText(run.PersistentPath + PERMISSION_FLAG_FILE));
        Assert.DoesNotContain("remindPanel", run.PanelsSeen);

        // The gate was found through DPlus and cached; the gate answer chose the resource server, found the same way.
        Assert.Equal((Global.NetworkAddressSource.DPlus, "127.0.0.1"), (Global.GateAddressSource, Global.GateAddress));
        // A cache entry is the domain, a semicolon and the address found for it; the domain lets a
        // later start see what the address belongs to.
        Assert.Equal(StartUpWorld.GateDomain + ";127.0.0.1", Global.GetServerCache(Global.ServerType.Gate));
        Assert.Equal(("game.quillmarsh.test", 9000, StartUpWorld.ResourceDomain, "res"), (Global.GameHost, Global.GamePort, Global.ResourceHost, Global.ResourcePostfix));
        Assert.Equal((Global.NetworkAddressSource.DPlus, "127.0.0.1"), (Global.ResourceAddressSource, Global.ResourceAddress));
        Assert.Equal(StartUpWorld.ResourceDomain + ";127.0.0.1", Global.GetServerCache(Global.ServerType.Resource));
        Assert.Equal("1.2-3(1.2.0)", run.StartUp.VersionLabel!.Text);
        Assert.Equal("", run.StartUp.HintLabel!.Text);
        var gate = Assert.Single(_world.Server.GateRequests);
        Assert.Equal((Global.deviceIdentifier, StartUpWorld.GateDomain), (gate.Mac, gate.Host.Split(':')[0]));
        Assert.False(run.HintBox.IsShowing);
    }

    /// <summary>
    /// When the domain can be reached directly it serves as the address itself, so both halves of
    /// the cache entry are the same.
    /// </summary>
    [Fact]
    public void GateReachedByItsOwnDomainIsCachedAsTheDomainTwice()
    {
        var run = _world.Start("""{ "ChannelId": 20, "SdkInitDelaySeconds": 0 }""");
        // The connections now find the gate by its name, so the direct-domain test passes before any HTTP-DNS.
        HostHttp.Resolver = new TableResolver().Map(StartUpWorld.GateDomain, "127.0.0.1");
        run.WaitForManagerHost();

        Assert.Equal((Global.NetworkAddressSource.Domain, StartUpWorld.GateDomain), (Global.GateAddressSource, Global.GateAddress));
        // The direct test comes first and succeeds, so DPlus must not have been asked for the gate
        // at all.
        Assert.DoesNotContain(StartUpWorld.GateDomain, _world.Server.DPlusQueries);
        // Stored under the gate's own settings key as domain, ";" and the address found.
        Assert.Equal(StartUpWorld.GateDomain + ";" + StartUpWorld.GateDomain, run.Harness.Engine.Settings.GetString("GateServer", ""));
        Assert.Equal(StartUpWorld.GateDomain + ";" + StartUpWorld.GateDomain, Global.GetServerCache(Global.ServerType.Gate));
    }

    [Fact]
    public void AutoConsentShowsEachPanelForAMomentThenAgreesByItself()
    {
        var run = _world.Start(autoConsent: true);
        run.WaitForPanel(run.Consent.mainPanel);
        // Taken when the main panel first shows, so the count below covers the time of both
        // panels.
        int shown = run.Harness.Engine.Time.FrameCount;
        run.WaitForManagerHost();
        // The first argument is the set that must be contained; further panels in the run would
        // not fail the check.
        Assert.Superset(new HashSet<string> { "MainPanel", "DetailPanel" }, run.PanelsSeen);
        // 45 frames for each of the two panels makes 90, or 1.5 seconds at 60 frames a second.
        Assert.True(run.Harness.Engine.Time.FrameCount - shown >= 2 * 45, "the panels did not stay on screen for a moment");
        Assert.Equal(1, run.ReadConsent(PERMISSION_FLAG_FILE));
        Assert.Equal(Global.PolicyRemindVersion, run.ReadConsent(PERMISSION_VERSION_FILE));
    }

    /// <summary>
    /// Four starts share one world: the first gives consent, the second finds it, the third meets a
    /// raised policy version and the fourth finds that one accepted too.
    /// </summary>
    [Fact]
    public void LaterStartShowsNoPanelAndARaisedPolicyVersionRemindsOnce()
    {
        var first = _world.Start();
        first.WaitForPanel(first.Consent.mainPanel);
        first.Consent.mainAgreed!.Click();
        first.WaitForPanel(first.Consent.detailPanel);
        first.Consent.detailAgreed!.Click();
        first.WaitForManagerHost();
        // Kept as raw text, so the comparison after the reminder sees any rewriting of the flag
        // file.
        var flagText = File.ReadAllText(first.PersistentPath + PERMISSION_FLAG_FILE);

        var second = _world.Start();
        second.WaitForManagerHost();
        Assert.Empty(second.PanelsSeen);

        // The stored version is now below the required 3, which brings up the reminder and not the
        // full consent.
        Global.PolicyRemindVersion = 3;
        var third = _world.Start();
        third.WaitForPanel(third.Consent.remindPanel);
        Assert.DoesNotContain("MainPanel", third.PanelsSeen);
        third.Consent.remindAgreed!.Click();
        third.WaitForManagerHost();
        Assert.Equal(3, third.ReadConsent(PERMISSION_VERSION_FILE));
        // Accepting the reminder updates only the version file; the flag file keeps its text.
        Assert.Equal(flagText, File.ReadAllText(third.PersistentPath + PERMISSION_FLAG_FILE));

        var fourth = _world.Start();
        fourth.WaitForManagerHost();
        Assert.Empty(fourth.PanelsSeen);
    }

    [Fact]
    public void ChannelTwentyAwaitsTheSdkInsteadOfThePanelAndWritesNoConsent()
    {
        var run = _world.Start("""{ "ChannelId": 20, "SdkInitDelaySeconds": 0.5 }""");
        // One frame gets the sequence going before the frames are counted.
        run.Harness.Step();
        int start = run.Harness.Engine.Time.FrameCount;
        run.WaitForManagerHost();
        Assert.Empty(run.PanelsSeen);
        // The host's call to the device and the device's answer to the bridge are checked apart,
        // since the wait needs both.
        Assert.Contains(run.Device.Calls, c => c.Method == "InitChannelSDK");
        Assert.Contains(run.Device.Sent, s => s.Method == "OnChannelSDKInited");
        // Half a second is 30 frames at 60 a second, so a shorter run would mean that the SDK's
        // answer was not awaited.
        Assert.True(run.Harness.Engine.Time.FrameCount - start >= 30, "the sequence went on before the SDK was initialised");
        Assert.False(File.Exists(run.PersistentPath + PERMISSION_FLAG_FILE));
        Assert.False(File.Exists(run.PersistentPath + PERMISSION_VERSION_FILE));
        // The number after the dash follows the channel: 20 here, and 3 in the label of the
        // first-start test.
        Assert.Equal("1.2-20(1.2.0)", run.StartUp.VersionLabel!.Text);
    }

    /// <summary>
    /// Makes the gate answer 503 until the dialog shows, then repairs it and presses retry. The
    /// dialog must close with the click itself, before another frame runs.
    /// </summary>
    [Fact]
    public void GateDownShowsTheGateErrorDialogAndItsRetrySucceedsOnceTheServerIsBack()
    {
        var run = _world.Start("""{ "ChannelId": 20, "SdkInitDelaySeconds": 0 }""");
        _world.Server.GateFailureStatus = 503;
        run.StepUntil(() => run.HintBox.IsShowing, "the gate error dialog");
        Assert.StartsWith(Global.GetHintMessage(Global.HintCode.Gate) + ": ", run.HintBox.HintLabel!.Text, StringComparison.Ordinal);
        Assert.Equal("error", run.StartUp.Stage);
        // The address was found but its request failed, so it must not be cached for the next
        // start.
        Assert.Equal("", Global.GetServerCache(Global.ServerType.Gate));
        Assert.False(run.ManagerHost.ActiveSelf);
        Assert.True(run.HintBox.ButtonConfirm!.SceneObject.ActiveSelf);
        Assert.Equal("重试", run.HintBox.ConfirmLabel!.Text);

        // The retry runs the whole sequence again, the SDK's initialisation included.
        _world.Server.GateFailureStatus = null;
        // Counted before the click, because the first attempt has already initialised the SDK;
        // exactly one more call proves a restart from the beginning.
        int initsBefore = run.Device.Calls.Count(c => c.Method == "InitChannelSDK");
        Quillmarsh.UI.Events.UIEventListener.Get(run.HintBox.ButtonConfirm.SceneObject).OnClick!(run.HintBox.ButtonConfirm.SceneObject);
        Assert.False(run.HintBox.IsShowing);
        run.WaitForManagerHost();
        Assert.Equal(initsBefore + 1, run.Device.Calls.Count(c => c.Method == "InitChannelSDK"));
        Assert.False(run.HintBox.IsShowing);
    }

    [Fact]
    public void WithoutANetworkTheGateDialogSaysSoAndNothingIsAsked()
    {
        var run = _world.Start("""{ "ChannelId": 20, "SdkInitDelaySeconds": 0 }""");
        run.Harness.Engine.Device.Reachability = Quillmarsh.Engine.NetworkReachability.NotReachable;
        run.StepUntil(() => run.HintBox.IsShowing, "the gate error dialog");
        Assert.Equal("网关: 无法连接到网络", run.HintBox.HintLabel!.Text);
        // The check for a network comes before any lookup, so neither DPlus nor the gate may have
        // seen a request.
        Assert.Empty(_world.Server.GateRequests);
        Assert.Empty(_world.Server.DPlusQueries);
    }

    /// <summary>
    /// The gate answers properly but lists only ios. No entry matches, and the message names the
    /// platform that was looked for.
    /// </summary>
    [Fact]
    public void AnAnswerWithoutThisPlatformReportsTheGateConnectionFailure()
    {
        _world.Server.GateAnswer = StartUpWorld.Answer(platform: "ios");
        var run = _world.Start("""{ "ChannelId": 20, "SdkInitDelaySeconds": 0 }""");
        run.StepUntil(() => run.HintBox.IsShowing, "the gate error dialog");
        Assert.Equal("网关: 网关连接失败 android", run.HintBox.HintLabel!.Text);
        Assert.False(run.ManagerHost.ActiveSelf);
    }

    [Fact]
    public void AnAnswerThatIsNotJsonShowsTheHintTextAndLogsTheParsersWords()
    {
        _world.Server.GateAnswer = "{ not json at all";
        var run = _world.Start("""{ "ChannelId": 20, "SdkInitDelaySeconds": 0 }""");
        run.StepUntil(() => run.HintBox.IsShowing, "the gate error dialog");
        // The player sees only the general request error; the parser's detail goes to the log,
        // where the next check looks for it.
        Assert.Equal("网关: " + Global.GetHintMessage(Global.HintCode.RequestError), run.HintBox.HintLabel!.Text);
        Assert.Contains(run.Harness.MessagesAtLeast(Quillmarsh.Engine.LogLevel.Error), m => m.Contains("not a JSON object of the expected form", StringComparison.Ordinal));
        Assert.False(run.ManagerHost.ActiveSelf);
    }

    [Fact]
    public void ForcedProxyTakesTheResourceDomainThroughTheProxyWithoutLookingItUp()
    {
        // The flag arrives as the string "1" in the answer's extra data.
        _world.Server.GateAnswer = StartUpWorld.Answer(new JsonObject { ["OpenProxy"] = "1" });
        var run = _world.Start("""{ "ChannelId": 20, "SdkInitDelaySeconds": 0 }""");
        run.WaitForManagerHost();
        Assert.True(Global.ForceOpenProxy);
        // With the proxy forced, the domain itself becomes the address. Nothing is looked up, and
        // so the resource cache stays empty.
        Assert.Equal((Global.NetworkAddressSource.DomainProxy, StartUpWorld.ResourceDomain), (Global.ResourceAddressSource, Global.ResourceAddress));
        Assert.DoesNotContain(StartUpWorld.ResourceDomain, _world.Server.DPlusQueries);
        Assert.Equal("", Global.GetServerCache(Global.ServerType.Resource));
    }

    [Fact]
    public void WithoutTheRemoteUpdateNoResourceAddressIsLookedUp()
    {
        AppConst.UpdateMode = false;
        var run = _world.Start("""{ "ChannelId": 20, "SdkInitDelaySeconds": 0 }""");
        // Set on both sides of Start, so the mode is off while the frames run, whatever Start does
        // with it.
        AppConst.UpdateMode = false;
        run.WaitForManagerHost();
        // Unknown and an empty address mean that the resource step was left out, while the gate
        // was still looked up through DPlus.
        Assert.Equal((Global.NetworkAddressSource.Unknown, ""), (Global.ResourceAddressSource, Global.ResourceAddress));
        Assert.DoesNotContain(StartUpWorld.ResourceDomain, _world.Server.DPlusQueries);
        Assert.Contains(StartUpWorld.GateDomain, _world.Server.DPlusQueries);
    }

    [Fact]
    public void LongMessageWrapsAndScrollsInsideTheDialog()
    {
        var run = _world.Start("""{ "ChannelId": 20, "SdkInitDelaySeconds": 0 }""");
        run.WaitForManagerHost();
        // Thirty repeated sentences make the text overflow the band, and the distinct ending marks
        // the line that scrolling has to reach.
        var text = "资源服务器: " + string.Concat(Enumerable.Repeat("更新游戏文件时服务器给出的说明很长很长，", 30)) + "最后一行";
        AppFacade.Instance.SendMessageCommand(NotiConst.ERROR_MESSAGE, text, null);
        run.Harness.Step(2);

        var label = run.HintBox.HintLabel!;
        var view = run.HintBox.HintScrollView!;
        Assert.Equal(text, label.Text);
        // Wrapped to the box's width, far taller than the band it shows in.
        Assert.True(label.Height > 3 * view.Panel.BaseClipRegion.W, $"height {label.Height}");
        var corners = label.WorldCorners; // bottom-left, top-left, top-right, bottom-right
        // The middle of the label's top edge, moved 12 down so that it lies inside the first line.
        // The last line is taken likewise, 12 up from the bottom edge.
        var firstLine = (corners[1] + corners[2]) / 2 + new System.Numerics.Vector3(0, -12, 0);
        var lastLine = (corners[0] + corners[3]) / 2 + new System.Numerics.Vector3(0, 12, 0);
        Assert.True(view.Panel.IsVisible(firstLine), "the first line shows");
        Assert.False(view.Panel.IsVisible(lastLine), "the last line is clipped until scrolled to");
        Assert.True(view.CanMoveVertically);

        // Scrolls at most 200 times, so a view that does not move fails the check below instead of
        // looping for ever. The corners are read again each time because scrolling moves the
        // label.
        for (var i = 0; i < 200 && !view.Panel.IsVisible(lastLine); i++)
        {
            view.Scroll(-1);
            run.Harness.Step();
            corners = label.WorldCorners;
            lastLine = (corners[0] + corners[3]) / 2 + new System.Numerics.Vector3(0, 12, 0);
        }
        Assert.True(view.Panel.IsVisible(lastLine), "scrolling reaches the last line");
    }

    /// <summary>
    /// Sends the update's notices through the facade, as other parts of the program do, and checks
    /// the dialog without stepping a frame: the commands act at once.
    /// </summary>
    [Fact]
    public void FullDiskNoticeHasNoButtonAndErrorsOfTheUpdateShowWithTheirCallback()
    {
        var run = _world.Start("""{ "ChannelId": 20, "SdkInitDelaySeconds": 0 }""");
        run.WaitForManagerHost();
        var retried = 0;
        AppFacade.Instance.SendMessageCommand(NotiConst.ERROR_MESSAGE, "资源服务器: 请求出错", () => retried++);
        Assert.True(run.HintBox.IsShowing);
        Assert.Equal("资源服务器: 请求出错", run.HintBox.HintLabel!.Text);
        Quillmarsh.UI.Events.UIEventListener.Get(run.HintBox.ButtonConfirm!.SceneObject).OnClick!(run.HintBox.ButtonConfirm.SceneObject);
        // The callback must run once per click, and not already when the message is shown.
        Assert.Equal(1, retried);

        // This notice carries no text or callback of its own. The dialog supplies the text and
        // hides both buttons, including the confirm button that the previous message used.
        AppFacade.Instance.SendMessageCommand(NotiConst.IO_ERROR_MESSAGE);
        Assert.Equal(Global.GetHintMessage(Global.HintCode.OutOfDiskSpace), run.HintBox.HintLabel.Text);
        Assert.False(run.HintBox.ButtonConfirm.SceneObject.ActiveSelf);
        Assert.False(run.HintBox.ButtonUpload!.SceneObject.ActiveSelf);

        // The game resources are ready: the message panel and the component's object go at once.
        var panel = run.StartUp.MessagePanelObj!;
        // Both objects are fetched before the command, because afterwards the component that leads
        // to them is gone.
        var own = run.StartUp.SceneObject;
        AppFacade.Instance.SendMessageCommand(NotiConst.RESOURCE_INITED);
        Assert.False(Quillmarsh.Engine.EngineObject.IsAlive(panel));
        Assert.False(Quillmarsh.Engine.EngineObject.IsAlive(own));
        // The bridge is a separate object and must outlive the start-up's own, since it is still
        // needed to receive the device's messages.
        Assert.NotNull(run.Harness.Engine.FindObject(ScriptBridge.OBJECT_NAME));
    }
}
