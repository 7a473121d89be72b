/*
 * Stands up a loopback development server with a temporary folder, then runs the program against
 * it one start at a time so a test can see what the start-up scene showed. StartAsync builds the
 * world. Each Start disposes the previous run and constructs a new one from the settings JSON that
 * the world derives from its server. A run resets static host state, installs a desktop device and
 * loads the scene. From then on, a hook before each engine update records dialogs and consent
 * panels while the test steps frames with StepUntil. Runs share the world's data folder, so what
 * one start saves is there for the next.
 */
using System.Text.Json.Nodes;
using Quillmarsh.App.Scenes;
using Quillmarsh.DevServer;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Formats;
using Quillmarsh.Framework.Core;
using Quillmarsh.Host.bridge;
using Quillmarsh.Host.net;
using Quillmarsh.Host.platform;
using Quillmarsh.Host.platform.Desktop;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.startup;
using Quillmarsh.Host.ui;
using Quillmarsh.Host.util;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.App.Tests.StartUp;

/// <summary>The development server on loopback and a data folder; each <see cref="Start"/> is one start of the program on the start-up scene.</summary>
/// <remarks>
/// The gate and resource domains are known only to the server's HTTP-DNS: the device's resolver
/// answers nothing, so the direct-domain test fails and the addresses come from DPlus.
/// </remarks>
public sealed class StartUpWorld : IAsyncDisposable
{
    public const string GateDomain = "gate.quillmarsh.test";
    public const string ResourceDomain = "res.quillmarsh.test";
    public const string EntryG = "Qm-test-EntryG-1";
    private const string EntryP = "Qm-test-EntryP-1";
    private const string AesIV = "5820147369031528";
    private const string DPlusKey = "t3(Qm-Kx";

    /// <summary>
    /// Private, so a world is obtained through StartAsync, with the server already running and its
    /// domains mapped.
    /// </summary>
    private StartUpWorld(string folder, DevelopmentServer server)
    {
        Folder = folder;
        Server = server;
    }

    public string Folder { get; }

    public string DataFolder => Path.Combine(Folder, "data");

    public DevelopmentServer Server { get; }

    /// <summary>
    /// Null until the first Start, then the latest run, which the world disposes itself.
    /// </summary>
    public StartUpRun? Current { get; private set; }

    public static async Task<StartUpWorld> StartAsync(JsonObject? extraData = null)
    {
        var folder = Directory.CreateTempSubdirectory("qm-startup-").FullName;
        var publish = Directory.CreateDirectory(Path.Combine(folder, "publish")).FullName;
        // The publish folder gets its launch index before the server starts on it.
        File.WriteAllText(Path.Combine(publish, AppConst.LAUNCH_FILE_NAME), "launch index\n");
        var server = await DevelopmentServer.StartAsync(new DevServerOptions
        {
            AesIV = AesIV,
            EntryP = EntryP,
            DPlusKey = DPlusKey,
            DPlusId = "24",
            CertificatePath = Path.Combine(folder, "devserver.pfx"),
            CertificateNames = [GateDomain, ResourceDomain],
            PublishFolder = publish,
            ResourcePostfix = "res",
            GateAnswer = Answer(extraData),
        });
        // Both domains lead back to this machine. They are also the names put on the server's
        // certificate, so a new domain needs an entry in both places.
        server.SetDPlus(GateDomain, "127.0.0.1");
        server.SetDPlus(ResourceDomain, "127.0.0.1");
        return new StartUpWorld(folder, server);
    }

    /// <summary>A gate answer with one entry for "android" (or none), the resource server on the given postfix.</summary>
    public static string Answer(JsonObject? extraData = null, string platform = "android") => new JsonObject
    {
        ["StatusCode"] = 0,
        ["ServerInfo"] = new JsonObject
        {
            ["ServerList"] = new JsonArray(new JsonObject
            {
                ["ServerKey"] = "s1",
                ["GameVersion"] = "1.0:1.9:1.9:3",
                ["Platform"] = platform,
                ["GameServer"] = "game.quillmarsh.test:9000",
                ["Resource"] = ResourceDomain + ":res",
                ["Status"] = 1,
                ["ExtraData"] = extraData?.ToJsonString() ?? "",
            }),
            ["PackageUpdate"] = new JsonArray(),
        },
    }.ToJsonString();

