/*
 * Sends HTTPS requests to a loopback server whose self-signed certificate names a test domain but
 * not 127.0.0.1. Success takes both a Host header that matches the certificate and a pinned
 * SHA-256 fingerprint; the theory varies the two, and the last test covers how a fingerprint may
 * be written.
 */
using Quillmarsh.Http.Tests.Support;

namespace Quillmarsh.Http.Tests;

/// <summary>Requests to an IP address that name their server in "Host" are checked against that name.</summary>
public sealed class TlsTests : IAsyncLifetime
{
    private const string Domain = "gate.quillmarsh.test";
    private readonly System.Security.Cryptography.X509Certificates.X509Certificate2 _certificate = TestCertificates.Create(Domain);
    private LoopbackServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync(_certificate);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public static TheoryData<string?, bool, HttpRequestStates> Cases => new()
    {
        // Host header, certificate pinned, outcome
        { Domain, true, HttpRequestStates.Finished },
        { Domain + ":443", true, HttpRequestStates.Finished },
        { null, true, HttpRequestStates.Error },
        { "other.quillmarsh.test", true, HttpRequestStates.Error },
        { Domain, false, HttpRequestStates.Error },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void NameCheckFollowsTheHostHeader(string? host, bool pinned, HttpRequestStates expected)
    {
        using var client = pinned ? ClientHarness.Trusting(_certificate) : new ClientHarness();
        var request = new HttpRequest(new Uri(_server.BaseUrl, "echo"));
        if (host is not null)
        {
            request.AddHeader("Host", host);
        }

        client.Run(request);

        Assert.Equal(expected, request.State);
        // The header changes the name that is checked, not the address that is contacted.
        Assert.Equal("127.0.0.1", request.Uri.Host);
        if (expected == HttpRequestStates.Finished)
        {
            // The closing newline makes sure the whole value arrived, including ":443".
            Assert.Contains("host=" + host + "\n", request.Response!.DataAsText);
        }
    }

    [Fact]
    public void FingerprintIsComparedWithoutColonsOrCase()
    {
        var hash = _certificate.GetCertHashString(System.Security.Cryptography.HashAlgorithmName.SHA256).ToLowerInvariant();
        // Splits the hex digits into pairs, so "ab12" becomes "ab:12".
        var spaced = string.Join(":", Enumerable.Range(0, hash.Length / 2).Select(i => hash.Substring(i * 2, 2)));
        using var client = new ClientHarness(new HttpServiceOptions { TrustedCertificateFingerprints = [spaced] });
        var request = new HttpRequest(new Uri(_server.BaseUrl, "status/200"));
        request.AddHeader("Host", Domain);

        Assert.Equal(HttpRequestStates.Finished, client.Run(request).State);
    }
}
