using System.Globalization;
using System.Text.Json.Nodes;
using Quillmarsh.DevServer;
using Quillmarsh.Engine;
using Quillmarsh.Formats;
using Quillmarsh.Host.net;
using Quillmarsh.Host.shell;

namespace Quillmarsh.App;

/// <summary>The development server run inside the program for the default product: the gate and the sample content's resource files on loopback.</summary>
/// <remarks>
/// The gate answer names "localhost" as the resource server with the postfix "res" and the built
/// resource version, so the start-up reaches this server for both. The host trusts exactly this
/// server's certificate (by its fingerprint).
/// </remarks>
public sealed class EmbeddedServer : IDisposable
{
    /// <summary>The HTTPS port of the development preset; the HTTP-DNS listener takes the next one.</summary>
    public const int DefaultPort = 10341;

    /// <summary>The folder of the content source that holds the policy pages.</summary>
    public const string PolicyFolderName = "policy";

    /// <summary>The resource path postfix the gate answer names.</summary>
    public const string ResourcePostfix = "res";

    private readonly DevelopmentServer _server;

    private EmbeddedServer(DevelopmentServer server) => _server = server;

    /// <summary>How long starting it took, in milliseconds.</summary>
    public double StartMilliseconds { get; set; }

    /// <summary>The HTTPS port it listens on.</summary>
    public int Port => _server.HttpsPort;

    /// <summary>The HTTP-DNS port (-1 when off).</summary>
    public int DnsPort => _server.HttpPort;

    /// <summary>Starts the server over the content; <paramref name="port"/> 0 takes any free port. Raises <see cref="DevServerConfigException"/> with a one-line reason when it cannot listen.</summary>
    public static EmbeddedServer Start(ProductContent content, HostSettings settings, int port)
    {
        var options = new DevServerOptions
        {
            Listen = "127.0.0.1",
            HttpsPort = port,
            HttpPort = port == 0 ? 0 : port + 1,
            CertificatePath = content.CertificatePath,
            CertificateNames = ["localhost"],
            PublishFolder = content.PublishedVersion,
            ResourcePostfix = ResourcePostfix,
            PolicyFolder = Path.Combine(content.Source, PolicyFolderName),
            GateAnswer = GateAnswerFor(content.ResourceVersion),
        }.UseKeysOf(settings);
        options.DPlus["localhost"] = ["127.0.0.1"];
        DevelopmentServer server;
        try
        {
            server = DevelopmentServer.StartAsync(options).GetAwaiter().GetResult();
        }
        catch (DevServerConfigException e) when (port != 0 && e.InnerException is IOException)
        {
            throw new DevServerConfigException(PortInUse(port), e);
        }
        return new EmbeddedServer(server);
    }

    /// <summary>Raises <see cref="DevServerConfigException"/> at once when the port (or the next one, for HTTP-DNS) is taken, so a server started in the background fails no later than this.</summary>
    public static void CheckPortsFree(int port)
    {
        if (port == 0)
        {
            return;
        }
        foreach (int p in new[] { port, port + 1 })
        {
            var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, p);
            try
            {
                probe.Start();
            }
            catch (System.Net.Sockets.SocketException e)
            {
                throw new DevServerConfigException(PortInUse(port), e);
            }
            finally
            {
                probe.Stop();
            }
        }
    }

    private static string PortInUse(int port) =>
        $"the development server cannot listen on 127.0.0.1 port {port} (and {port + 1} for HTTP-DNS): it is in use. "
        + "Choose another with --dev-port N (0 takes a free one), or run with --no-dev-server.";

    /// <summary>Sends one throwaway gate check through the host's HTTP service, so the connection the start-up's gate requests use (and the code behind it) is ready before they need it.</summary>
    /// <remarks>
    /// The service keeps a connection per host name of the address, so the check names the gate's
    /// own host as the start-up does (a connection to 127.0.0.1 would not serve a gate named
    /// localhost); it is the same request as the start-up's address test, so the server's gate
    /// code is warm too.
    /// </remarks>
    public void WarmUpClient(EngineLoop engine)
    {
        var host = Global.GateHost.Length > 0 ? Global.GateHost : "127.0.0.1";
        var request = new Quillmarsh.Http.HttpRequest(
            new Uri(Global.GetCheckUrl(Global.ServerType.Gate, host), UriKind.Absolute), NetworkFetcher.GetHttpMethod(Global.ServerType.Gate))
        {
            Timeout = TimeSpan.FromSeconds(5),
        };
        request.AddHeader("Host", host);
        HostHttp.Send(request, engine);
    }

    /// <summary>Points the host at this server: gate and resource ports, and trust in its certificate.</summary>
    public void Apply()
    {
        Global.GatePort = Port;
        Global.ResourcePort = Port;
        HostHttp.TrustCertificates([_server.CertificateFingerprint]);
        var pages = Global.m_offical;
        Global.m_offical = new PolicyUrlData
        {
            userAgreement = OnThisServer(pages.userAgreement),
            privacyPolicy = OnThisServer(pages.privacyPolicy),
            childProtectUrl = OnThisServer(pages.childProtectUrl),
            shareSdkUrl = OnThisServer(pages.shareSdkUrl),
        };
    }

    /// <summary>Gives a loopback page address without a port of its own this server's port (the settings cannot know it).</summary>
    public string OnThisServer(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsLoopback || !uri.IsDefaultPort)
        {
            return url ?? "";
        }
        return new UriBuilder(uri) { Port = Port }.Uri.AbsoluteUri;
    }

    /// <summary>Stops the server.</summary>
    public void Dispose() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    // One server entry for the desktop's platform: any client version is served; the last part
    // of GameVersion is the resource version the "?v=" of every request carries.
    private static string GateAnswerFor(int resourceVersion) => new JsonObject
    {
        ["StatusCode"] = 0,
        ["Debug"] = "",
        ["ServerInfo"] = new JsonObject
        {
            ["ServerList"] = new JsonArray(new JsonObject
            {
                ["ServerKey"] = "dev",
                ["GameVersion"] = "0.0:99.99:0.0:" + resourceVersion.ToString(CultureInfo.InvariantCulture),
                ["Platform"] = Global.currentPlatform,
                ["Name"] = "Quillmarsh development",
                ["GameServer"] = "127.0.0.1:9000",
                ["Resource"] = "localhost:" + ResourcePostfix,
                ["MaintainDesc"] = "",
                ["Status"] = 1,
                ["ProxyAddress"] = "",
                ["WhiteList"] = "",
                ["SpecialSwitch"] = "",
                ["ExtraData"] = "",
            }),
            ["PackageUpdate"] = new JsonArray(),
        },
    }.ToJsonString();
}
