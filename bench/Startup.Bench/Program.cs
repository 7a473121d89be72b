using System.Diagnostics;
using System.Globalization;

namespace Quillmarsh.Startup.Bench;

/// <summary>
/// Process start to the Lua game's first frame, headless, on a data folder that is already
/// current: the product as a returning player starts it (embedded server, consent given, no
/// download). One warm-up run makes the data folder current; the figure is the median of the
/// measured runs, each a new process.
/// </summary>
public static class Program
{
    private const string FirstFrame = "Game: first frame";

    public static int Main(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 9;
        var root = Directory.CreateTempSubdirectory("qm-startup-bench-").FullName;
        try
        {
            var data = Path.Combine(root, "data");
            var build = Path.Combine(root, "build");
            var first = Run(data, build);
            Console.WriteLine($"first run (content built, files downloaded): {first.TotalMilliseconds:F0} ms");
            var times = new List<double>();
            var phases = new List<double[]>();
            for (int i = 0; i < runs; i++)
            {
                var log = Path.Combine(root, $"run{i}.log");
                times.Add(Run(data, build, log).TotalMilliseconds);
                phases.Add(Phases(log));
            }
            var sorted = times.Order().ToList();
            double median = sorted[sorted.Count / 2];
            Console.WriteLine($"process start to the game's first frame, current data folder, {runs} runs: median {median:F0} ms (min {sorted[0]:F0}, max {sorted[^1]:F0}); goal under 2000 ms");
            string[] names = ["to the opening scene", "opening scene (video)", "start-up scene (logo, consent, gate)", "update passes and Lua to the first game frame"];
            for (int k = 0; k < names.Length; k++)
            {
                var values = phases.Select(p => p[k]).Order().ToList();
                Console.WriteLine($"  {names[k]}: median {values[values.Count / 2]:F0} ms (from the log's time stamps)");
            }
            return median < 2000 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    // Starts the program, waits for the milestone on its log, then asks it to quit (SIGTERM, a clean quit).
    // Milestones of the log, as offsets between the first line and the game's first frame.
    private static double[] Phases(string log)
    {
        var lines = File.ReadAllLines(log);
        TimeSpan At(string text) => TimeSpan.ParseExact(lines.First(l => l.Contains(text, StringComparison.Ordinal))[..12], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);
        var start = TimeSpan.ParseExact(lines.First(l => l.Length > 12)[..12], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);
        var opening = At("scene 'opening' (0) loading");
        var startup = At("scene 'startup' (1) loading");
        var main = At("Lua: Main");
        var first = At(FirstFrame);
        return [(opening - start).TotalMilliseconds, (startup - opening).TotalMilliseconds, (main - startup).TotalMilliseconds, (first - main).TotalMilliseconds];
    }

    private static TimeSpan Run(string data, string build, string? log = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "quillmarsh.dll"), "--headless", "--auto-consent", "--dev-port", "0", "--data-dir", data, "--seconds", "60" })
        {
            info.ArgumentList.Add(a);
        }
        if (log is not null)
        {
            info.ArgumentList.Add("--log");
            info.ArgumentList.Add(log);
        }
        info.Environment["QUILLMARSH_BUILD"] = build;
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        var reached = new TaskCompletionSource<TimeSpan>();
        void Watch(string? line)
        {
            if (line is not null && line.Contains(FirstFrame, StringComparison.Ordinal))
            {
                reached.TrySetResult(watch.Elapsed);
            }
        }
        p.OutputDataReceived += (_, e) => Watch(e.Data);
        p.ErrorDataReceived += (_, e) => Watch(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!reached.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            p.Kill(true);
            throw new TimeoutException("the game's first frame did not come within 60 s");
        }
        Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
        if (!p.WaitForExit(10000))
        {
            p.Kill(true);
        }
        return reached.Task.Result;
    }
}
