using System.Diagnostics;
using System.Security.Cryptography;
using Quillmarsh.Host.update;
using Quillmarsh.UpdateRunner;

namespace Quillmarsh.Update.Bench;

/// <summary>Times the whole game pass (fetch, digest, write, index line) against curl fetching the same files to disk over one kept-alive connection, same server, same run.</summary>
internal static class GamePassBench
{
    private const string Domain = "res.quillmarsh.test";

    public static async Task<int> RunAsync()
    {
        var root = Directory.CreateTempSubdirectory("qm-gamepass-bench-").FullName;
        try
        {
            var publish = Path.Combine(root, "publish");
            Directory.CreateDirectory(publish);
            var sets = new (string Name, int Count, int Size)[] { ("2000 x 16 KiB", 2000, 16 * 1024), ("200 x 512 KiB", 200, 512 * 1024), ("20 x 8 MiB", 20, 8 * 1024 * 1024) };
            // The server runs in a process of its own, as it does for a team, so that it does not share
            // this process's thread pool with the client being measured (curl gets the same server).
            using var server = ServerProcess.Start(root, publish, Domain);
            var ok = true;
            foreach (var set in sets)
            {
                var files = Publish(publish, set.Count, set.Size);
                var bytes = (double)set.Count * set.Size;
                var ours = double.MaxValue;
                var curl = double.MaxValue;
                for (var round = 0; round < 3; round++)
                {
                    ours = Math.Min(ours, GamePass(root, server, set.Count));
                    curl = Math.Min(curl, Curl(root, server, files));
                }
                var oursMBs = bytes / 1048576 / ours;
                var curlMBs = bytes / 1048576 / curl;
                var perFileOurs = ours / set.Count * 1000;
                var perFileCurl = curl / set.Count * 1000;
                var small = set.Size <= 16 * 1024;
                var met = small ? perFileOurs <= 2 * perFileCurl : oursMBs >= 0.5 * curlMBs;
                ok &= met;
                var pacedNote = "";
                if (small)
                {
                    var pacedSeconds = GamePass(root, server, set.Count, paced: true);
                    pacedNote = FormattableString.Invariant($" | paced at 60 fps: {pacedSeconds:F3} s, {pacedSeconds / set.Count * 1000:F3} ms/file");
                }
                var verdict = small
                    ? FormattableString.Invariant($"time per file {perFileOurs / perFileCurl:F2}x curl (goal <= 2)")
                    : FormattableString.Invariant($"throughput {oursMBs / curlMBs:F2}x curl (goal >= 0.5)");
                Console.WriteLine(FormattableString.Invariant(
                    $"{set.Name,-14} game pass {ours,7:F3} s {oursMBs,7:F1} MB/s {perFileOurs,6:F3} ms/file | curl {curl,7:F3} s {curlMBs,7:F1} MB/s {perFileCurl,6:F3} ms/file | {verdict}{(met ? " OK" : " MISSED")}{pacedNote}"));
            }
            return ok ? 0 : 1;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>Fills the publish folder with one launch file and a game index of <paramref name="count"/> random files.</summary>
    private static List<string> Publish(string publish, int count, int size)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(publish))
        {
            if (Directory.Exists(entry))
            {
                Directory.Delete(entry, true);
            }
            else
            {
                File.Delete(entry);
            }
        }
        var random = new Random(size);
        var data = new byte[size];
        var game = new System.Text.StringBuilder();
        var paths = new List<string>();
        Directory.CreateDirectory(Path.Combine(publish, "res"));
        for (var i = 0; i < count; i++)
        {
            random.NextBytes(data);
            var path = $"res/f{i:D5}.kesti3d";
            File.WriteAllBytes(Path.Combine(publish, path), data);
            game.Append(path).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(data))).Append('|').Append(size).Append('\n');
            paths.Add(path);
        }
        File.WriteAllText(Path.Combine(publish, "gamefiles.dat"), game.ToString());
        var main = "function Main() end"u8.ToArray();
        Directory.CreateDirectory(Path.Combine(publish, "lua"));
        File.WriteAllBytes(Path.Combine(publish, "lua/Main.lua"), main);
        File.WriteAllText(Path.Combine(publish, "gamelaunchfiles.dat"), $"lua/Main.lua|{Convert.ToHexStringLower(MD5.HashData(main))}|{main.Length}\n");
        return paths;
    }

    /// <summary>Runs both passes on a fresh device and answers the seconds of the game pass, from the game index check to the hand-over.</summary>
    private static double GamePass(string root, ServerProcess server, int count, bool paced = false)
    {
        var device = Path.Combine(root, "device");
        if (Directory.Exists(device))
        {
            Directory.Delete(device, true);
        }
        var package = Path.Combine(root, "package");
        Directory.CreateDirectory(package);
        UpdateRig.UseServer("127.0.0.1", server.HttpsPort, Domain, "res", 1, server.CertificateFingerprint);
        using var rig = new UpdateRig(device, package);
        rig.Launcher.RecordFrames = false;
        long start = 0;
        var watch = Stopwatch.StartNew();
        var next = watch.Elapsed.TotalSeconds;
        while (rig.Manager.State != ResourceState.Initialized && rig.Errors.Count == 0 && watch.Elapsed < TimeSpan.FromMinutes(5))
        {
            rig.Harness.Step();
            if (paced)
            {
                // As the engine's own loop does at its target of 60 frames a second.
                next += 1.0 / 60;
                var wait = next - watch.Elapsed.TotalSeconds;
                if (wait > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                }
            }
            if (start == 0 && rig.Manager.State >= ResourceState.ContinueWhenLaunchDone)
            {
                start = Stopwatch.GetTimestamp();
            }
        }
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        if (rig.Errors.Count > 0 || File.ReadAllLines(rig.DataPath + "gamefiles.dat").Length != count)
        {
            throw new InvalidOperationException("the game pass failed: " + rig.Describe());
        }
        return seconds;
    }

    /// <summary>Fetches the same files with one curl over one kept-alive connection, each to its own file; answers the seconds.</summary>
    private static double Curl(string root, ServerProcess server, List<string> paths)
    {
        var target = Path.Combine(root, "curl");
        if (Directory.Exists(target))
        {
            Directory.Delete(target, true);
        }
        Directory.CreateDirectory(Path.Combine(target, "res"));
        var config = Path.Combine(root, "curl.cfg");
        using (var writer = new StreamWriter(config))
        {
            foreach (var path in paths)
            {
                writer.WriteLine($"url = \"https://{Domain}:{server.HttpsPort}/res/{path}?v=1\"");
                writer.WriteLine($"output = \"{Path.Combine(target, path)}\"");
            }
        }
        var start = new ProcessStartInfo("curl", $"-s -S -k --fail --resolve {Domain}:{server.HttpsPort}:127.0.0.1 -K {config}") { UseShellExecute = false, RedirectStandardError = true };
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        var seconds = watch.Elapsed.TotalSeconds;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("curl failed: " + error);
        }
        return seconds;
    }
}

