/*
 * Runs curl as a child process to download a list of files and times it. Fetch empties its target
 * folder, writes a curl config with one url and output pair per path, then runs a single curl
 * process over the whole config so that connections can be reused between files. Folder setup
 * stays outside the measured time, while process start-up is inside it.
 */
using System.Diagnostics;

namespace Quillmarsh.Update.Bench;

/// <summary>curl fetching files to disk over kept-alive HTTP/1.1 connections: one, or several in parallel.</summary>
internal static class Curl
{
    /// <summary>Fetches "/res/" + each path from the port (named by the domain), each to its own file; answers the seconds.</summary>
    public static double Fetch(string root, string domain, int port, IReadOnlyList<string> paths, int parallel = 1)
    {
        var target = Path.Combine(root, "curl");
        if (Directory.Exists(target))
        {
            Directory.Delete(target, true);
        }
        foreach (var folder in paths.Select(p => Path.GetDirectoryName(Path.Combine(target, p))!).Distinct())
        {
            Directory.CreateDirectory(folder);
        }
        var config = Path.Combine(root, "curl.cfg");
        using (var writer = new StreamWriter(config))
        {
            foreach (var path in paths)
            {
                // The path goes after "/res/" unchanged, so "res/f00000.kesti3d" is requested as
                // "/res/res/f00000.kesti3d".
                writer.WriteLine($"url = \"https://{domain}:{port}/res/{path}?v=1\"");
                writer.WriteLine($"output = \"{Path.Combine(target, path)}\"");
            }
        }
        var many = parallel > 1 ? $"--parallel --parallel-max {parallel} " : "";
        var start = new ProcessStartInfo("curl", $"-s -S -k --fail --http1.1 {many}--resolve {domain}:{port}:127.0.0.1 -K {config}")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
        };
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // Draining stderr before waiting keeps curl from blocking on a full pipe.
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
