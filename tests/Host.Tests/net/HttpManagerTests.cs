/*
 * Checks how HttpManager sends requests and downloads, using real connections to local servers. An
 * echo server returns what it received, so headers, fields and method are checked as they arrived,
 * while special listeners produce refusals, silence and unaccepted connections. The tests start a
 * request and then step the loopback world until its callback has come, mostly through Wait. The
 * proxy link points at a port where nothing listens, so a request that takes the proxy shows
 * itself by failing.
 */
using Quillmarsh.Engine;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Host.net;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.Tests.net.Support;
using Quillmarsh.Host.Tests.shell;
using Quillmarsh.Http;
using Quillmarsh.Http.Tests.Support;
using static Quillmarsh.Host.net.Global;

namespace Quillmarsh.Host.Tests.net;

public sealed class HttpManagerTests : IAsyncLifetime
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private LoopbackWorld _world = null!;
    private LoopbackServer _echo = null!;
    private int _refusedProxyPort;

    public async Task InitializeAsync()
    {
        // The port has to be chosen first, because the proxy link is passed to the world when it
        // starts.
        _refusedProxyPort = RawListeners.RefusedPort();
        _world = await LoopbackWorld.StartAsync(proxyLink: $"http://127.0.0.1:{_refusedProxyPort}/");
        _echo = await LoopbackServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The timeouts are static and one test shortens the download timeout, so both are put back
        // to the 180 and 60 seconds that other tests expect.
        HttpManager.DownloadTimeout = 180;
        HttpManager.RequestTimeout = 60;
        await _echo.DisposeAsync();
        await _world.DisposeAsync();
    }

    private string Echo => new Uri(_echo.BaseUrl, "echo").ToString();

    /// <summary>
    /// The start function receives the callback that stores the finished request and returns the
    /// action that sends it, which is why its result is called at once. Stepping goes on until the
    /// callback has run, so the returned request is finished, whether it succeeded or failed.
    /// </summary>
    private HttpRequest Wait(Func<Action<HttpRequest>, Action> start)
    {
        HttpRequest? done = null;
        start(r => done = r)();
        _world.StepUntil(() => done is not null);
        return done!;
    }

    [Fact]
    public void RequestCarriesFieldsHeadersPriorityAndTheCallersProto()
    {
        string? proto = null;
        var request = Wait(done => () => _world.Http.SendRequest("proto-1", Echo, HttpMethods.Post, false,
            [new("a", "1"), new("b", "x y")], [new("X-One", "1"), new("X-Two", "2")],
            (p, r) => { proto = p; done(r); }, priority: 7));

        // The text passed first comes back unchanged as the first argument of the callback, so a
        // caller can tell its requests apart.
        Assert.Equal("proto-1", proto);
        Assert.Equal(7, request.Priority);
        Assert.Equal(TimeSpan.FromSeconds(60), request.Timeout);
        var text = request.Response!.DataAsText;
        Assert.Contains("method=POST\n", text);
        Assert.Contains("field a=1\nfield b=x y\n", text);
        Assert.Contains("X-One: 1\n", text);
        Assert.Contains("X-Two: 2\n", text);
    }

    [Fact]
    public void ProxyIsUsedOnlyWhenAskedForAndSwitchedOn()
    {
        // The proxy needs both the switch and the caller's argument. Each of the first two
        // requests lacks one of them and reaches the echo server directly.
        UseProxy = false;
        var off = Wait(done => () => _world.Http.SendRequest("", Echo, HttpMethods.Get, true, null, null, (_, r) => done(r), 0));
        UseProxy = true;
        var notAsked = Wait(done => () => _world.Http.SendRequest("", Echo, HttpMethods.Get, false, null, null, (_, r) => done(r), 0));
        var on = Wait(done => () => _world.Http.SendRequest("", Echo, HttpMethods.Get, true, null, null, (_, r) => done(r), 0));

        Assert.Equal((HttpRequestStates.Finished, null), (off.State, off.Proxy));
        Assert.Equal((HttpRequestStates.Finished, null), (notAsked.State, notAsked.Proxy));
        // The configured proxy does not listen, which shows the request really went to it.
        Assert.Equal(HttpRequestStates.Error, on.State);
        Assert.Equal(_refusedProxyPort, on.Proxy!.Address.Port);
    }

    /// <summary>
    /// With no host given, the Host header comes from the URL and names the loopback address. A
    /// given host replaces it while the connection still goes to the address in the URL.
    /// </summary>
    [Theory]
    [InlineData("", "127.0.0.1")]
    [InlineData("cdn.quillmarsh.test", "cdn.quillmarsh.test")]
    public void DownloadForTheScriptsSendsHostOnlyWhenGiven(string host, string seen)
    {
        var request = Wait(done => () => _world.Http.DoDownload(Echo, host, HttpMethods.Get, done));

        Assert.Contains("host=" + seen, request.Response!.DataAsText);
        Assert.Null(request.Proxy);
        // Downloads take DownloadTimeout, here 180 seconds, and not the 60 seconds of an ordinary
        // request.
        Assert.Equal(TimeSpan.FromSeconds(180), request.Timeout);
    }

    [Fact]
    public void DownloadForTheHostAlwaysNamesTheHostAndReportsProgressByTag()
    {
        var reports = new List<(object? Tag, long Done, long Total)>();
        string? name = null;
        var request = Wait(done => () => _world.Http.SendDownload(new Uri(_echo.BaseUrl, "bytes/100000").ToString(), LoopbackWorld.ResourceDomain,
            HttpMethods.Get, "lua/main.lua", (n, r) => { name = n; done(r); }, (r, got, total) => reports.Add((r.Tag, got, total))));

        Assert.Equal("lua/main.lua", name);
        Assert.Equal(LoopbackWorld.ResourceDomain, ResourceDomain(request));
        Assert.Contains("host=" + LoopbackWorld.ResourceDomain, Wait(done => () => _world.Http.SendDownload(Echo, LoopbackWorld.ResourceDomain, HttpMethods.Get, "e", (_, r) => done(r))).Response!.DataAsText);
        Assert.Equal(100000, request.Response!.Data.Length);
        Assert.NotEmpty(reports);
        // Each report carries the name as its tag and the full size as its total, so progress can
        // be matched to a file without looking at the request. The last report must reach the full
        // 100000 bytes.
        Assert.All(reports, r => Assert.Equal(("lua/main.lua", 100000L), ((string?)r.Tag, r.Total)));
        Assert.Equal(100000, reports[^1].Done);
    }

    [Fact]
    public void DownloadForTheHostTakesTheProxyOnlyWhenTheResourceServerNeedsIt()
    {
        var direct = Wait(done => () => _world.Http.SendDownload(Echo, "x.test", HttpMethods.Get, "a", (_, r) => done(r)));
        // SendDownload has no proxy argument. It goes by how the resource server was reached, so
        // changing this source is enough to send the same call through the proxy.
        SetServerAddress(ServerType.Resource, LoopbackWorld.ResourceDomain, NetworkAddressSource.DomainProxy);
        var proxied = Wait(done => () => _world.Http.SendDownload(Echo, "x.test", HttpMethods.Get, "a", (_, r) => done(r)));

        Assert.Equal(HttpRequestStates.Finished, direct.State);
        Assert.Equal(HttpRequestStates.Error, proxied.State);
        Assert.NotNull(proxied.Proxy);
    }

    [Fact]
    public void DownloadThatNeverAnswersEndsTimedOutAfterTheDownloadTimeout()
    {
        using var silent = new RawListeners.Silent();
        // One second keeps the test short. The value is read when the request is made, so it has
        // to be set before the download starts.
        HttpManager.DownloadTimeout = 1;

        var request = Wait(done => () => _world.Http.SendDownload($"http://127.0.0.1:{silent.Port}/f", "x.test", HttpMethods.Get, "f", (_, r) => done(r)));

        Assert.Equal(HttpRequestStates.TimedOut, request.State);
        Assert.Equal("请求处理超时", GetHttpHintMessage(request));
    }

    [Fact]
    public void FailedRequestsHaveTheirHints()
    {
        var missing = Wait(done => () => _world.Http.DoDownload(new Uri(_echo.BaseUrl, "status/404").ToString(), "", HttpMethods.Get, done));
        using var silent = new RawListeners.Silent();
        var aborted = new HttpRequest(new Uri($"http://127.0.0.1:{silent.Port}/"));
        HostHttp.Send(aborted, _world.Harness.Engine);
        // Waiting for the accepted connection makes sure that the abort hits a request under way
        // and not one that has yet to connect.
        _world.StepUntil(() => silent.Accepted == 1);
        aborted.Abort();
        _world.StepUntil(() => aborted.IsDone);

        using var unaccepting = new RawListeners.Unaccepting();
        // The short connect timeout ends this request while the connection is still being opened,
        // which has a hint of its own, apart from the one for a server that is slow to answer.
        var unopened = new HttpRequest(new Uri($"http://127.0.0.1:{unaccepting.Port}/")) { ConnectTimeout = TimeSpan.FromMilliseconds(300) };
        HostHttp.Send(unopened, _world.Harness.Engine);
        _world.StepUntil(() => unopened.IsDone);
        var refused = Wait(done => () => _world.Http.DoDownload($"http://127.0.0.1:{RawListeners.RefusedPort()}/", "", HttpMethods.Get, done));
        var fine = Wait(done => () => _world.Http.DoDownload(Echo, "", HttpMethods.Get, done));

        Assert.Equal("请求返回错误码: 404", GetHttpHintMessage(missing));
        Assert.Equal("请求被取消", GetHttpHintMessage(aborted));
        Assert.Equal("请求连接超时", GetHttpHintMessage(unopened));
        Assert.Equal("请求出错", GetHttpHintMessage(refused));
        Assert.Equal("", GetHttpHintMessage(fine));
    }

    [Fact]
    public void UriThatIsNotAbsoluteFailsTheTaskWithoutACallback()
    {
        var calls = 0;
        _world.Http.DoDownload("not a uri", "", HttpMethods.Get, _ => calls++);
        // The exception ends up in the engine's log and not with the caller, so a few steps are
        // needed before it can be seen there. A caller that waits for its callback would wait for
        // ever.
        _world.Harness.Step(3);

        Assert.Equal(0, calls);
        Assert.Contains(_world.Harness.MessagesAtLeast(LogLevel.Error), m => m.Contains("UriFormatException"));
    }

    [Fact]
    public void MissingCallbacksAreSkipped()
    {
        _world.Http.DoDownload(Echo, "", HttpMethods.Get, null);
        _world.Http.SendRequest("", Echo, HttpMethods.Get, false, null, null, null, 0);
        _world.Http.SendDownload(Echo, "x.test", HttpMethods.Get, "a", null, null);
        // The three requests must have arrived before the check. The further steps let their
        // completions run, since an error from a missing callback could only be logged then.
        _world.StepUntil(() => _echo.RequestCount == 3);
        _world.Harness.Step(3);

        Assert.Empty(_world.Harness.MessagesAtLeast(LogLevel.Error));
    }

    [Fact]
    public void TextureDownloadGivesThePictureNothingForAFailureAndAnEmptyTextureForOtherBytes()
    {
        var picture = new Texture2D(3, 2);
        // A single red pixel away from the corner at (0, 0) shows that the content survives the
        // trip and not only the size.
        picture.SetPixel(1, 1, new Color32(255, 0, 0, 255));
        var folder = Path.Combine(_world.Folder, "publish");
        File.WriteAllBytes(Path.Combine(folder, "pic.png"), picture.EncodeToPng());
        var baseUrl = new Uri(_world.Server.BaseUrl, "res/");

        // A null texture is a valid result, so a separate flag tells that the callback has run.
        Texture2D? Download(string path)
        {
            Texture2D? result = null;
            var done = false;
            _world.Http.DoDownloadTexture(new Uri(baseUrl, path).ToString(), LoopbackWorld.ResourceDomain, HttpMethods.Get, t => { result = t; done = true; });
            _world.StepUntil(() => done);
            return result;
        }

        var loaded = Download("pic.png");
        var missing = Download("none.png");
        var notPicture = Download(AppConst.LAUNCH_FILE_NAME);

        Assert.Equal((3, 2), (loaded!.Width, loaded.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), loaded.GetPixel(1, 1));
        Assert.Null(missing);
        // The download itself succeeded, so the callback gets a texture of size 0 by 0 and not
        // null. Callers have to look at the size as well to know that they hold a picture.
        Assert.Equal((0, 0), (notPicture!.Width, notPicture.Height));
    }

    /// <summary>
    /// Reads the Host header set on the request, so the domain can be checked even where the
    /// server's answer is plain bytes.
    /// </summary>
    private static string? ResourceDomain(HttpRequest request) => request.GetHeader("Host");
}
