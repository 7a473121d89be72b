/*
 * Supplies what a server test needs: fixed key values, a temporary folder, server options and a
 * pinned HTTP client. A test starts a server from Options, then builds TrustingClient with the
 * fingerprint that server reports. The constants are public so that a test can encrypt with the
 * values its server was given. Dispose comes last, since the default certificate path lies inside
 * the folder it deletes.
 */
using System.Net.Security;
using System.Security.Cryptography;
using Quillmarsh.DevServer;

namespace Quillmarsh.DevServer.Tests;

/// <summary>Test keys, a temporary folder and a client that trusts exactly the server's certificate.</summary>
public sealed class Fixture : IDisposable
{
    public const string AesIV = "4039581726350194";
    public const string EntryP = "qm-test-entry-p!";
    public const string DPlusKey = "k8(Lw-Jd";
    public const string DPlusId = "24";

    public Fixture()
    {
        Folder = Directory.CreateTempSubdirectory("quillmarsh-devserver-").FullName;
    }

    public string Folder { get; }

    public DevServerOptions Options(Action<DevServerOptions>? change = null)
    {
        var options = new DevServerOptions
        {
            AesIV = AesIV,
            EntryP = EntryP,
            DPlusKey = DPlusKey,
            DPlusId = DPlusId,
            CertificatePath = Path.Combine(Folder, "cert.pfx"),
            CertificateNames = ["gate.quillmarsh.test"],
        };
        // Runs after the defaults are set, so a test can replace any of them, CertificatePath
        // included.
        change?.Invoke(options);
        return options;
    }

    /// <summary>A client that accepts the given certificate by fingerprint only, never by name alone.</summary>
    public static HttpClient TrustingClient(string fingerprint) => new(new SocketsHttpHandler
    {
        UseProxy = false,
        SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                certificate is not null
                && (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) == 0
                && certificate.GetCertHashString(HashAlgorithmName.SHA256) == fingerprint,
        },
    });

    public void Dispose()
    {
        try
        {
            // An IOException, such as from a file still in use, is swallowed so that clean-up
            // can't fail a finished test.
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
