using Quillmarsh.Engine;
using Quillmarsh.Host.net;
using Quillmarsh.Host.Tests.net.Support;
using Quillmarsh.Host.Tests.shell;
using Quillmarsh.Http;
using Quillmarsh.Http.Tests.Support;
using static Quillmarsh.Host.net.Global;
using static Quillmarsh.Host.Tests.net.Support.LoopbackWorld;

namespace Quillmarsh.Host.Tests.net;

/// <summary>Both drivers of the address chain against the development server, with the resolvers replaced.</summary>
public sealed class NetworkFetcherTests : IAsyncLifetime
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the test method, so tests may
    /// use it without a check.
    /// </summary>
    private LoopbackWorld _world = null!;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own server,
    /// folder and resolver tables.
    /// </summary>
    public async Task InitializeAsync() => _world = await StartAsync();

    /// <summary>
    /// The timeouts are static members of HttpManager and a test may lower them, so they are set to
    /// fixed values here whichever test ran.
    /// </summary>
    public async Task DisposeAsync()
    {
        HttpManager.FetchAddressTimeout = 3;
        HttpManager.TestAddressTimeout = 5;
        await _world.DisposeAsync();
    }

    /// <summary>
    /// Runs the analysis to its end and gives its report. Use it only where a report is expected,
    /// as a missing one fails the count.
    /// </summary>
    private (NetworkAddressSource Source, string Address) Analyze(ServerType type, string domain)
    {
        (NetworkAddressSource, string)? reported = null;
        // Counted because the stored tuple alone would show just the last report and hide a second
        // one.
        var calls = 0;
        _world.Run(_world.Fetcher.AnalyzeDomain(type, domain, (source, address) =>
        {
            calls++;
            reported = (source, address);
        }));
        Assert.Equal(1, calls);
        return reported!.Value;
    }

    /// <summary>
    /// Goes on from the source given as the last one tried: Cache leads to DPlus, DPlus to the
    /// device resolver, Dns to the domain through the proxy. Unknown starts at the beginning.
    /// </summary>
    private string Fetch(ServerType type, string domain, NetworkAddressSource from)
    {
        string? reported = null;
        _world.Fetcher.FetchNextNetworkAddress(type, domain, from, address => reported = address);
        // The condition is checked before the first frame, so a report made during the call itself
        // is accepted too. If none comes, StepUntil fails the test after 20 seconds.
        _world.StepUntil(() => reported is not null);
        return reported!;
    }

    [Fact]
    public void DomainThatIsAnIpIsTakenWithoutARequest()
    {
        Assert.Equal((NetworkAddressSource.DomainIP, "10.2.3.4"), Analyze(ServerType.Gate, "10.2.3.4"));
        Assert.Equal("10.2.3.4", Fetch(ServerType.Gate, "10.2.3.4", NetworkAddressSource.Unknown));

        // The globals are read after the fetch, since it is the fetch that writes them.
        Assert.Equal((NetworkAddressSource.DomainIP, "10.2.3.4"), (GateAddressSource, GateAddress));
        Assert.Empty(_world.Server.DPlusQueries);
        Assert.Empty(_world.Connections.Asked);
    }

    [Fact]
    public void CachedAddressIsTestedByTheAnalysisAndTakenAsItIsByTheFetch()
    {
        // A cache entry is the domain and the address joined by a semicolon; the domain part tells
        // whom the address belongs to.
        SetServerCache(ServerType.Gate, GateDomain + ";127.0.0.1");

        Assert.Equal((NetworkAddressSource.Cache, "127.0.0.1"), Analyze(ServerType.Gate, GateDomain));
        Assert.Equal("127.0.0.1", Fetch(ServerType.Gate, GateDomain, NetworkAddressSource.Unknown));
        Assert.Equal(NetworkAddressSource.Cache, GateAddressSource);
        Assert.Equal(GateDomain + ";127.0.0.1", GetServerCache(ServerType.Gate));
    }

    [Fact]
    public void CachedAddressThatFailsItsTestMakesTheAnalysisGoOnToTheDomain()
    {
        SetServerCache(ServerType.Gate, GateDomain + ";127.0.0.2");
        // Without this mapping the connection resolver would not know the name and the step that
        // connects to the domain directly would fail.
        _world.Connections.Map(GateDomain, "127.0.0.1");

        Assert.Equal((NetworkAddressSource.Domain, GateDomain), Analyze(ServerType.Gate, GateDomain));
        // The fetch takes the same cached value untested.
        Assert.Equal("127.0.0.2", Fetch(ServerType.Gate, GateDomain, NetworkAddressSource.Unknown));
        // Neither driver removes a cached address that fails or was never tested, as long as its
        // domain matches.
        Assert.Equal(GateDomain + ";127.0.0.2", GetServerCache(ServerType.Gate));
    }

    [Fact]
    public void StaleCacheOfAnotherDomainIsIgnoredByTheAnalysisAndClearedByTheFetch()
    {
        // The old entry holds an address that would pass the test, so only the different domain
        // can rule it out. As DPlus gives the same address, the reported source is what tells the
        // two apart.
        SetServerCache(ServerType.Gate, "old.quillmarsh.test;127.0.0.1");
        _world.Server.SetDPlus(GateDomain, "127.0.0.1");

        Assert.Equal((NetworkAddressSource.DPlus, "127.0.0.1"), Analyze(ServerType.Gate, GateDomain));
        // The analysis passes over the foreign entry but leaves it in place; the fetch below
        // replaces it.
        Assert.Equal("old.quillmarsh.test;127.0.0.1", GetServerCache(ServerType.Gate));

        Assert.Equal("127.0.0.1", Fetch(ServerType.Gate, GateDomain, NetworkAddressSource.Unknown));
        Assert.Equal(NetworkAddressSource.DPlus, GateAddressSource);
        Assert.Equal(GateDomain + ";127.0.0.1", GetServerCache(ServerType.Gate));
    }

    [Fact]
    public void DPlusAnswerWhoseFirstAddressFailsGivesTheSecond()
    {
        _world.Server.SetDPlus(GateDomain, "127.0.0.2", "127.0.0.1");

        Assert.Equal((NetworkAddressSource.DPlus, "127.0.0.1"), Analyze(ServerType.Gate, GateDomain));
        Assert.Equal("", GetServerCache(ServerType.Gate));

        // Starting after Cache sends the fetch straight to DPlus.
        Assert.Equal("127.0.0.1", Fetch(ServerType.Gate, GateDomain, NetworkAddressSource.Cache));
        Assert.Equal(GateDomain + ";127.0.0.1", GetServerCache(ServerType.Gate));
        Assert.Equal((NetworkAddressSource.DPlus, "127.0.0.1"), (GateAddressSource, GateAddress));
        Assert.Contains(_world.Log, l => l.StartsWith("d+ test url: https://127.0.0.2:", StringComparison.Ordinal) && l.Contains("test failed with state: Error"));
        Assert.Contains("d+ count:1; result: 127.0.0.2;127.0.0.1", _world.Log);
        // One query from the analysis and one from the fetch: moving on to the second address uses
        // the answer already received and does not ask again.
        Assert.Equal([GateDomain, GateDomain], _world.Server.DPlusQueries);
    }

    [Fact]
    public void ResourceServerIsTestedWithItsLaunchIndexByGet()
    {
        _world.Server.SetDPlus(ResourceDomain, "127.0.0.1");
        SvnVersion = 157;

        Assert.Equal((NetworkAddressSource.DPlus, "127.0.0.1"), Analyze(ServerType.Resource, ResourceDomain));
        // The test request's method depends on the server type, so both types are pinned here.
        Assert.Equal(HttpMethods.Get, NetworkFetcher.GetHttpMethod(ServerType.Resource));
        Assert.Equal(HttpMethods.Post, NetworkFetcher.GetHttpMethod(ServerType.Gate));
    }

    [Fact]
    public void DeviceResolverIsAskedWhenDPlusHasNothing()
    {
        // No DPlus answer is set, so the chain has to move on. This table serves the fetcher's own
        // lookups; the one in Connections serves the HTTP connections.
        _world.DeviceResolver.Map(GateDomain, "127.0.0.2", "127.0.0.1");

        Assert.Equal((NetworkAddressSource.Dns, "127.0.0.1"), Analyze(ServerType.Gate, GateDomain));
        Assert.Equal("127.0.0.1", Fetch(ServerType.Gate, GateDomain, NetworkAddressSource.DPlus));
        Assert.Equal((NetworkAddressSource.Dns, GateDomain + ";127.0.0.1"), (GateAddressSource, GetServerCache(ServerType.Gate)));
    }

    [Fact]
    public void Ipv6FromTheResolverStandsInBrackets()
    {
        // An IPv6 address has colons of its own, so it needs brackets before a port can follow it
        // in a URL.
        _world.DeviceResolver.Map(GateDomain, "::1");

        // The game server is not tested, so the bracketed address is taken as it is.
        Assert.Equal("[::1]", Fetch(ServerType.Game, GateDomain, NetworkAddressSource.DPlus));
        Assert.Equal(GateDomain + ";[::1]", GetServerCache(ServerType.Game));

        // A tested server builds its test URL on the bracketed form (nothing listens there, so it fails).
        Assert.Equal(GateDomain, Fetch(ServerType.Gate, GateDomain, NetworkAddressSource.DPlus));
        Assert.Contains(_world.Log, l => l.StartsWith($"dns test url: https://[::1]:{_world.Server.HttpsPort}/Quillmarsh/ServerInfo; test failed", StringComparison.Ordinal));
    }

    [Fact]
    public void GameServerTakesTheFirstAddressUntested()
    {
        _world.Server.SetDPlus(GateDomain, "127.0.0.2", "127.0.0.1");

        Assert.Equal("127.0.0.2", Fetch(ServerType.Game, GateDomain, NetworkAddressSource.Unknown));
        Assert.Equal(GateDomain + ";127.0.0.2", GetServerCache(ServerType.Game));
        Assert.DoesNotContain(_world.Log, l => l.StartsWith("d+ test url", StringComparison.Ordinal));
    }

    [Fact]
    public void EverySourceFailingEndsAtTheDomainThroughTheProxyAndCachesNothing()
    {
        // The cached address fails its test and no other source knows the domain, so every step
        // before the last one fails.
        SetServerCache(ServerType.Gate, GateDomain + ";127.0.0.2");

        Assert.Equal((NetworkAddressSource.DomainProxy, GateDomain), Analyze(ServerType.Gate, GateDomain));

        Assert.Equal(GateDomain, Fetch(ServerType.Gate, GateDomain, NetworkAddressSource.Cache));
        Assert.Equal((NetworkAddressSource.DomainProxy, GateDomain), (GateAddressSource, GateAddress));
        // The entry set at the start is gone: ending at the domain itself also clears the cache.
        Assert.Equal("", GetServerCache(ServerType.Gate));
        // The resolver throws a SocketException for an unknown name; the fetcher logs it and goes
        // on.
        Assert.Contains(_world.Log, l => l.StartsWith("get ip address by local dns, exception: ", StringComparison.Ordinal));
    }

    [Fact]
    public void ResolverThatNeverAnswersIsAbandonedAfterTheFetchTimeout()
    {
        HttpManager.FetchAddressTimeout = 1;
        // The lookup's task completes only when it is cancelled, so the timeout alone can move the
        // fetch on.
        _world.DeviceResolver.Hang(GateDomain);
        var clock = System.Diagnostics.Stopwatch.StartNew();

        Assert.Equal(GateDomain, Fetch(ServerType.Gate, GateDomain, NetworkAddressSource.DPlus));

        // The lower bound leaves a little slack under the timeout of 1 second and shows that the
        // fetch did wait. The upper one allows for a slow machine and stays below StepUntil's 20
        // seconds.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 10);
        Assert.Equal(NetworkAddressSource.DomainProxy, GateAddressSource);
    }

    [Fact]
    public void NoNetworkOrNoDomainReportsNothingFound()
    {
        Assert.Equal((NetworkAddressSource.Unknown, ""), Analyze(ServerType.Gate, ""));
        _world.Harness.Engine.Device.Reachability = NetworkReachability.NotReachable;

        Assert.Equal((NetworkAddressSource.Unknown, ""), Analyze(ServerType.Gate, GateDomain));
        // Here the fetch does report, with an empty string and not null, which is what ends the
        // wait in Fetch. It leaves None as the source, where the analysis reports Unknown.
        Assert.Equal("", Fetch(ServerType.Gate, GateDomain, NetworkAddressSource.Unknown));
        Assert.Equal(NetworkAddressSource.None, GateAddressSource);
    }

    [Theory]
    [InlineData(NetworkAddressSource.DomainProxy)]
    [InlineData(NetworkAddressSource.DomainIP)]
    [InlineData(NetworkAddressSource.None)]
    [InlineData(NetworkAddressSource.Domain)]
    public void FetchAfterALastSourceMakesNoReport(NetworkAddressSource from)
    {
        var calls = 0;
        // Called directly, because the Fetch helper would wait for a report that never comes.
        _world.Fetcher.FetchNextNetworkAddress(ServerType.Gate, GateDomain, from, _ => calls++);
        // Five frames give a late callback the chance to show up before the count is checked.
        _world.Harness.Step(5);

        Assert.Equal(0, calls);
        Assert.Equal(NetworkAddressSource.Unknown, GateAddressSource);
    }

    public static TheoryData<string, NetworkAddressSource, NetworkAddressSource> CacheClearingSteps => new()
    {
        // domain, the source that failed, the source the fetch goes to
        { "10.2.3.4", NetworkAddressSource.Unknown, NetworkAddressSource.DomainIP },
        { GateDomain, NetworkAddressSource.Dns, NetworkAddressSource.DomainProxy },
    };

    [Theory]
    [MemberData(nameof(CacheClearingSteps))]
    public void FetchToTheDomainItselfClearsTheCacheOfThatServerAndWritesNone(string domain, NetworkAddressSource from, NetworkAddressSource to)
    {
        // In the row with the IP, this entry belongs to another domain than the one fetched, and
        // it must go all the same.
        SetServerCache(ServerType.Gate, GateDomain + ";127.0.0.9");
        SetServerCache(ServerType.Resource, "res.example;127.0.0.8");

        Assert.Equal(domain, Fetch(ServerType.Gate, domain, from));

        Assert.Equal((to, domain), (GateAddressSource, GateAddress));
        Assert.Equal("", GetServerCache(ServerType.Gate));
        // Only the cache of the server asked about goes.
        Assert.Equal("res.example;127.0.0.8", GetServerCache(ServerType.Resource));
    }

    [Fact]
    public void FetcherIsTheInstanceWhileItLives()
    {
        Assert.Same(_world.Fetcher, NetworkFetcher.Instance);
        Quillmarsh.Engine.EngineObject.DestroyImmediate(_world.Fetcher);
        // Assert.Null looks at the reference itself, so Instance must really be null and not just
        // point to a destroyed object.
        Assert.Null(NetworkFetcher.Instance);
    }
}