    /// <summary>Starts the program once on the start-up scene (or the legacy one), over the same data folder as the runs before.</summary>
    public StartUpRun Start(string profileJson = """{ "ChannelId": 3, "Permissions": [ { "Name": "android.permission.CAMERA", "Granted": false } ] }""", bool autoConsent = false, bool legacy = false)
    {
        // The old run must go first: its Dispose puts the system resolvers back and clears the
        // static device state, which would undo the new run's set-up if it came later.
        Current?.Dispose();
        Current = new StartUpRun(this, profileJson, autoConsent, legacy);
        return Current;
    }

    /// <summary>
    /// Built anew on each read from the running server's URL and port. AesIV, EntryP, DPlusKey and
    /// the DPlus id repeat what StartAsync gave the server, so change them on both sides together.
    /// </summary>
    internal string SettingsJson => new JsonObject
    {
        ["GateDomain"] = GateDomain,
        ["QaGateDomain"] = GateDomain,
        ["DevGateAddress"] = "127.0.0.1",
        ["OnyxGameAddress"] = "127.0.0.1",
        ["GameProxyLink"] = "",
        ["PolicyPages"] = new JsonObject
        {
            ["userAgreement"] = "https://pages.quillmarsh.test/user.html",
            ["privacyPolicy"] = "https://pages.quillmarsh.test/privacy.html",
            ["childProtectUrl"] = "https://pages.quillmarsh.test/children.html",
            ["shareSdkUrl"] = "https://pages.quillmarsh.test/sharing.html",
        },
        ["AesIV"] = AesIV,
        ["EntryG"] = EntryG,
        ["EntryL"] = "Qm-test-EntryL-1",
        ["EntryP"] = EntryP,
        ["DPlusUrl"] = Server.DPlusUrl,
        ["DPlusId"] = "24",
        ["DPlusKey"] = DPlusKey,
        ["ResourcePort"] = Server.HttpsPort,
    }.ToJsonString();

