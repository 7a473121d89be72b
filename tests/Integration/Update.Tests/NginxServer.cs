/*
 * Runs a real nginx process so that update tests can download over HTTPS. The constructor does the
 * whole start: it creates a temporary folder, writes a self-signed certificate, its key and a
 * configuration there, launches nginx and returns once the port accepts connections. Clients then
 * need Port and Fingerprint to reach the server and recognise its certificate. Dispose kills the
 * process before it deletes the folder, because nginx keeps its logs and temporary files there.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Quillmarsh.Update.Tests;

/// <summary>Debian's nginx started on a free loopback port with HTTPS and a temporary configuration, serving a folder under a path.</summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process _process;
    private readonly string _prefix;

    public NginxServer(string servedFolder, string postfix, string domain)
    {
        _prefix = Directory.CreateTempSubdirectory("qm-nginx-").FullName;
        using var key = RSA.Create(2048);
        var request = new CertificateRequest($"CN={domain}", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // Host name checks read the subject alternative names rather than the CN, so the domain
        // has to appear here too.
        names.AddDnsName(domain);
        request.CertificateExtensions.Add(names.Build());
        // Starting the validity a day in the past keeps the certificate valid when clocks differ
        // slightly.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        Fingerprint = certificate.GetCertHashString(HashAlgorithmName.SHA256);
        File.WriteAllText(Path.Combine(_prefix, "cert.pem"), certificate.ExportCertificatePem());
        File.WriteAllText(Path.Combine(_prefix, "key.pem"), key.ExportPkcs8PrivateKeyPem());

        Port = FreePort();
        // With a location that ends in a slash, nginx replaces just that prefix by the alias, so
        // the alias must end in exactly one slash too: /cdn/game/lua/Main.lua becomes the root
        // followed by lua/Main.lua.
        var root = Path.GetFullPath(servedFolder).TrimEnd('/') + "/";
        // The two dollar signs make single braces literal, as nginx blocks need, and double braces
        // insert values. The log, pid and temporary paths all point into the prefix, so nginx
        // needs no system folders for them.
        File.WriteAllText(Path.Combine(_prefix, "nginx.conf"), $$"""
            worker_processes 1;
            user root;
            error_log {{_prefix}}/error.log warn;
            pid {{_prefix}}/nginx.pid;
            events { worker_connections 64; }
            http {
              access_log off;
              client_body_temp_path {{_prefix}}/body;
              proxy_temp_path {{_prefix}}/proxy;
              fastcgi_temp_path {{_prefix}}/fastcgi;
              uwsgi_temp_path {{_prefix}}/uwsgi;
              scgi_temp_path {{_prefix}}/scgi;
              sendfile on;
              keepalive_requests 100000;
              types { application/octet-stream dat kesti3d; text/plain lua txt; }
              default_type application/octet-stream;
              server {
                listen 127.0.0.1:{{Port}} ssl;
                server_name {{domain}};
                ssl_certificate {{_prefix}}/cert.pem;
                ssl_certificate_key {{_prefix}}/key.pem;
                location /{{postfix}}/ { alias {{root}}; }
              }
            }
            """);
        // With the daemon off, nginx stays in the foreground, so the process started here is the
        // master that HasExited watches and Dispose kills.
        _process = Process.Start(new ProcessStartInfo("nginx", $"-p {_prefix} -c {_prefix}/nginx.conf -g \"daemon off;\"")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
        })!;
        WaitUntilListening();
    }

    public int Port { get; }

    public string Fingerprint { get; }

    /// <summary>
    /// Polls with plain TCP connections for up to ten seconds; a successful connect shows that the
    /// port is open, without trying TLS.
    /// </summary>
    private void WaitUntilListening()
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            // Checked before each attempt, so a rejected configuration fails at once with nginx's
            // own message instead of running into the timeout.
            if (_process.HasExited)
            {
                throw new InvalidOperationException("nginx stopped: " + _process.StandardError.ReadToEnd() + ReadErrorLog());
            }
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        throw new TimeoutException("nginx did not start listening: " + ReadErrorLog());
    }

    private string ReadErrorLog()
    {
        // The log may not exist yet if nginx stopped early, and an empty text then keeps the
        // caller's own exception intact.
        var log = Path.Combine(_prefix, "error.log");
        return File.Exists(log) ? File.ReadAllText(log) : "";
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port. The number is read before the listener is
        // disposed on return, which releases the port for nginx to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        // The worker runs as a child of the master; make sure it is gone before the folder goes.
        if (File.Exists(Path.Combine(_prefix, "nginx.pid")))
        {
            Thread.Sleep(50);
        }
        _process.Dispose();
        try
        {
            Directory.Delete(_prefix, true);
        }
        catch (IOException)
        {
        }
    }
}
