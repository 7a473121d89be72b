using Quillmarsh.Engine.Testing;
using Quillmarsh.Framework.Core;
using Quillmarsh.Host.net;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.update;
using Quillmarsh.Host.util;

namespace Quillmarsh.UpdateRunner;

/// <summary>One start of the program as far as the update goes: an engine on a fixed data folder, the manager host with the driver (or the legacy updater), a scripted launcher, and what the driver showed.</summary>
public sealed class UpdateRig : IDisposable
{
    private readonly RecordingView _view = new();

    private readonly GameManager? _manager;

    /// <summary>Makes the engine with its persistent data in <paramref name="root"/>/persistent and the package content in <paramref name="packageContent"/>.</summary>
    /// <param name="legacy">Put the legacy updater on the manager host in place of the driver.</param>
    public UpdateRig(string root, string packageContent, bool legacy = false)
    {
        Harness = new EngineHarness(root);
        Harness.Engine.Paths.StreamingAssetsPath = packageContent;
        Launcher = new ScriptedLauncher(() => Harness.Engine.Time.FrameCount);

        Facade.ClearInstance();
        Controller.ClearInstance();
        AppFacade.Instance.RegisterMessage(_view, s_watched);
        Harness.Engine.Scenes.Register(5, GameManager.LOADING_SCENE, _ => LoadingSceneLoads++);

        var host = Harness.Create("GameManager");
        if (legacy)
        {
            // The scripted launcher is the script side from the first frame: the component starts the launch pass at once.
            host.SetActive(false);
            Legacy = host.AddComponent<GameManagerBackup>();
            Legacy.Scripts = Launcher;
            Launcher.Legacy = Legacy;
            host.SetActive(true);
        }
        else
        {
            _manager = host.AddComponent<GameManager>();
            _manager.Scripts = Launcher;
            Launcher.Manager = _manager;
        }
    }

    private static readonly List<string> s_watched = [NotiConst.ERROR_MESSAGE, NotiConst.RESOURCE_INITED, NotiConst.IO_ERROR_MESSAGE];

    /// <summary>Points the resource addressing at a server: an address, a port, the domain its certificate names, the postfix and the version.</summary>
    public static void UseServer(string address, int port, string domain, string postfix, int version, string certificateFingerprint)
    {
        Global.ResourceAddress = address;
        Global.ResourcePort = port;
        Global.ResourceHost = domain;
        Global.ResourcePostfix = postfix;
        Global.ResourceAddressSource = Global.NetworkAddressSource.Domain;
        Global.SvnVersion = version;
        HostHttp.TrustCertificates([certificateFingerprint]);
    }

    public EngineHarness Harness { get; }

    /// <summary>The driver; raises on a legacy rig.</summary>
    public GameManager Manager => _manager ?? throw new InvalidOperationException("this rig runs the legacy updater");

    /// <summary>The legacy updater, or null on a rig of the driver.</summary>
    public GameManagerBackup? Legacy { get; }

    public ScriptedLauncher Launcher { get; }

    public int LoadingSceneLoads { get; private set; }

    /// <summary>The bodies of the "ErrorMessage" notifications, in order ("IOErrorMessage" as that name).</summary>
    public List<string> Errors => _view.Errors;

    /// <summary>The frame in which "ResourceInited" arrived, or -1.</summary>
    public int ResourceInitedFrame => _view.ResourceInitedFrame;

    public string DataPath => Util.DataPath;

    /// <summary>Runs frames back to back until the update has finished or failed, or the real-time limit passed; true when it finished.</summary>
    /// <remarks>The frames run unpaced, each one a sixtieth of a second on the engine's clock, so the network sets the pace.</remarks>
    public bool RunUpdate(double maxSeconds = 60)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!Initialized && !Failed && watch.Elapsed.TotalSeconds < maxSeconds)
        {
            Harness.Step();
        }
        return Initialized && !Failed;
    }

    /// <summary>Whether the update has finished and the game runs.</summary>
    public bool Initialized => Legacy is { } legacy ? legacy.State == GameManagerBackup.ResourceState.Initialized : Manager.State == ResourceState.Initialized;

    /// <summary>Whether an error was shown or handed to the launcher.</summary>
    public bool Failed => Errors.Count > 0 || Launcher.HandledErrors.Count > 0 || Launcher.UpdateErrors.Count > 0;

    /// <summary>The state, the errors shown and the engine's warnings, for a failed assertion.</summary>
    public string Describe() =>
        $"state {(Legacy is { } legacy ? legacy.State.ToString() : Manager.State.ToString())}; errors [{string.Join(" | ", Errors.Concat(Launcher.UpdateErrors).Concat(Launcher.HandledErrors.Select(e => e.Kind + ": " + e.Text)))}]; log [{string.Join(" | ", Harness.MessagesAtLeast(Quillmarsh.Engine.LogLevel.Warning))}]";

    public void Dispose()
    {
        AppFacade.Instance.RemoveMessage(_view, s_watched);
        Harness.Dispose();
    }

    private sealed class RecordingView : IView
    {
        public List<string> Errors { get; } = [];

        public int ResourceInitedFrame { get; private set; } = -1;

        public void OnMessage(IMessage message)
        {
            if (message.Name == NotiConst.ERROR_MESSAGE)
            {
                Errors.Add(message.Body as string ?? "");
            }
            else if (message.Name == NotiConst.IO_ERROR_MESSAGE)
            {
                Errors.Add(NotiConst.IO_ERROR_MESSAGE);
            }
            else if (message.Name == NotiConst.RESOURCE_INITED)
            {
                ResourceInitedFrame = Quillmarsh.Engine.EngineLoop.Current?.Time.FrameCount ?? -1;
            }
        }
    }
}
