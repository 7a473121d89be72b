using Quillmarsh.Engine.Testing;
using Quillmarsh.Framework.Core;
using Quillmarsh.Host.net;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.update;
using Quillmarsh.Host.util;

namespace Quillmarsh.UpdateRunner;

/// <summary>One start of the program as far as the update goes: an engine on a fixed data folder, the manager host with the driver, a scripted launcher, and what the driver showed.</summary>
public sealed class UpdateRig : IDisposable
{
    private readonly RecordingView _view = new();

    /// <summary>Makes the engine with its persistent data in <paramref name="root"/>/persistent and the package content in <paramref name="packageContent"/>.</summary>
    public UpdateRig(string root, string packageContent)
    {
        Harness = new EngineHarness(root);
        Harness.Engine.Paths.StreamingAssetsPath = packageContent;
        Launcher = new ScriptedLauncher(() => Harness.Engine.Time.FrameCount);

        Facade.ClearInstance();
        Controller.ClearInstance();
        AppFacade.Instance.RegisterMessage(_view, [NotiConst.ERROR_MESSAGE, NotiConst.RESOURCE_INITED]);
        Harness.Engine.Scenes.Register(5, GameManager.LOADING_SCENE, _ => LoadingSceneLoads++);

        var host = Harness.Create("GameManager");
        Manager = host.AddComponent<GameManager>();
        Manager.Scripts = Launcher;
        Launcher.Manager = Manager;
    }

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

    public GameManager Manager { get; }

    public ScriptedLauncher Launcher { get; }

    public int LoadingSceneLoads { get; private set; }

    /// <summary>The bodies of the "ErrorMessage" notifications, in order.</summary>
    public List<string> Errors => _view.Errors;

    /// <summary>The frame in which "ResourceInited" arrived, or -1.</summary>
    public int ResourceInitedFrame => _view.ResourceInitedFrame;

    public string DataPath => Util.DataPath;

    /// <summary>Runs frames back to back until the update has finished or failed, or the real-time limit passed; true when it finished.</summary>
    /// <remarks>The frames run unpaced, each one a sixtieth of a second on the engine's clock, so the network sets the pace.</remarks>
    public bool RunUpdate(double maxSeconds = 60)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Manager.State != ResourceState.Initialized && Errors.Count == 0 && watch.Elapsed.TotalSeconds < maxSeconds)
        {
            Harness.Step();
        }
        return Manager.State == ResourceState.Initialized && Errors.Count == 0;
    }

    /// <summary>The state, the errors shown and the engine's warnings, for a failed assertion.</summary>
    public string Describe() =>
        $"state {Manager.State}; errors [{string.Join(" | ", Errors)}]; log [{string.Join(" | ", Harness.MessagesAtLeast(Quillmarsh.Engine.LogLevel.Warning))}]";

    public void Dispose()
    {
        AppFacade.Instance.RemoveMessage(_view, [NotiConst.ERROR_MESSAGE, NotiConst.RESOURCE_INITED]);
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
            else if (message.Name == NotiConst.RESOURCE_INITED)
            {
                ResourceInitedFrame = Quillmarsh.Engine.EngineLoop.Current?.Time.FrameCount ?? -1;
            }
        }
    }
}
