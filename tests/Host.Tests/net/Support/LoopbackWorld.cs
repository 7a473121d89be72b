using System.Text.Json.Nodes;
using Quillmarsh.DevServer;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Formats;
using Quillmarsh.Host.diagnostics;
using Quillmarsh.Host.net;
using Quillmarsh.Host.shell;

namespace Quillmarsh.Host.Tests.net.Support;

/// <summary>A headless engine, the host's settings and the development server on loopback, wired together.</summary>
/// <remarks>
/// The gate and resource domains exist only in the test resolvers: the connection resolver knows no
/// name unless a test maps it, so the direct-domain step fails as it does behind a broken DNS, and no
/// lookup leaves the machine.
/// </remarks>
public sealed class LoopbackWorld : IAsyncDisposable
{
    public const string GateDomain = "gate.quillmarsh.test";
    public const string ResourceDomain = "res.quillmarsh.test";
    public const string EntryP = "Qm-test-EntryP-1";
    public const string AesIV = "5820147369031528";
    public const string DPlusKey = "t3(Qm-Kx";
    public const string DPlusId = "24";

    private static readonly Lazy<string> SharedCertificatePath = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("quillmarsh-host-cert-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        };
        // Made here, once: worlds of tests running side by side then all load the same file.
        var path = Path.Combine(folder, "devserver.pfx");
        DevCertificate.LoadOrCreate(path, [GateDomain, ResourceDomain]).Dispose();
        return path;
    });

    private readonly List<(HostLogLevel, string)> _log = [];
    private readonly Action<HostLogLevel, string> _previousSink;

    private LoopbackWorld(string folder, EngineHarness harness, DevelopmentServer server)
    {
        Folder = folder;
        Harness = harness;
        Server = server;
        _previousSink = HostLog.Sink;
        HostLog.Sink = (level, text) =>
        {
            lock (_log)
            {
                _log.Add((level, text));
            }
        };
    }

    public string Folder { get; }

    public EngineHarness Harness { get; }

    public DevelopmentServer Server { get; }

    public TestResolver Connections { get; } = new();

    public TestResolver DeviceResolver { get; } = new();

    public NetworkFetcher Fetcher { get; private set; } = null!;

    public HttpManager Http { get; private set; } = null!;

    public IReadOnlyList<string> Log
    {
        get
        {
            lock (_log)
            {
                return _log.Select(l => l.Item2).ToArray();
            }
        }
    }

    /// <summary>Starts everything; <paramref name="dplusUrl"/> replaces the server's HTTP-DNS address when given.</summary>
    public static async Task<LoopbackWorld> StartAsync(string proxyLink = "", string? dplusUrl = null, Action<DevServerOptions>? configure = null)
    {
        var folder = Directory.CreateTempSubdirectory("quillmarsh-host-net-").FullName;
        var publish = Directory.CreateDirectory(Path.Combine(folder, "publish")).FullName;
        File.WriteAllText(Path.Combine(publish, AppConst.LAUNCH_FILE_NAME), "launch index\n");
        var options = new DevServerOptions
        {
            AesIV = AesIV,
            EntryP = EntryP,
            DPlusKey = DPlusKey,
            DPlusId = DPlusId,
            // One certificate for the whole run, so that the host's trust list stays the same between tests.
            CertificatePath = SharedCertificatePath.Value,
            CertificateNames = [GateDomain, ResourceDomain],
            PublishFolder = publish,
            ResourcePostfix = "res",
        };
        configure?.Invoke(options);
        var server = await DevelopmentServer.StartAsync(options);
        var harness = new EngineHarness(Path.Combine(folder, "data"));
        var world = new LoopbackWorld(folder, harness, server);

        var settings = new JsonObject
        {
            ["GateDomain"] = GateDomain,
            ["QaGateDomain"] = GateDomain,
            ["DevGateAddress"] = "127.0.0.1",
            ["OnyxGameAddress"] = "127.0.0.1",
            ["GameProxyLink"] = proxyLink,
            ["PolicyPages"] = new JsonObject
            {
                ["userAgreement"] = "https://localhost/a.html",
                ["privacyPolicy"] = "https://localhost/b.html",
                ["childProtectUrl"] = "https://localhost/c.html",
                ["shareSdkUrl"] = "https://localhost/d.html",
            },
            ["AesIV"] = AesIV,
            ["EntryG"] = "Qm-test-EntryG-1",
            ["EntryL"] = "Qm-test-EntryL-1",
            ["EntryP"] = EntryP,
            ["DPlusUrl"] = dplusUrl ?? server.DPlusUrl,
            ["DPlusId"] = DPlusId,
            ["DPlusKey"] = DPlusKey,
            ["ResourcePort"] = server.HttpsPort,
        };
        HostSettings.Apply(HostSettings.Parse(settings.ToJsonString(), "test settings"));
        AppConst.EnableLog = true;
        HostHttp.TrustCertificates([server.CertificateFingerprint]);
        HostHttp.Resolver = world.Connections;
        NetworkFetcher.Resolver = world.DeviceResolver;

        var host = harness.Create("Fetcher");
        world.Fetcher = host.AddComponent<NetworkFetcher>();
        world.Http = host.AddComponent<HttpManager>();
        harness.Step();
        // Creating the fetcher forgets every address; the gate's port is the server's.
        Global.GatePort = server.HttpsPort;
        Global.ResourcePostfix = "res";
        return world;
    }

    /// <summary>Steps frames until the condition holds (each frame delivers finished requests).</summary>
    public void StepUntil(Func<bool> done, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the operation did not finish in time");
            Harness.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs a step-wise task on the fetcher's object until it ends.</summary>
    public void Run(System.Collections.IEnumerator task, double seconds = 20)
    {
        var running = Fetcher.StartTask(task);
        StepUntil(() => running.IsDone, seconds);
    }

    public async ValueTask DisposeAsync()
    {
        HostLog.Sink = _previousSink;
        HostHttp.Resolver = new SystemAddressResolver();
        NetworkFetcher.Resolver = new SystemAddressResolver();
        Harness.Dispose();
        await Server.DisposeAsync();
        GlobalState.Reset();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
