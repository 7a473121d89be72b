/*
 * Hosts the publish folder through a private nginx child process. The constructor does all the
 * work in order: it exports the certificate as PEM, picks a port, writes the configuration, starts
 * nginx and polls until a connection succeeds, so a constructed instance is ready for requests.
 * Everything nginx needs or writes sits in a temporary prefix folder, which Dispose removes after
 * stopping the process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Quillmarsh.Update.Bench;

/// <summary>
/// Debian's nginx on a free loopback port over HTTPS with the development server's own certificate
/// and the same protocol, TLS 1.3 (so both do the same handshakes and the same records; this nginx
/// would otherwise settle on TLS 1.2), serving the publish folder under "/res/" as the development
/// server does: the static file host the resource server is in production.
/// </summary>
internal sealed class Nginx : IDisposable
{
    private readonly Process _process;
    private readonly string _prefix;

    public Nginx(string publish, string certificatePfx, string domain)
    {
        _prefix = Directory.CreateTempSubdirectory("qm-bench-nginx-").FullName;
        // nginx reads the certificate and key as PEM files, so both are exported from the PFX.
        using (var certificate = X509CertificateLoader.LoadPkcs12FromFile(certificatePfx, null))
        {
            File.WriteAllText(Path.Combine(_prefix, "cert.pem"), certificate.ExportCertificatePem());
            using var key = certificate.GetECDsaPrivateKey() ?? throw new InvalidOperationException("the development certificate has no ECDSA key");
            File.WriteAllText(Path.Combine(_prefix, "key.pem"), key.ExportPkcs8PrivateKeyPem());
            Fingerprint = certificate.GetCertHashString(System.Security.Cryptography.HashAlgorithmName.SHA256);
        }
        // Must be set before the configuration text below, which embeds it.
        Port = FreePort();
        // Exactly one trailing slash, because alias replaces "/res/" with this text:
        // "/res/res/f00000.kesti3d" becomes the root plus "res/f00000.kesti3d".
        var root = Path.GetFullPath(publish).TrimEnd('/') + "/";
        File.WriteAllText(Path.Combine(_prefix, "nginx.conf"), $$"""
            worker_processes auto;
            user root;
            error_log {{_prefix}}/error.log warn;
            pid {{_prefix}}/nginx.pid;
            events { worker_connections 256; }
            http {
              access_log off;
              client_body_temp_path {{_prefix}}/body;
              proxy_temp_path {{_prefix}}/proxy;
              fastcgi_temp_path {{_prefix}}/fastcgi;
              uwsgi_temp_path {{_prefix}}/uwsgi;
              scgi_temp_path {{_prefix}}/scgi;
              sendfile on;
              keepalive_requests 100000;
              default_type application/octet-stream;
              server {
                listen 127.0.0.1:{{Port}} ssl;
                server_name {{domain}};
                ssl_protocols TLSv1.3;
                ssl_certificate {{_prefix}}/cert.pem;
                ssl_certificate_key {{_prefix}}/key.pem;
                location /res/ { alias {{root}}; }
              }
            }
            """);
        // With "daemon off" nginx stays the process started here; as a daemon it would detach, and
        // the HasExited check would take that for a failure.
        _process = Process.Start(new ProcessStartInfo("nginx", $"-p {_prefix} -c {_prefix}/nginx.conf -g \"daemon off;\"")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
        })!;
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException("nginx stopped: " + _process.StandardError.ReadToEnd());
            }
            // A refused connection is retried every 20 ms for up to 10 seconds; after that the
            // filter no longer matches and the SocketException leaves the constructor.
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                break;
            }
            catch (SocketException) when (watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(20);
            }
        }
    }

    public int Port { get; }

    public string Fingerprint { get; }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port; the listener is closed on return so
    /// that nginx can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        try
        {
            // The worker processes are children of this one, so the whole tree is killed.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        // An IOException here leaves the folder behind instead of failing the benchmark during
        // cleanup.
        try
        {
            Directory.Delete(_prefix, true);
        }
        catch (IOException)
        {
        }
    }
}
