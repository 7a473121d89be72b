/*
 * Runs the start-up in its legacy mode against a development server and checks the hosts and
 * addresses it leaves in Global, its log lines, its dialogs and the number of gate requests. Each
 * test gets its own StartUpWorld, calls Start and then steps frames until the manager host is
 * active or a dialog shows. The sequence advances with those frames, so a server answer, cache
 * entry or network state set right after Start still takes effect. Entry and Answer build the
 * gate's JSON, and Retry presses the dialog's confirm button.
 */
using System.Text.Json.Nodes;
using Quillmarsh.Engine;
using Quillmarsh.Host.net;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.update;
using static Quillmarsh.Host.net.Global;

namespace Quillmarsh.App.Tests.StartUp;

/// <summary>The legacy start-up against the development server: no consent, the fetcher's next source after a failure, the first entry for the platform, the dialogs and their retries.</summary>
[Collection(HostStateCollection.Name)]
public sealed class StartUpBackupTests : IAsyncLifetime
{
    private StartUpWorld _world = null!;

    public async Task InitializeAsync() => _world = await StartUpWorld.StartAsync();

    /// <summary>
    /// The switches are static and outlive the test, so they go back to their usual values before
    /// the world is closed.
    /// </summary>
    public async Task DisposeAsync()
    {
        AppConst.UpdateMode = true;
        AppConst.EnableLog = false;
        await _world.DisposeAsync();
    }

    /// <summary>
    /// Builds one server entry. GameServer is "host:port" and Resource is "host:postfix"; the last
    /// part of GameVersion ends up in SvnVersion, so "1.0:1.1:1.1:3" gives 3. ExtraData is JSON
    /// inside a string, and empty when there is none.
    /// </summary>
    private static JsonObject Entry(string platform, string gameServer, string resource, string gameVersion = "1.0:1.9:1.9:3", JsonObject? extra = null) => new()
    {
        ["ServerKey"] = "s",
        ["GameVersion"] = gameVersion,
        ["Platform"] = platform,
        ["GameServer"] = gameServer,
        ["Resource"] = resource,
        ["Status"] = 1,
        ["ExtraData"] = extra?.ToJsonString() ?? "",
    };

    /// <summary>
    /// Keeps the entries in the given order, which the first-match rule depends on. A JSON node can
    /// have only one parent, so an entry must not be passed to two answers.
    /// </summary>
    private static string Answer(params JsonObject[] entries) => new JsonObject
    {
        ["StatusCode"] = 0,
        ["ServerInfo"] = new JsonObject { ["ServerList"] = new JsonArray(entries), ["PackageUpdate"] = new JsonArray() },
    }.ToJsonString();

    /// <summary>
    /// Logging is switched on first, because several tests read the walk through the sources and
    /// entries from the logged lines.
    /// </summary>
    private StartUpRun Start()
    {
        AppConst.EnableLog = true;
        return _world.Start(legacy: true);
    }

    /// <summary>
    /// Calls the click handler directly, without a simulated touch; it throws if the dialog has not
    /// attached one.
    /// </summary>
    private static void Retry(StartUpRun run) =>
        Quillmarsh.UI.Events.UIEventListener.Get(run.HintBox.ButtonConfirm!.SceneObject).OnClick!(run.HintBox.ButtonConfirm.SceneObject);

    [Fact]
    public void WithoutTheCheckVersionTheLogoShowsTheLabelIsFullAndTheManagerHostCarriesTheLegacyUpdater()
    {
        var run = Start();
        run.WaitForManagerHost();
        Assert.Empty(run.DialogsSeen);
        Assert.True(run.Legacy.LogoMeshRenderer!.Enabled);
        Assert.Equal("1.2-3(1.2.0)", run.Legacy.VersionLabel!.Text);
        Assert.Equal("", run.Legacy.HintLabel!.Text);
        Assert.Equal((NetworkAddressSource.DPlus, "127.0.0.1"), (GateAddressSource, GateAddress));
        Assert.Equal(("game.quillmarsh.test", 9000, StartUpWorld.ResourceDomain, "res"), (GameHost, GamePort, ResourceHost, ResourcePostfix));
        Assert.Equal((NetworkAddressSource.DPlus, "127.0.0.1"), (ResourceAddressSource, ResourceAddress));
        Assert.Single(_world.Server.GateRequests);
        // Gives the manager host, which has only just become active, two frames before its updater
        // is asked for.
        run.Harness.Step(2);
        Assert.IsType<GameManagerBackup>(AppFacade.Instance.GetManager<Manager>(ManagerName.Game));

        // Two seconds after the logo the loading clip plays.
        run.StepUntil(() => run.Legacy == null || run.Legacy.AnimationName == Host.startup.StartUp.LOGO_LOADING, "the loading clip", 10);
    }

    [Fact]
    public void OfTwoEntriesForThePlatformOnlyTheFirstIsAppliedAndTheWalkStopsThere()
    {
        // The ios entry comes first so that the walk has to pass over one, and the second android
        // entry differs in every host, so applying it would show.
        _world.Server.GateAnswer = Answer(
            Entry("ios", "ios.quillmarsh.test:1", "ios-cdn.quillmarsh.test:i"),
            Entry("android", "first.quillmarsh.test:9001", StartUpWorld.ResourceDomain + ":res"),
            Entry("android", "second.quillmarsh.test:9002", "second-cdn.quillmarsh.test:s"));
        // What an earlier answer left: the legacy rule takes the hosts anew every time.
        GameHost = "earlier.quillmarsh.test";
        var run = Start();
        run.WaitForManagerHost();
        Assert.Equal(("first.quillmarsh.test", 9001, StartUpWorld.ResourceDomain), (GameHost, GamePort, ResourceHost));
        var log = run.Harness.Messages.Select(m => m.Text).ToList();
        Assert.Contains("platform: ios", log);
        // The hosts alone would not tell whether the second android entry was visited and ignored;
        // a single log line shows that the walk ended at the first.
        Assert.Single(log, l => l == "platform: android");
        Assert.Contains("game server: first.quillmarsh.test:9001", log);
        Assert.DoesNotContain("game server: second.quillmarsh.test:9002", log);
    }

