/*
 * Runs the gate exchange over loopback connections, once directly and once with an HTTP proxy
 * configured. xUnit awaits InitializeAsync before each test, which starts a LoopbackWorld; the
 * tests drive the exchange through its Run method. Results are read from the callback, from the
 * values in Global and from the requests the server recorded. A found address goes through
 * SetServerAddress together with its source before the download, because the source decides
 * whether the request uses the proxy.
 */
using Quillmarsh.Host.net;
using Quillmarsh.Host.startup;
using Quillmarsh.Host.Tests.net.Support;
using Quillmarsh.Host.Tests.shell;
using Quillmarsh.Http.Tests.Support;
using static Quillmarsh.Host.net.Global;
using static Quillmarsh.Host.Tests.net.Support.LoopbackWorld;

namespace Quillmarsh.Host.Tests.startup;

/// <summary>The gate exchange end to end against the development server.</summary>
public sealed class GateExchangeNetworkTests : IAsyncLifetime
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    /// <summary>
    /// ExtraData is JSON inside a JSON string, hence the escaped quotes. The values differ from
    /// field to field, such as "must" and "may", so that a mix-up of two fields fails the test.
    /// </summary>
    private const string Answer = """
        {"StatusCode":0,"Debug":"","ServerInfo":{
          "ServerList":[{"ServerKey":"a","GameVersion":"1.0:1.2:1.3:157","Platform":"android","Name":"Live",
            "GameServer":"10.0.0.5:9000","Resource":"res.quillmarsh.test:res","MaintainDesc":"","Status":1,
            "ProxyAddress":"","WhiteList":"w","SpecialSwitch":"","ExtraData":"{\"OpenProxy\":\"1\"}"}],
          "PackageUpdate":[{"ChannelID":20,"UpdateLink":"https://example.test/p","update_remark":"must","Remark":"may","ButtonDesc":"Go","hintSwitch":1}]}}
        """;

    /// <summary>
    /// Set by InitializeAsync, so it is not null once a test method runs.
    /// </summary>
    private LoopbackWorld _world = null!;

    public async Task InitializeAsync() => _world = await StartAsync(configure: o => o.GateAnswer = Answer);

    public async Task DisposeAsync()
    {
        // The timeout test lowers this value to 1; setting it here keeps that from lasting beyond
        // the test.
        HttpManager.GateTimeout = 6;
        await _world.DisposeAsync();
    }

    /// <summary>
    /// Runs one download to its end and returns what the callback reported. The callback must come
    /// exactly once, on success and on failure alike, and that check is also what makes reading the
    /// nullable result valid. Tests that need another port, timeout or server answer set it before
    /// calling.
    /// </summary>
    private (string Error, string Data) Download(string address)
    {
        (string, string)? reported = null;
        var calls = 0;
        _world.Run(GateExchange.DownloadGateServerData(address, (error, data) =>
        {
            calls++;
            reported = (error, data);
        }));
        Assert.Equal(1, calls);
        return reported!.Value;
    }

    [Fact]
    public void GateIsFoundAskedAndItsAnswerApplied()
    {
        _world.Server.SetDPlus(GateDomain, "127.0.0.1");
        (NetworkAddressSource, string)? found = null;
        _world.Run(_world.Fetcher.AnalyzeDomain(ServerType.Gate, GateHost, (s, a) => found = (s, a)));
        // Must come before GateAddress is read below, so that the download goes to the address
        // just found.
        SetServerAddress(ServerType.Gate, found!.Value.Item2, found.Value.Item1);

        var (error, data) = Download(GateAddress);

        Assert.Equal("", error);
        Assert.Equal(Answer, data);
        var request = Assert.Single(_world.Server.GateRequests);
        // The connection goes to an IP address, yet the request must still name GateDomain as its
        // host.
        Assert.Equal((deviceIdentifier, GateDomain, "{}"), (request.Mac, request.Host, request.Plain));
        // An empty text means the answer was accepted; only then do the Global values below have a
        // meaning.
        Assert.Equal("", GateExchange.InitGateServerData(data).ToText());
        Assert.Equal(("10.0.0.5", 9000, "res.quillmarsh.test", "res", 157), (GameHost, GamePort, ResourceHost, ResourcePostfix, SvnVersion));
        // Versions become major * 10000 + minor, so "1.2" gives 10002. ForceOpenProxy is true
        // because of OpenProxy "1" in the ExtraData.
        Assert.Equal((10000, 10002, 10003, true), (MinServerVersion, MaxServerVersion, CheckServerVersion, ForceOpenProxy));
        // "Remark" feeds the plain hint and "update_remark" the forced one.
        Assert.Equal(("may", "must"), (PackageUpdateHint, PackageForceUpdateHint));
    }

    [Fact]
    public void ErrorStatusIsReportedWithItsCode()
    {
        _world.Server.GateFailureStatus = 503;

        Assert.Equal(("请求返回错误码: 503", ""), Download("127.0.0.1"));
    }

    /// <summary>
    /// Nothing listens for the gate at this second loopback address, so the connection fails at
    /// once, with another text than a timeout gives.
    /// </summary>
    [Fact]
    public void RefusedGateIsARequestError()
    {
        Assert.Equal(("请求出错", ""), Download("127.0.0.2"));
    }

    [Fact]
    public void GateThatNeverAnswersTimesOutAfterTheGateTimeout()
    {
        using var silent = new RawListeners.Silent();
        GatePort = silent.Port;
        HttpManager.GateTimeout = 1;

        Assert.Equal(("请求处理超时", ""), Download("127.0.0.1"));
    }

    /// <summary>
    /// The download checks the transport and not the content, so an HTML page arrives without an
    /// error. It is InitGateServerData that turns it down, as an error text and not an exception,
    /// and the game host stays empty.
    /// </summary>
    [Fact]
    public void AnswerThatIsNotAGateInfoIsAGateErrorNotACrash()
    {
        _world.Server.GateAnswer = "<html>maintenance</html>";

        var (error, data) = Download("127.0.0.1");

        Assert.Equal("", error);
        Assert.StartsWith("the gate answer cannot be used: ", GateExchange.InitGateServerData(data).ToText());
        Assert.Equal("", GameHost);
    }

    /// <summary>
    /// The spaces rule out a valid URL. The failure still comes through the callback, and no
    /// request reaches the server.
    /// </summary>
    [Fact]
    public void AddressThatMakesNoUrlIsARequestError()
    {
        Assert.Equal(("请求出错", ""), Download("bad host name"));
        Assert.Empty(_world.Server.GateRequests);
    }
}

