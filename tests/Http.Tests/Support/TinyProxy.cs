/*
 * Runs a real tinyproxy process with its configuration and log in a temporary folder, and removes
 * both on Dispose. Start chooses a port, writes the configuration, launches the process and
 * returns an instance only after a probe connection to that port has succeeded. A failed attempt
 * is cleaned up and repeated with a new folder and port, up to three attempts in all.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quillmarsh.Http.Tests.Support;

/// <summary>Runs the system's tinyproxy on a free loopback port for the length of a test.</summary>
public sealed class TinyProxy : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private TinyProxy(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        Port = port;
    }

    /// <summary>The port the proxy listens on.</summary>
    public int Port { get; }

    /// <summary>The proxy's address, for an <see cref="HttpProxy"/>.</summary>
    public Uri Address => new($"http://127.0.0.1:{Port}/");

    /// <summary>The proxy's log so far.</summary>
    public string Log => File.Exists(LogPath) ? File.ReadAllText(LogPath) : "";

    /// <summary>
    /// Must name the same file as the LogFile line that Start writes into the configuration.
    /// </summary>
    private string LogPath => Path.Combine(_folder, "tinyproxy.log");

    /// <summary>Starts tinyproxy; fails with a clear message when it is not installed.</summary>
    public static TinyProxy Start()
    {
        var executable = new[] { "/usr/bin/tinyproxy", "/usr/sbin/tinyproxy" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException(
                "tinyproxy is not installed; tools/ensure-packages.sh installs it from tools/system-packages.txt.");
        // The loop has no condition: it ends by returning a running proxy or by throwing after
        // attempts 0, 1 and 2.
        for (var attempt = 0; ; attempt++)
        {
            var folder = Directory.CreateTempSubdirectory("quillmarsh-tinyproxy-").FullName;
            // The port is free at this moment, but another process can take it before tinyproxy
            // binds it, which is one reason to retry.
            var port = RawListeners.RefusedPort();
            var config = Path.Combine(folder, "tinyproxy.conf");
            File.WriteAllLines(config,
            [
                $"Port {port}",
                "Listen 127.0.0.1",
                "Timeout 30",
                $"LogFile \"{Path.Combine(folder, "tinyproxy.log")}\"",
                "LogLevel Connect",
                "MaxClients 50",
                "Allow 127.0.0.1",
            ]);
            // The -d switch keeps tinyproxy in the foreground, so this Process object stays tied
            // to the proxy and Stop can end it.
            var process = Process.Start(new ProcessStartInfo(executable, ["-d", "-c", config])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            // Output is read and dropped; a redirected pipe that nobody reads could fill up and
            // block the proxy.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (WaitForPort(port, process, TimeSpan.FromSeconds(5)))
            {
                return new TinyProxy(process, folder, port);
            }
            // The process has to end before its folder is deleted, since it keeps its log there.
            Stop(process);
            Directory.Delete(folder, true);
            if (attempt == 2)
            {
                throw new InvalidOperationException("tinyproxy did not start listening on loopback.");
            }
        }
    }

    private static bool WaitForPort(int port, Process process, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        // An early exit of the process ends the wait at once instead of using up the whole
        // timeout.
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            try
            {
                using var probe = new TcpClient();
                // A refused connection throws SocketException and is tried again after 20 ms. The
                // successful probe reaches the proxy as well, so the log may mention it.
                probe.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        return false;
    }

    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(2000);
        }
        process.Dispose();
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        Stop(_process);
        try
        {
            // A folder that cannot be deleted is left behind rather than failing the test.
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}
