/*
 * Measures how long the program takes from process start to the game's first frame, by launching
 * it repeatedly and watching its output. Main makes one unmeasured run to fill the data and build
 * folders, then collects each later run's total time and log figures and prints medians. With
 * "--against" it hands over to Against, which compares this build's overhead with that of another
 * output folder. Both go through Run, which returns only after it has asked the process to quit,
 * so that the log can then be read. The log's wording and time stamps are therefore a contract
 * with the launched program.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quillmarsh.Startup.Bench;

/// <summary>
/// Process start to the Lua game's first frame, headless, on a data folder that is already
/// current: the product as a returning player starts it (embedded server, consent given, no
/// download). One warm-up run makes the data folder current; the figures are medians of the
/// measured runs, each a new process. The host's overhead is that time less the opening video's
/// own length (which the log states), and the phases come from the log's time stamps.
/// </summary>
public static partial class Program
{
    /// <summary>
    /// Used twice: Run looks for it in the live output to stop the clock, and Phases looks for it
    /// in the log file. The program has to write it to both.
    /// </summary>
    private const string FirstFrame = "Game: first frame";
    private const double OverheadGoalMs = 400;

    /// <summary>
    /// Matched by index with the array Phases returns, so a phase must be added, removed or moved
    /// in both places.
    /// </summary>
    private static readonly string[] s_phaseNames =
    [
        "process start to the first log line (runtime, content check)",
        "first log line to the opening scene",
        "opening scene (the video plays)",
        "start-up scene (logo, consent, gate) to the launcher",
        "update passes and Lua to the game's first frame",
    ];

    /// <summary>
    /// The first argument is the number of runs, 9 by default, and must come before "--against" and
    /// its folder. Without "--against" the exit code is 0 when the median overhead is at most 400
    /// ms, otherwise 1.
    /// </summary>
    public static int Main(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 9;
        if (args.Length > 2 && args[1] == "--against")
        {
            // Takes the folder that holds the other build, not the path of its dll.
            return Against(runs, Path.Combine(Path.GetFullPath(args[2]), "quillmarsh.dll"));
        }
        var root = Directory.CreateTempSubdirectory("qm-startup-bench-").FullName;
        try
        {
            var data = Path.Combine(root, "data");
            var build = Path.Combine(root, "build");
            // Its time is printed but kept out of the lists, because later runs reuse the data and
            // build folders it fills.
            var first = Run(data, build, Path.Combine(root, "first.log"));
            Console.WriteLine($"first run (content built, files downloaded): {first.Total.TotalMilliseconds:F0} ms");
            var totals = new List<double>();
            var overheads = new List<double>();
            var servers = new List<double>();
            var phases = new List<double[]>();
            double video = 0;
            for (int i = 0; i < runs; i++)
            {
                var log = Path.Combine(root, $"run{i}.log");
                var run = Run(data, build, log);
                var lines = File.ReadAllLines(log);
                // Overwritten on each run; the summary prints the last run's value, while each
                // overhead uses the value of its own run.
                video = VideoMilliseconds(lines);
                totals.Add(run.Total.TotalMilliseconds);
                // A run of 5300 ms with a 5000 ms video leaves 300 ms of overhead.
                overheads.Add(run.Total.TotalMilliseconds - video);
                phases.Add(Phases(lines, run.Started));
                servers.Add(ServerMilliseconds(lines));
                Console.WriteLine($"run {i + 1}: {run.Total.TotalMilliseconds:F0} ms, overhead {run.Total.TotalMilliseconds - video:F0} ms (load {Load()})");
            }
            double overhead = Median(overheads);
            Console.WriteLine($"process start to the game's first frame, current data folder, {runs} runs: median {Median(totals):F0} ms (min {totals.Min():F0}, max {totals.Max():F0})");
            Console.WriteLine($"the opening video's own length: {video:F0} ms");
            Console.WriteLine($"host overhead (the time less the video): median {overhead:F0} ms; goal at most {OverheadGoalMs:F0} ms; load average {Load()}");
            Console.WriteLine($"  the embedded server's start, beside the video: median {Median(servers):F0} ms");
            for (int k = 0; k < s_phaseNames.Length; k++)
            {
                // Each phase gets its own median, possibly from different runs, so the five need
                // not add up to the median total.
                Console.WriteLine($"  {s_phaseNames[k]}: median {Median(phases.Select(p => p[k]).ToList()):F0} ms");
            }
            return overhead <= OverheadGoalMs ? 0 : 1;
        }
        finally
        {
            // Also reached when a run throws, so the logs are gone by the time the error is seen.
            Directory.Delete(root, true);
        }
    }

    // This build and another (an older output folder) in alternating rounds, each on its own current
    // data folder: the median of the per-round ratios of their overheads.
    private static int Against(int rounds, string other)
    {
        var root = Directory.CreateTempSubdirectory("qm-startup-bench-").FullName;
        try
        {
            // Index 0 is this build and 1 the other; the same index picks the data folder, build
            // folder, log and overhead slot.
            string[] programs = [ProgramFile, other];
            foreach (var (program, k) in programs.Select((p, k) => (p, k)))
            {
                Run(program, Path.Combine(root, $"data{k}"), Path.Combine(root, $"build{k}"), Path.Combine(root, $"first{k}.log"));
            }
            var ours = new List<double>();
            var theirs = new List<double>();
            var ratios = new List<double>();
            for (int i = 0; i < rounds; i++)
            {
                // Filled by program index and not by running order, so the swap below never turns
                // the ratio upside down.
                var overhead = new double[2];
                // Which goes first swaps each round, so neither always runs on a warmer machine.
                foreach (int k in i % 2 == 0 ? new[] { 0, 1 } : [1, 0])
                {
                    var log = Path.Combine(root, $"run{k}.log");
                    var run = Run(programs[k], Path.Combine(root, $"data{k}"), Path.Combine(root, $"build{k}"), log);
                    // Read straight after its run, because the next round uses the same log path.
                    overhead[k] = run.Total.TotalMilliseconds - VideoMilliseconds(File.ReadAllLines(log));
                }
                ours.Add(overhead[0]);
                theirs.Add(overhead[1]);
                // Below 1 means this build has less overhead: 300 ms against 400 ms gives 0.75.
                // Pairing runs of the same round lets a change in machine load affect both sides.
                ratios.Add(overhead[0] / overhead[1]);
                Console.WriteLine($"round {i + 1}: overhead {overhead[0]:F0} ms against {overhead[1]:F0} ms (load {Load()})");
            }
            Console.WriteLine($"host overhead, {rounds} alternating rounds: this build median {Median(ours):F0} ms, the other {Median(theirs):F0} ms; median per-round ratio {Median(ratios):F2}; load average {Load()}");
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    // The program as ./run.sh starts it: the App project's own build output.
    private static readonly string ProgramFile = Path.Combine(
        System.Reflection.CustomAttributeExtensions.GetCustomAttributes<System.Reflection.AssemblyMetadataAttribute>(typeof(Program).Assembly).First(a => a.Key == "ProgramFolder").Value!,
        "quillmarsh.dll");

    /// <summary>
    /// Sorts a copy and needs at least one value. With an even count it takes the upper of the two
    /// middle values: 1, 2, 3, 9 gives 3.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// The first three fields of Linux's /proc/loadavg are the load averages over 1, 5 and 15
    /// minutes.
    /// </summary>
    private static string Load() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

    /// <summary>
    /// Takes the first matching line. A missing line throws, since no overhead can be worked out
    /// without the video's length.
    /// </summary>
    private static double VideoMilliseconds(string[] lines)
    {
        var m = lines.Select(l => VideoLine().Match(l)).FirstOrDefault(m => m.Success)
            ?? throw new InvalidOperationException("the log does not state the opening video's length");
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A missing line gives NaN instead of an exception, as this figure is only informative. Median
    /// sorts NaN below all numbers.
    /// </summary>
    private static double ServerMilliseconds(string[] lines)
    {
        var m = lines.Select(l => ServerLine().Match(l)).FirstOrDefault(m => m.Success);
        return m is null ? double.NaN : double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The greedy ".*" makes the group take the last "(n ms)" on the line: "opening video: a (1 ms)
    /// (5000 ms)" yields 5000.
    /// </summary>
    [GeneratedRegex(@"opening video: .*\((\d+) ms\)")]
    private static partial Regex VideoLine();

    [GeneratedRegex(@"development server on .*started in (\d+) ms")]
    private static partial Regex ServerLine();

    // Milestones of the log as offsets from each other, the first from the process start.
    private static double[] Phases(string[] lines, DateTime started)
    {
        // Each line looked up must begin with a stamp of exactly 12 characters, such as
        // "09:15:02.250"; anything else throws.
        TimeSpan Stamp(string line) => TimeSpan.ParseExact(line[..12], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);
        // First throws when the text is absent, so a renamed scene or log message stops the
        // benchmark instead of giving a false phase.
        TimeSpan At(string text) => Stamp(lines.First(l => l.Contains(text, StringComparison.Ordinal)));
        // Shorter lines are passed over because Stamp cuts 12 characters from the front.
        var firstLine = Stamp(lines.First(l => l.Length > 12));
        var opening = At("scene 'opening' (0) loading");
        var startup = At("scene 'startup' (1) loading");
        var main = At("Lua: Main");
        var first = At(FirstFrame);
        // Each entry is the gap between neighbouring milestones, so the five add up to the time
        // from the start to the first frame. The start is cut to its time of day to match the
        // stamps, which must be in local time like DateTime.Now.
        return [(firstLine - started.TimeOfDay).TotalMilliseconds, (opening - firstLine).TotalMilliseconds, (startup - opening).TotalMilliseconds,
            (main - startup).TotalMilliseconds, (first - main).TotalMilliseconds];
    }

    // Starts the program, waits for the milestone on its output, then asks it to quit (SIGTERM, a clean quit).
    private static (TimeSpan Total, DateTime Started) Run(string data, string build, string log) => Run(ProgramFile, data, build, log);

    /// <summary>
    /// Returns the time measured on the live output and the wall-clock start that Phases needs. The
    /// caller must use a separate data and build folder for each program it compares.
    /// </summary>
    private static (TimeSpan Total, DateTime Started) Run(string program, string data, string build, string log)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { program, "--headless", "--auto-consent", "--dev-port", "0", "--data-dir", data, "--seconds", "60", "--log", log })
        {
            info.ArgumentList.Add(a);
        }
        // Set for the child process only; runs given the same folder share its content.
        info.Environment["QUILLMARSH_BUILD"] = build;
        // Both clocks are read before Process.Start, so creating the process counts towards the
        // total.
        var started = DateTime.Now;
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        var reached = new TaskCompletionSource<TimeSpan>();
        void Watch(string? line)
        {
            // A null line marks the end of a stream and is ignored.
            if (line is not null && line.Contains(FirstFrame, StringComparison.Ordinal))
            {
                // The time is taken in the handler, so waking the waiting thread adds nothing.
                // Only the first hit counts; TrySetResult ignores later ones from either stream.
                reached.TrySetResult(watch.Elapsed);
            }
        }
        p.OutputDataReceived += (_, e) => Watch(e.Data);
        p.ErrorDataReceived += (_, e) => Watch(e.Data);
        // Reading begins only after the handlers are attached, so no line is missed. Draining both
        // streams also keeps the child from blocking on a full pipe.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!reached.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            p.Kill(true);
            throw new TimeoutException("the game's first frame did not come within 60 s");
        }
        // Process.Kill would end the program at once, so the signal is sent through the kill
        // command. The wait of up to 10 seconds matters because the caller reads the log next and
        // may reuse the data folder.
        Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
        if (!p.WaitForExit(10000))
        {
            p.Kill(true);
        }
        return (reached.Task.Result, started);
    }
}
