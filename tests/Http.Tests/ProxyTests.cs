/*
 * Sends requests through a proxy process and checks from the far side that it was really used: by
 * the Via header that reaches the plain server, or by the CONNECT line in the proxy's log. A third
 * test points at a port that refuses connections. The proxy starts with the fixture, and the plain
 * and secure servers start before each test.
 */
using Quillmarsh.Http.Tests.Support;

namespace Quillmarsh.Http.Tests;

/// <summary>Requests through a real forward proxy (tinyproxy) on loopback.</summary>
public sealed class ProxyTests : IAsyncLifetime
{
    private readonly TinyProxy _proxy = TinyProxy.Start();
    private LoopbackServer _plain = null!;
    private LoopbackServer _secure = null!;
    private readonly System.Security.Cryptography.X509Certificates.X509Certificate2 _certificate = TestCertificates.Create("localhost");

    public async Task InitializeAsync()
    {
        _plain = await LoopbackServer.StartAsync();
        _secure = await LoopbackServer.StartAsync(_certificate);
    }

    public async Task DisposeAsync()
    {
        _proxy.Dispose();
        await _plain.DisposeAsync();
        await _secure.DisposeAsync();
    }

    [Fact]
    public void PlainRequestIsForwardedByTheProxy()
    {
        using var client = new ClientHarness();
        var request = client.Run(new HttpRequest(new Uri(_plain.BaseUrl, "echo")) { Proxy = new HttpProxy(_proxy.Address) });

        Assert.Equal(HttpRequestStates.Finished, request.State);
        // The echo reply lists the request headers the server received, and Single requires
        // exactly one Via line, which the proxy adds on forwarding.
        var via = request.Response!.DataAsText.Split('\n').Single(l => l.StartsWith("Via: ", StringComparison.Ordinal));
        Assert.Contains("tinyproxy", via);
    }

    [Fact]
    public void SecureRequestTunnelsThroughTheProxy()
    {
        using var client = ClientHarness.Trusting(_certificate);
        // Uses the name localhost because the test certificate was created for it.
        var target = new Uri($"https://localhost:{_secure.Port}/status/200");

        var request = client.Run(new HttpRequest(target) { Proxy = new HttpProxy(_proxy.Address) });

        Assert.Equal(HttpRequestStates.Finished, request.State);
        Assert.Equal(200, request.Response!.StatusCode);
        Assert.Contains($"CONNECT localhost:{_secure.Port}", _proxy.Log);
    }

    [Fact]
    public void UnreachableProxyFailsTheRequest()
    {
        using var client = new ClientHarness();
        var proxy = new HttpProxy(new Uri($"http://127.0.0.1:{RawListeners.RefusedPort()}/"));

        var request = client.Run(new HttpRequest(new Uri(_plain.BaseUrl, "status/200")) { Proxy = proxy });

        Assert.Equal(HttpRequestStates.Error, request.State);
        // No request reached the server, so the client did not fall back to a direct connection.
        Assert.Equal(0, _plain.RequestCount);
    }
}