    [Fact]
    public void OnlyCheckCdnForANewerPackageReplacesOnlyTheResourceServerAndGoesThroughTheProxy()
    {
        // The package (1.2) is newer than the newest version the live servers accept (1.1).
        _world.Server.GateAnswer = Answer(Entry("android", "game.quillmarsh.test:9000", StartUpWorld.ResourceDomain + ":res", "1.0:1.1:1.1:3",
            new JsonObject { ["CheckCDN"] = "check-cdn.quillmarsh.test:chk" }));
        var run = Start();
        run.WaitForManagerHost();
        // CheckCDN leaves the game server as the entry gave it; only the resource host and postfix
        // come from the extra data.
        Assert.Equal(("game.quillmarsh.test", 9000), (GameHost, GamePort));
        Assert.Equal(("check-cdn.quillmarsh.test", "chk", 3), (ResourceHost, ResourcePostfix, SvnVersion));
        // The proxy settles the resource address: no address is looked up for it.
        Assert.Equal((NetworkAddressSource.DomainProxy, "check-cdn.quillmarsh.test"), (ResourceAddressSource, ResourceAddress));
        // The proxy source above therefore does not come from the forced-proxy flag.
        Assert.False(ForceOpenProxy);
        Assert.Contains(run.Harness.Messages, m => m.Text == "Use check server data");
    }

    [Fact]
    public void AFailedGateRequestGoesOnToTheNextAddressSourceWithoutADialog()
    {
        // The cache is kept in the engine's settings, so it is filled once the run exists and
        // before the run is stepped on.
        var run = Start();
        // A cached address where no gate answers: the cache is tried first, then DPlus.
        SetServerCache(ServerType.Gate, StartUpWorld.GateDomain + ";127.0.0.2");
        run.WaitForManagerHost();
        Assert.Empty(run.DialogsSeen);
        Assert.Equal((NetworkAddressSource.DPlus, "127.0.0.1"), (GateAddressSource, GateAddress));
        // Proves that the cached address was really tried and not merely skipped.
        Assert.Contains(run.Harness.Messages, m => m.Text == "===================gate address: 127.0.0.2");
    }

    public static TheoryData<string> Failures => ["no gate address", "gate request failed", "no resource address"];

    /// <summary>
    /// Breaks one step per case, checks the dialog, repairs the cause and retries. The gate request
    /// count taken in between shows from which step the sequence resumed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void EachFailureShowsItsDialogAndTheRetryGoesOnFromThere(string failure)
    {
        var run = Start();
        string expected;
        switch (failure)
        {
            case "no gate address":
                run.Harness.Engine.Device.Reachability = NetworkReachability.NotReachable;
                expected = GetHintMessage(HintCode.Gate) + ": " + GetHintMessage(HintCode.NoNetwork);
                break;
            case "gate request failed":
                // Every source fails, down to the domain through the proxy: then the last one's text.
                _world.Server.GateFailureStatus = 500;
                // Only the prefix is fixed here; the check further down requires some text after
                // it.
                expected = GetHintMessage(HintCode.Gate) + ": ";
                break;
            default:
                // An empty Resource leaves the start-up without a resource host, although the gate
                // itself answered.
                _world.Server.GateAnswer = Answer(Entry("android", "game.quillmarsh.test:9000", ""));
                expected = GetHintMessage(HintCode.ResourceServer) + ": " + GetHintMessage(HintCode.NoNetwork);
                break;
        }
        run.StepUntil(() => run.HintBox.IsShowing, "the dialog");
        // Three more frames would reveal a second dialog, or a sequence that runs on behind the
        // first.
        run.Harness.Step(3);
        Assert.StartsWith(expected, run.HintBox.HintLabel!.Text);
        Assert.Single(run.DialogsSeen);
        Assert.False(run.ManagerHost.ActiveSelf);
        var gateRequests = _world.Server.GateRequests.Count;
        if (failure == "gate request failed")
        {
            Assert.True(run.HintBox.HintLabel.Text.Length > expected.Length, "the dialog names no request failure");
            // An address whose request failed must not stay in the cache, or the next start would
            // try it first.
            Assert.Equal("", GetServerCache(ServerType.Gate));
        }

        // Put right what failed, then retry: the sequence goes on from the step that failed.
        run.Harness.Engine.Device.Reachability = NetworkReachability.LocalArea;
        _world.Server.GateFailureStatus = null;
        if (failure == "no resource address")
        {
            // The host is set by hand because this retry does not ask the gate again, so a
            // corrected gate answer would never be read.
            ResourceHost = StartUpWorld.ResourceDomain;
            ResourcePostfix = "res";
        }
        Retry(run);
        run.WaitForManagerHost();
        Assert.Equal((NetworkAddressSource.DPlus, "127.0.0.1"), (ResourceAddressSource, ResourceAddress));
        // Only the gate's own failures ask the gate again.
        Assert.Equal(failure == "no resource address" ? gateRequests : gateRequests + 1, _world.Server.GateRequests.Count);
    }
}