/// <summary>quillmarsh-devserver started as a child process on a free loopback port.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, int port, string fingerprint)
    {
        _process = process;
        HttpsPort = port;
        CertificateFingerprint = fingerprint;
    }

    public int HttpsPort { get; }

    public string CertificateFingerprint { get; }

    public static ServerProcess Start(string root, string publish, string domain)
    {
        var config = Path.Combine(root, "devserver.json");
        File.WriteAllText(config, $$"""
            { "Listen": "127.0.0.1", "HttpsPort": 0, "HttpPort": -1, "Certificate": "cert.pfx", "CertificateNames": ["{{domain}}"],
              "Keys": { "AesIV": "0123456789012345", "EntryP": "abcdefghijklmnop" },
              "Resources": { "PublishFolder": "{{Path.GetFileName(publish)}}", "Postfix": "res" } }
            """);
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "quillmarsh-devserver.dll"));
        start.ArgumentList.Add("--config");
        start.ArgumentList.Add(config);
        var process = Process.Start(start)!;
        int port = 0;
        string? fingerprint = null;
        string? line;
        while ((port == 0 || fingerprint is null) && (line = process.StandardOutput.ReadLine()) is not null)
        {
            if (line.StartsWith("gate and resources: ", StringComparison.Ordinal))
            {
                port = new Uri(line["gate and resources: ".Length..]).Port;
            }
            else if (line.StartsWith("certificate sha256: ", StringComparison.Ordinal))
            {
                fingerprint = line["certificate sha256: ".Length..].Trim();
            }
        }
        if (port == 0 || fingerprint is null)
        {
            throw new InvalidOperationException("the development server did not start: " + process.StandardError.ReadToEnd());
        }
        // The server writes a line per request; a pipe nobody empties would stop it once full.
        _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        _ = process.StandardError.BaseStream.CopyToAsync(Stream.Null);
        return new ServerProcess(process, port, fingerprint);
    }

    public void Dispose()
    {
        _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
    }
}
