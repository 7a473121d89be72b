using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Quillmarsh.DevServer;

/// <summary>Makes the development server's self-signed certificate on first run and keeps it, so that its pinned fingerprint stays valid.</summary>
public static class DevCertificate
{
    private static readonly string[] BuiltInNames = ["localhost", "127.0.0.1", "::1"];

    /// <summary>Loads the kept certificate, or makes a new one when there is none, it is expiring, or it lacks a name.</summary>
    /// <remarks>The file holds the private key, so it is written readable by its owner only.</remarks>
    public static X509Certificate2 LoadOrCreate(string path, IEnumerable<string> names)
    {
        var wanted = BuiltInNames.Concat(names).Where(n => n.Length > 0).Distinct(StringComparer.OrdinalIgnoreCase).ToList();
        if (File.Exists(path))
        {
            try
            {
                var kept = X509CertificateLoader.LoadPkcs12FromFile(path, null);
                if (kept.HasPrivateKey && kept.NotAfter > DateTime.Now.AddDays(7) && Covers(kept, wanted))
                {
                    return kept;
                }
                kept.Dispose();
            }
            catch (CryptographicException)
            {
                // An unreadable file is replaced like a missing one.
            }
        }

        var made = Create(wanted);
        Save(made, path);
        return made;
    }

    /// <summary>Returns the SHA-256 fingerprint in upper-case hex, the form the host's trust list takes.</summary>
    public static string Fingerprint(X509Certificate2 certificate) =>
        certificate.GetCertHashString(HashAlgorithmName.SHA256);

    private static bool Covers(X509Certificate2 certificate, List<string> names)
    {
        var san = certificate.Extensions.OfType<X509SubjectAlternativeNameExtension>().FirstOrDefault();
        if (san is null)
        {
            return false;
        }
        var dns = san.EnumerateDnsNames().ToHashSet(StringComparer.OrdinalIgnoreCase);
        var ips = san.EnumerateIPAddresses().ToHashSet();
        return names.All(n => IPAddress.TryParse(n, out var ip) ? ips.Contains(ip) : dns.Contains(n));
    }

    private static X509Certificate2 Create(List<string> names)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Quillmarsh development server", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        foreach (var name in names)
        {
            if (IPAddress.TryParse(name, out var ip))
            {
                san.AddIpAddress(ip);
            }
            else
            {
                san.AddDnsName(name);
            }
        }
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(2));
        // Through PKCS#12 so that the key is usable by the TLS stack on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    private static void Save(X509Certificate2 certificate, string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        // A name of its own: two servers making their first certificate at once must not share one file.
        var temporary = Path.Combine(folder, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var stream = new FileStream(temporary, options))
        {
            stream.Write(certificate.Export(X509ContentType.Pkcs12));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
        File.WriteAllText(path + ".sha256", Fingerprint(certificate) + "\n");
    }
}
