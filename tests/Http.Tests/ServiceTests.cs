/*
 * Checks how one HttpService handles several requests: reuse of clients, the order of its queue,
 * aborts while queued, a dispatcher set per request and a custom resolver. Each test builds its
 * own harness because the options differ, while the loopback server is started anew for each test,
 * so its request count begins at zero. The two queue tests allow one request at a time and occupy
 * that slot with a request to a silent listener, which keeps later requests waiting.
 */
using Quillmarsh.Http.Tests.Support;

namespace Quillmarsh.Http.Tests;

public sealed class ServiceTests : IAsyncLifetime
{
    private LoopbackServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void OneClientPerProxySettingIsReused()
    {
        using var client = new ClientHarness();
        // Plays the proxy: it accepts but does not answer, so the proxied requests end at their
        // 200 ms timeout without reaching the server.
        using var silent = new RawListeners.Silent();
        var proxyA = new Uri($"http://127.0.0.1:{silent.Port}/");
        var requests = new[]
        {
            new HttpRequest(new Uri(_server.BaseUrl, "status/200")),
            new HttpRequest(new Uri(_server.BaseUrl, "status/200")),
            new HttpRequest(new Uri(_server.BaseUrl, "status/200")) { Proxy = new HttpProxy(proxyA), Timeout = TimeSpan.FromMilliseconds(200) },
            new HttpRequest(new Uri(_server.BaseUrl, "status/200")) { Proxy = new HttpProxy(proxyA), Timeout = TimeSpan.FromMilliseconds(200) },
        };
        foreach (var request in requests)
        {
            client.Run(request);
        }

        // Four requests use two settings, direct and proxyA. The proxied ones hold separate
        // HttpProxy objects with the same address, so settings must be matched by value and not by
        // reference.
        Assert.Equal(2, client.Service.ClientCount);
        Assert.Equal(2, _server.RequestCount);
    }

    [Fact]
    public void QueuedRequestsLeaveByPriorityThenInOrder()
    {
        using var client = new ClientHarness(new HttpServiceOptions { MaxConcurrentRequests = 1 });
        using var silent = new RawListeners.Silent();
        var order = new List<string>();
        var blocker = new HttpRequest(new Uri($"http://127.0.0.1:{silent.Port}/")) { Timeout = TimeSpan.FromSeconds(10) };
        blocker.Send(client.Service);
        // After the accept the blocker surely holds the only slot, so the sends below have to
        // queue.
        client.Pump(() => silent.Accepted == 1);

        // Callbacks record the names. With a single slot the requests finish in the order they
        // leave: priority 5, then 2, then the two with 0 in the order they were sent.
        var queued = new[] { ("low-1", 0), ("high", 5), ("low-2", 0), ("mid", 2) }
            .Select(p => new HttpRequest(new Uri(_server.BaseUrl, "status/200"), callback: _ => order.Add(p.Item1)) { Priority = p.Item2 })
            .ToArray();
        foreach (var request in queued)
        {
            request.Send(client.Service);
            Assert.Equal(HttpRequestStates.Queued, request.State);
        }
        // Frees the slot and so sets the queue moving.
        blocker.Abort();
        client.Pump(() => queued.All(r => r.IsDone));

        Assert.Equal(["high", "mid", "low-1", "low-2"], order);
        Assert.Equal(HttpRequestStates.Aborted, blocker.State);
    }

    [Fact]
    public void AbortingAQueuedRequestNeverSendsIt()
    {
        using var client = new ClientHarness(new HttpServiceOptions { MaxConcurrentRequests = 1 });
        using var silent = new RawListeners.Silent();
        // This blocker is not aborted; its own 500 ms timeout frees the slot.
        var blocker = new HttpRequest(new Uri($"http://127.0.0.1:{silent.Port}/")) { Timeout = TimeSpan.FromMilliseconds(500) };
        blocker.Send(client.Service);
        var waiting = new HttpRequest(new Uri(_server.BaseUrl, "status/200"));
        waiting.Send(client.Service);

        waiting.Abort();
        client.Pump(() => waiting.IsDone);
        Assert.Equal(HttpRequestStates.Aborted, waiting.State);
        client.Pump(() => blocker.IsDone);
        // Needs the freed slot, so its success shows that the aborted entry does not hold up the
        // queue.
        var after = client.Run(new HttpRequest(new Uri(_server.BaseUrl, "status/200")));

        Assert.Equal(HttpRequestStates.TimedOut, blocker.State);
        Assert.Equal(HttpRequestStates.Finished, after.State);
        // The one request counted is the last; the aborted one did not reach the server.
        Assert.Equal(1, _server.RequestCount);
    }

    [Fact]
    public void RequestWithItsOwnDispatcherCompletesThroughIt()
    {
        using var client = new ClientHarness();
        var own = new QueuedDispatcher();
        var progress = 0;
        var request = new HttpRequest(new Uri(_server.BaseUrl, "status/200"))
        {
            Dispatcher = own,
            OnDownloadProgress = (_, _, _) => progress++,
        };
        request.Send(client.Service);

        // Only the request's own dispatcher is pumped here, so completion must have been posted to
        // it.
        Assert.True(own.RunUntil(() => request.IsDone, TimeSpan.FromSeconds(10)));
        // Zero shows that nothing for this request was left on the service's dispatcher.
        Assert.Equal(0, client.Dispatcher.RunPending());
        // The ten-byte body "status 200" gives a single progress report.
        Assert.Equal(1, progress);
    }

    [Fact]
    public void ConfiguredResolverNamesTheAddressesOfNewConnections()
    {
        var asked = new List<string>();
        using var client = new ClientHarness(new HttpServiceOptions
        {
            Resolver = (host, _) =>
            {
                // The resolver may be called away from the test thread, so access to the list is
                // guarded.
                lock (asked)
                {
                    asked.Add(host);
                }
                // An empty array means that the host has no address, which ends the request as
                // Error.
                return Task.FromResult(host == "gate.quillmarsh.test" ? new[] { System.Net.IPAddress.Loopback } : []);
            },
        });

        // Names under .test do not exist in public DNS, so the connection can succeed only through
        // the resolver.
        var named = client.Run(new HttpRequest(new Uri($"http://gate.quillmarsh.test:{_server.Port}/status/200")));
        var unknown = client.Run(new HttpRequest(new Uri($"http://nowhere.quillmarsh.test:{_server.Port}/status/200")));
        var literal = client.Run(new HttpRequest(new Uri(_server.BaseUrl, "status/200")));

        Assert.Equal(HttpRequestStates.Finished, named.State);
        Assert.Equal(HttpRequestStates.Error, unknown.State);
        Assert.Equal(HttpRequestStates.Finished, literal.State);
        Assert.Equal(["gate.quillmarsh.test", "nowhere.quillmarsh.test"], asked);
    }
}