/// <summary>The gate reached through a real HTTP proxy when nothing else reaches it.</summary>
public sealed class GateExchangeProxyTests : IAsyncLifetime
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    /// <summary>
    /// Started in the field initializer, because InitializeAsync needs its address to configure the
    /// world.
    /// </summary>
    private readonly TinyProxy _proxy = TinyProxy.Start();
    private LoopbackWorld _world = null!;

    public async Task InitializeAsync() => _world = await StartAsync(proxyLink: _proxy.Address.ToString());

    public async Task DisposeAsync()
    {
        // The world goes first, since it is configured to use the proxy.
        await _world.DisposeAsync();
        _proxy.Dispose();
    }

    [Fact]
    public void DomainProxySourceSendsTheGateRequestThroughTheProxy()
    {
        // The proxy resolves "localhost" on its own; the host cannot (its resolvers know no name).
        GateHost = "localhost";
        (NetworkAddressSource, string)? found = null;
        _world.Run(_world.Fetcher.AnalyzeDomain(ServerType.Gate, GateHost, (s, a) => found = (s, a)));
        // This source hands back the name itself and not an IP address, leaving the resolving to
        // the proxy.
        Assert.Equal((NetworkAddressSource.DomainProxy, "localhost"), found);
        SetServerAddress(ServerType.Gate, found!.Value.Item2, found.Value.Item1);

        (string, string)? reported = null;
        _world.Run(GateExchange.DownloadGateServerData(GateAddress, (e, d) => reported = (e, d)));

        Assert.Equal("", reported!.Value.Item1);
        Assert.Contains("\"ServerInfo\"", reported.Value.Item2);
        Assert.Equal("localhost", Assert.Single(_world.Server.GateRequests).Host);
        // A CONNECT to the HTTPS port shows that the request went through a tunnel; the server's
        // record alone could not tell it from a direct one.
        Assert.Contains($"CONNECT localhost:{_world.Server.HttpsPort}", _proxy.Log);
    }

    [Fact]
    public void OtherSourcesSendTheGateRequestDirectly()
    {
        // The proxy is configured here too; only the source differs from the test above, so the
        // source alone has to keep the request off the proxy.
        SetServerAddress(ServerType.Gate, "127.0.0.1", NetworkAddressSource.DPlus);
        (string, string)? reported = null;
        _world.Run(GateExchange.DownloadGateServerData(GateAddress, (e, d) => reported = (e, d)));

        Assert.Equal("", reported!.Value.Item1);
        Assert.DoesNotContain("): CONNECT ", _proxy.Log);
    }
}
