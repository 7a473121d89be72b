/*
 * Tests when the shared network settings give out a proxy. Reading the proxy property makes the
 * object from GameProxyLink on first use, and GetProxyOfHost decides for each kind of server
 * whether it is needed. The settings are static, so the constructor and Dispose reset them around
 * each test.
 */
using Quillmarsh.Host.diagnostics;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.Tests.shell;
using static Quillmarsh.Host.net.Global;

namespace Quillmarsh.Host.Tests.net;

public sealed class GlobalProxyTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly List<string> _log = [];

    public GlobalProxyTests()
    {
        // Field initialisers run before the constructor body, so the reset already acts on this
        // test's own host context.
        GlobalState.Reset();
        HostLog.Sink = (_, text) => _log.Add(text);
    }

    public void Dispose()
    {
        GlobalState.Reset();
        HostLog.Sink = null!;
    }

    [Fact]
    public void ProxyIsMadeOnceFromTheLinkAndLogged()
    {
        AppConst.EnableLog = true;
        GameProxyLink = "http://127.0.0.1:8888/";
        // This first read is what makes the object and writes the log line; setting the link alone
        // does neither.
        var first = proxy;
        Assert.NotNull(first);
        Assert.Equal(new Uri("http://127.0.0.1:8888/"), first.Address);
        Assert.Equal(new[] { "proxy url: http://127.0.0.1:8888/" }, _log);

        // A later change of the link does not replace the object in use.
        GameProxyLink = "http://127.0.0.1:9999/";
        Assert.Same(first, proxy);
        Assert.Single(_log);
    }

    [Fact]
    public void NoProxyWhenSwitchedOffOrWithoutLink()
    {
        GameProxyLink = "";
        Assert.Null(proxy);

        GameProxyLink = "http://127.0.0.1:8888/";
        UseProxy = false;
        Assert.Null(proxy);
        // The backing field shows that the object was not even made while the switch was off.
        Assert.Null(_proxy);

        UseProxy = true;
        Assert.NotNull(proxy);
        // The switch is checked on each read, so an object that already exists is withheld too.
        UseProxy = false;
        Assert.Null(proxy);
    }

    [Fact]
    public void ProxyOfHostOnlyForServersThatNeedIt()
    {
        GameProxyLink = "http://127.0.0.1:8888/";
        GateAddressSource = NetworkAddressSource.DomainProxy;
        ResourceAddressSource = NetworkAddressSource.Dns;
        GameHost = "game.example.test";
        // The gate is reached by DomainProxy and gets the proxy, while the resource server uses
        // Dns and gets none. The game server is judged here with a host name in GameHost.
        Assert.NotNull(GetProxyOfHost(ServerType.Gate));
        Assert.Null(GetProxyOfHost(ServerType.Resource));
        Assert.NotNull(GetProxyOfHost(ServerType.Game));
        Assert.Null(GetProxyOfHost(ServerType.Unknown));

        // The general switch wins over the address source.
        UseProxy = false;
        Assert.Null(GetProxyOfHost(ServerType.Gate));
    }
}
