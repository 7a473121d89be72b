/*
 * Checks the development server's TLS certificate: it is created on first use, kept in a file,
 * served over HTTPS and replaced when it no longer fits. One test starts the whole server twice
 * with the same options, while the others call DevCertificate.LoadOrCreate directly on a path in
 * the fixture's folder. ServedFingerprintAsync gives the view from outside, by reading the
 * certificate that a real TLS handshake presents.
 */
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Quillmarsh.DevServer.Tests;

public sealed class CertificateTests : IDisposable
{
    private readonly Fixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public async Task CertificateIsMadeOnceKeptAndServed()
    {
        var options = _fixture.Options();
        string first;
        await using (var server = await DevelopmentServer.StartAsync(options))
        {
            first = server.CertificateFingerprint;
            Assert.Equal(first, await ServedFingerprintAsync(server.HttpsPort));
        }
        // The first server is already disposed and both share one certificate path; a newly made
        // certificate would have another fingerprint.
        await using (var again = await DevelopmentServer.StartAsync(options))
        {
            Assert.Equal(first, again.CertificateFingerprint);
        }

        Assert.Equal(first + "\n", File.ReadAllText(options.CertificatePath + ".sha256"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(options.CertificatePath));
        }
    }

    [Fact]
    public void CertificateCoversLoopbackAndTheConfiguredNames()
    {
        using var certificate = DevCertificate.LoadOrCreate(Path.Combine(_fixture.Folder, "c.pfx"), ["gate.quillmarsh.test"]);

        Assert.True(certificate.HasPrivateKey);
        Assert.True(certificate.MatchesHostname("localhost"));
        Assert.True(certificate.MatchesHostname("127.0.0.1"));
        Assert.True(certificate.MatchesHostname("gate.quillmarsh.test"));
        Assert.False(certificate.MatchesHostname("other.quillmarsh.test"));
    }

    [Fact]
    public void NewNameOrDamagedFileMakesANewCertificate()
    {
        var path = Path.Combine(_fixture.Folder, "c.pfx");
        using var first = DevCertificate.LoadOrCreate(path, []);
        using var same = DevCertificate.LoadOrCreate(path, []);
        using var widened = DevCertificate.LoadOrCreate(path, ["cdn.quillmarsh.test"]);
        File.WriteAllText(path, "damaged");
        // The names equal those of the previous call, so only the unreadable content can force a
        // new certificate.
        using var replaced = DevCertificate.LoadOrCreate(path, ["cdn.quillmarsh.test"]);

        Assert.Equal(first.Thumbprint, same.Thumbprint);
        Assert.NotEqual(first.Thumbprint, widened.Thumbprint);
        Assert.True(widened.MatchesHostname("cdn.quillmarsh.test"));
        Assert.True(replaced.HasPrivateKey);
    }

    private static async Task<string> ServedFingerprintAsync(int port)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", port);
        // The callback accepts whatever certificate arrives, since the aim is to read it and not
        // to judge trust; without it a self-made certificate would fail the handshake.
        await using var tls = new SslStream(tcp.GetStream(), false, (_, _, _, _) => true);
        await tls.AuthenticateAsClientAsync("localhost");
        return DevCertificate.Fingerprint(new X509Certificate2(tls.RemoteCertificate!));
    }
}