    public async ValueTask DisposeAsync()
    {
        // The run goes before the server it talks to, and the folder goes last because both of
        // them use it.
        Current?.Dispose();
        await Server.DisposeAsync();
        try
        {
            // An IOException here, such as from a file still held open, leaves the temporary
            // folder behind instead of failing the test.
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>One start of the program: the engine on the world's data folder, the desktop device, the start-up scene (or the legacy one); and what it showed.</summary>
public sealed class StartUpRun : IDisposable
{
    private readonly StartUpWorld _world;
    /// <summary>
    /// Exactly one of this and the legacy field is set by the constructor, and the other stays
    /// null; Stage, Watch and the two component properties choose by that.
    /// </summary>
    private readonly Quillmarsh.Host.startup.StartUp? _startUp;
    private readonly StartUpBackup? _legacy;

    internal StartUpRun(StartUpWorld world, string profileJson, bool autoConsent, bool legacy = false)
    {
        _world = world;
        // Runs before the engine exists, so nothing in this start sees values a former run left
        // behind.
        ResetProcessState();
        Harness = new EngineHarness(world.DataFolder);
        HostSettings.Apply(HostSettings.Parse(world.SettingsJson, "test settings"));
        HostHttp.TrustCertificates([world.Server.CertificateFingerprint]);
        // Both resolvers are replaced before the scene loads, with tables that map no names, so
        // each lookup through them fails.
        HostHttp.Resolver = new TableResolver();
        NetworkFetcher.Resolver = new TableResolver();
        // Browser can be passed here because property initializers run before the constructor
        // body.
        Device = HostStart.Install(Harness.Engine, DeviceProfile.Parse(profileJson, "test profile"), autoConsent, Browser);
        Global.GatePort = world.Server.HttpsPort;
        StartUpScene.Register(Harness.Engine.Scenes, legacy);
        // The component is looked up straight after this call with no frame stepped, so loading
        // must already have created it along with its manager object and hint box.
        Harness.Engine.Scenes.LoadScene(StartUpScene.StartUpIndex);
        if (legacy)
        {
            _legacy = Harness.Engine.FindComponent<StartUpBackup>()!;
            ManagerHost = _legacy.GameManager!;
            HintBox = _legacy.HintBox!;
        }
        else
        {
            _startUp = Harness.Engine.FindComponent<Quillmarsh.Host.startup.StartUp>()!;
            ManagerHost = _startUp.GameManager!;
            HintBox = _startUp.HintBox!;
        }
        Harness.Engine.BeforeUpdate += Watch;
    }

    public EngineHarness Harness { get; }

    public DesktopDevice Device { get; }

    public RecordingBrowser Browser { get; } = new();

    public Quillmarsh.Host.startup.StartUp StartUp => _startUp ?? throw new InvalidOperationException("this run is on the legacy start-up");

    /// <summary>The legacy start-up component, on a legacy run.</summary>
    public StartUpBackup Legacy => _legacy ?? throw new InvalidOperationException("this run is on the start-up");

    /// <summary>
    /// Throws on a legacy run, because it goes through StartUp.
    /// </summary>
    public UserPermissionCtrl Consent => StartUp.userPermissionCtrl!;

    public SceneObject ManagerHost { get; }

    /// <summary>The dialog texts seen at the start of any frame so far, in order.</summary>
    public List<string> DialogsSeen { get; } = [];

    /// <summary>The consent panels seen at the start of any frame so far.</summary>
    public HashSet<string> PanelsSeen { get; } = [];

    public MessageHint HintBox { get; }

    public string Stage => _legacy?.Stage ?? _startUp!.Stage;

    public string PersistentPath => Harness.Engine.Paths.PersistentDataPath;

    private void Watch()
    {
        // A text is added only when it differs from the last one recorded: frames showing A, A, B,
        // A give A, B, A. A dialog that closes and reopens with the same text counts once, and one
        // that opens and closes between two updates is missed.
        if (HintBox.IsShowing && (DialogsSeen.Count == 0 || DialogsSeen[^1] != HintBox.HintLabel!.Text))
        {
            DialogsSeen.Add(HintBox.HintLabel!.Text);
        }
        // A legacy run stops here, since reading Consent below would throw.
        if (_startUp is null)
        {
            return;
        }
        foreach (var panel in new[] { Consent.mainPanel, Consent.detailPanel, Consent.remindPanel, Consent.hintPanel })
        {
            // The pattern also skips a panel that is null.
            if (panel is { ActiveInHierarchy: true })
            {
                PanelsSeen.Add(panel.Name);
            }
        }
    }

    /// <summary>Runs frames unpaced until the condition holds, or fails after the real-time limit.</summary>
    public void StepUntil(Func<bool> done, string what, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is tested before the first frame, so one that already holds steps nothing,
        // and it is tested again after the last step before the deadline can fail the test.
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, $"{what} did not happen in time; stage {Stage}; hint box: {(HintBox.IsShowing ? HintBox.HintLabel!.Text : "hidden")}");
            Harness.Step();
            // Gives server and network work on other threads real time to finish, since the frames
            // themselves are not paced.
            Thread.Sleep(1);
        }
    }

    public void WaitForManagerHost() => StepUntil(() => ManagerHost.ActiveSelf, "the manager host's activation");

    /// <summary>
    /// A null panel throws at the call, before any frame, because its name is read for the failure
    /// message.
    /// </summary>
    public void WaitForPanel(SceneObject? panel) => StepUntil(() => panel!.ActiveInHierarchy, panel!.Name);

    /// <summary>
    /// The path is joined by plain concatenation, so the file argument has to bring its own leading
    /// separator. The key is the EntryG that the settings JSON hands to the host; a missing file or
    /// a decrypted text that is not an integer throws.
    /// </summary>
    public int ReadConsent(string file) =>
        int.Parse(DataDecode.DecryptWithKey(File.ReadAllText(PersistentPath + file), StartUpWorld.EntryG), System.Globalization.CultureInfo.InvariantCulture);

    public string? LabelText(UILabel? label) => label?.Text;

    /// <summary>
    /// These values sit behind static members and outlive a run, so each start sets them to the
    /// same known state.
    /// </summary>
    private static void ResetProcessState()
    {
        Facade.ClearInstance();
        Controller.ClearInstance();
        ScriptBridge.ResetChannelData();
        ScriptBridge.ResetChannelSDKFlag();
        Global.ResetAddress();
        Global.ForceOpenProxy = false;
        Global.ChannelId = 20;
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
    }

    public void Dispose()
    {
        // Unhooked before the harness is disposed, so Watch is not called on a scene being torn
        // down.
        Harness.Engine.BeforeUpdate -= Watch;
        Harness.Dispose();
        AndroidActivity.Current = null;
        InAppBrowser.Current = null;
        DesktopOptions.AutoConsent = false;
        // Later code in the process gets real name lookup again instead of this run's empty
        // tables.
        HostHttp.Resolver = new SystemAddressResolver();
        NetworkFetcher.Resolver = new SystemAddressResolver();
    }
}

/// <summary>A browser that records the pages it was asked to open.</summary>
public sealed class RecordingBrowser : IBrowser
{
    /// <summary>
    /// Kept in call order with repeats, so a page opened twice appears twice; the title arguments
    /// are not recorded.
    /// </summary>
    public List<string> Opened { get; } = [];

    public void Open(string url, bool showUrlTitle, string pageTitle) => Opened.Add(url);
}
