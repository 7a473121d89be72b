/*
 * Measures the game's resource update against curl, both downloading from the same local nginx,
 * and holds the test data and development server helpers that the server benchmark also uses. For
 * each file set, RunAsync publishes random files with a matching index, warms both sides up, then
 * times them in rounds on one connection and on eight. GamePass drives an UpdateRig step by step
 * and times only the part after the launch files are done. ServerProcess has to start before
 * nginx, because it produces the certificate nginx loads. All working files live under one
 * temporary root, deleted at the end.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Quillmarsh.Host.update;
using Quillmarsh.UpdateRunner;

namespace Quillmarsh.Update.Bench;

/// <summary>Times the whole game pass (fetch, digest, write, index line) against nginx beside curl fetching the same files to disk, on one connection and on eight, in alternating rounds.</summary>
internal static class GamePassBench
{
    /// <summary>
    /// One name serves for the certificate, nginx's server_name, curl's --resolve entry and the
    /// game pass, so it needs no DNS record.
    /// </summary>
    private const string Domain = "res.quillmarsh.test";

    /// <summary>The three sets every resource benchmark fetches: many small files, middling ones, a few large ones.</summary>
    public static readonly (string Name, int Count, int Size)[] Sets = [("2000 x 16 KiB", 2000, 16 * 1024), ("200 x 512 KiB", 200, 512 * 1024), ("20 x 8 MiB", 20, 8 * 1024 * 1024)];

    /// <summary>
    /// Returns 0 when every set met its goal and 1 otherwise. The rounds must be at least 1, since
    /// Rounds.Median indexes into its list and throws on an empty one.
    /// </summary>
    public static async Task<int> RunAsync(int rounds = 3)
    {
        // The method has no other await; everything below runs synchronously on the caller's
        // thread.
        await Task.CompletedTask;
        var root = Directory.CreateTempSubdirectory("qm-gamepass-bench-").FullName;
        try
        {
            var publish = Path.Combine(root, "publish");
            Directory.CreateDirectory(publish);
            // The development server makes the certificate; nginx serves the files with it, as the
            // static file host a resource server is in production.
            using var server = ServerProcess.Start(root, publish, Domain);
            // Start returns only after the server has printed its certificate's fingerprint, and
            // the nginx constructor reads cert.pfx at once, so these two lines cannot be swapped.
            using var nginx = new Nginx(publish, Path.Combine(root, "cert.pfx"), Domain);
            var ok = true;
            foreach (var set in Sets)
            {
                var files = Publish(publish, set.Count, set.Size);
                var bytes = (double)set.Count * set.Size;
                // True for the 2000 x 16 KiB set only; together with a single connection it
                // selects the time-per-file goal.
                var small = set.Size <= 16 * 1024;
                foreach (int connections in new[] { 1, 8 })
                {
                    var ours = new List<double>();
                    var curls = new List<double>();
                    var ratios = new List<double>();
                    // A warm-up of each: the files in the page cache, the code compiled.
                    GamePass(root, nginx.Port, nginx.Fingerprint, set.Count, connections);
                    Curl.Fetch(root, Domain, nginx.Port, files, connections);
                    for (var round = 0; round < rounds; round++)
                    {
                        double pass, curl;
                        // Even rounds run the game pass first and odd rounds curl first, so
                        // neither side always gains from running second.
                        if (round % 2 == 0)
                        {
                            pass = GamePass(root, nginx.Port, nginx.Fingerprint, set.Count, connections);
                            curl = Curl.Fetch(root, Domain, nginx.Port, files, connections);
                        }
                        else
                        {
                            curl = Curl.Fetch(root, Domain, nginx.Port, files, connections);
                            pass = GamePass(root, nginx.Port, nginx.Fingerprint, set.Count, connections);
                        }
                        ours.Add(pass);
                        curls.Add(curl);
                        // Time per file against curl for the small files on one connection, throughput against curl otherwise.
                        ratios.Add(small && connections == 1 ? pass / curl : curl / pass);
                    }
                    var ratio = Rounds.Median(ratios);
                    // The two ratios point in opposite directions. With a pass of 1.1 s and curl
                    // at 1.0 s, the small single-connection case gives 1.1 / 1.0 = 1.10, which
                    // meets "at most 1.2"; the other cases give 1.0 / 1.1 = 0.91, which meets "at
                    // least 0.9".
                    var goal = small && connections == 1 ? 1.2 : 0.9;
                    var met = small && connections == 1 ? ratio <= goal : ratio >= goal;
                    ok &= met;
                    var oursTime = Rounds.Median(ours);
                    var curlTime = Rounds.Median(curls);
                    var verdict = small && connections == 1
                        ? FormattableString.Invariant($"time per file {ratio:F2}x curl (goal <= {goal})")
                        : FormattableString.Invariant($"throughput {ratio:F2}x curl (goal >= {goal})");
                    // Throughput divides by 1048576, so the 2000 x 16 KiB set counts as 31.25 MB
                    // and a median of 0.5 s prints 62.5 MB/s. The verdict comes from the median of
                    // the per-round ratios, which can differ from the ratio of the two printed
                    // medians.
                    Console.WriteLine(FormattableString.Invariant(
                        $"{set.Name,-14} {connections} connection(s): game pass {oursTime,7:F3} s {bytes / 1048576 / oursTime,7:F1} MB/s {oursTime / set.Count * 1000,6:F3} ms/file | curl {curlTime,7:F3} s {bytes / 1048576 / curlTime,7:F1} MB/s {curlTime / set.Count * 1000,6:F3} ms/file | median of {rounds} per-round ratios: {verdict}{(met ? " OK" : " MISSED")} | load {Rounds.Load()}"));
                }
            }
            return ok ? 0 : 1;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>Fills the publish folder with one launch file and a game index of <paramref name="count"/> random files.</summary>
    public static List<string> Publish(string publish, int count, int size)
    {
        // The folder itself stays, since both servers already serve it; only its contents go, so
        // no file of the previous set is left beside the new index.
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
        // Seeding with the size makes a set's contents the same on every run.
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
            // An index line is path|md5|size, with the digest in lower-case hex and a newline
            // after each line. GamePass later counts these lines in the device's copy.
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
    private static double GamePass(string root, int port, string fingerprint, int count, int connections)
    {
        var device = Path.Combine(root, "device");
        // Removing the device folder keeps files from an earlier pass from being found as already
        // stored, which would leave nothing to download.
        if (Directory.Exists(device))
        {
            Directory.Delete(device, true);
        }
        var package = Path.Combine(root, "package");
        Directory.CreateDirectory(package);
        UpdateRig.UseServer("127.0.0.1", port, Domain, "res", 1, fingerprint);
        using var rig = new UpdateRig(device, package);
        // This setting belongs to GameManager rather than to the rig, so it outlives the pass; it
        // is put back to 1 after the loop.
        GameManager.DownloadConnections = connections;
        rig.Launcher.RecordFrames = false;
        long start = 0;
        var watch = Stopwatch.StartNew();
        // Ends on success, on the first error or after five minutes; the check after the loop
        // tells these apart by the errors and the stored index.
        while (rig.Manager.State != ResourceState.Initialized && rig.Errors.Count == 0 && watch.Elapsed < TimeSpan.FromMinutes(5))
        {
            rig.Harness.Step();
            // Stamps the start once, after the first step that leaves the state at or past
            // ContinueWhenLaunchDone, so the launch pass is not timed. The comparison relies on
            // the order of the ResourceState values.
            if (start == 0 && rig.Manager.State >= ResourceState.ContinueWhenLaunchDone)
            {
                start = Stopwatch.GetTimestamp();
            }
        }
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        GameManager.DownloadConnections = 1;
        // A pass counts only if the device's index has one line per published file; otherwise a
        // pass that stopped early would be reported as a fast one.
        if (rig.Errors.Count > 0 || File.ReadAllLines(rig.DataPath + "gamefiles.dat").Length != count)
        {
            throw new InvalidOperationException("the game pass failed: " + rig.Describe());
        }
        return seconds;
    }
}

/// <summary>quillmarsh-devserver started as a child process on a free loopback port.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    /// <summary>
    /// Private because the port and fingerprint are known only once Start has read them from the
    /// server's output.
    /// </summary>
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
        // HttpsPort 0 leaves the choice of port to the server, which is why Start reads it back
        // from the output. The folder and certificate are bare names; the callers look for
        // cert.pfx in the root, beside this config.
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
        // Takes the two lines in either order and skips others. A null line means that stdout has
        // closed, which ends the loop with a value still missing.
        while ((port == 0 || fingerprint is null) && (line = process.StandardOutput.ReadLine()) is not null)
        {
            if (line.StartsWith("gate and resources: ", StringComparison.Ordinal))
            {
                // Only the port is kept from the printed address: one ending in ":41234" gives
                // 41234.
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

    /// <summary>
    /// Waits for the exit so that the process is gone before the caller deletes the root folder it
    /// works in.
    /// </summary>
    public void Dispose()
    {
        _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
    }
}