/// <summary>A DPlus service that accepts and never answers.</summary>
public sealed class NetworkFetcherDPlusTimeoutTests : IAsyncLifetime
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    /// <summary>
    /// Made with the instance, before InitializeAsync runs, because the world needs its port for
    /// the DPlus address.
    /// </summary>
    private readonly RawListeners.Silent _silent = new();
    private LoopbackWorld _world = null!;

    public async Task InitializeAsync() => _world = await StartAsync(dplusUrl: $"http://127.0.0.1:{_silent.Port}");

    /// <summary>
    /// The world goes first, so that its client side is closed before the listener it talks to.
    /// </summary>
    public async Task DisposeAsync()
    {
        HttpManager.FetchAddressTimeout = 3;
        await _world.DisposeAsync();
        _silent.Dispose();
    }

    [Fact]
    public void DPlusThatTimesOutIsNotRepeatedAndTheResolverFollows()
    {
        HttpManager.FetchAddressTimeout = 1;
        _world.DeviceResolver.Map(GateDomain, "127.0.0.1");
        string? reported = null;

        _world.Fetcher.FetchNextNetworkAddress(ServerType.Gate, GateDomain, NetworkAddressSource.Cache, a => reported = a);
        _world.StepUntil(() => reported is not null);

        Assert.Equal("127.0.0.1", reported);
        Assert.Equal(NetworkAddressSource.Dns, GateAddressSource);
        // One accepted connection shows that the timed-out request was not sent again.
        Assert.Equal(1, _silent.Accepted);
        Assert.Contains("d+ failed, state: TimedOut", _world.Log);
    }
}
