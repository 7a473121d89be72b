using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Quillmarsh.Watch.Bench;

/// <summary>
/// <c>quillmarsh --watch</c>, headless, on a copy of the sample content with the shop open: the time
/// from saving a file to the screen showing the change, by the two roads. Each round saves one
/// text the open shop shows (taken in place) and then that text together with the UI helpers
/// (never taken in place: the game restarts from the launcher and opens the shop again). The time
/// runs from the moment the bench wrote the file to the time stamp of the log line that names the
/// new text on the screen; the watch's own figure (from the first change it heard) is given too.
/// Medians of the rounds, the median of the per-round ratios, and the load average.
/// </summary>
public static partial class Program
{
    private const double InPlaceGoalMs = 1000;
    private const string Texts = "lua/Game/LocalizationManager.lua";

    public static int Main(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
        var root = Directory.CreateTempSubdirectory("qm-watch-bench-").FullName;
        var source = Path.Combine(root, "content");
        Copy(Metadata("ContentFolder"), source);
        var log = Path.Combine(root, "run.log");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            Path.Combine(Metadata("ProgramFolder"), "quillmarsh.dll"), "--headless", "--auto-consent", "--watch", "--seconds", "600",
            "--dev-port", "0", "--data-dir", Path.Combine(root, "data"), "--log", log, "--store-setting", "Quillmarsh.Watch.Screen=shop",
        })
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["QUILLMARSH_CONTENT"] = source;
        info.Environment["QUILLMARSH_BUILD"] = Path.Combine(root, "build");
        using var program = Process.Start(info)!;
        _ = program.StandardOutput.ReadToEndAsync();
        _ = program.StandardError.ReadToEndAsync();
        try
        {
            WaitFor(log, 0, ShopShown(), 90);
            Thread.Sleep(500);
            var inPlace = new List<double>();
            var restart = new List<double>();
            var inPlaceOwn = new List<double>();
            var restartOwn = new List<double>();
            var ratios = new List<double>();
            string title = "星际商店";
            for (int i = 0; i < rounds; i++)
            {
                var next = $"星际商店 {i + 1}";
                var (a, aOwn) = Save(log, source, Texts, s => s.Replace($"\"{title}\"", $"\"{next}\"", StringComparison.Ordinal), InPlace());
                title = next;
                Thread.Sleep(300);
                next = $"星际商店 {i + 1}r";
                var (b, bOwn) = Save(log, source, Texts, s => s.Replace($"\"{title}\"", $"\"{next}\"", StringComparison.Ordinal), AfterRestart(),
                    ("lua/Common/UIKit.lua", s => s + $"\n-- round {i + 1}\n"));
                title = next;
                inPlace.Add(a);
                restart.Add(b);
                inPlaceOwn.Add(aOwn);
                restartOwn.Add(bOwn);
                ratios.Add(b / a);
                Console.WriteLine($"round {i + 1}: in place {a:F0} ms, restart from the launcher {b:F0} ms (load {Load()})");
                Thread.Sleep(500);
            }
            Console.WriteLine($"save to the change on screen, {rounds} rounds:");
            Console.WriteLine($"  in place: median {Median(inPlace):F0} ms (min {inPlace.Min():F0}, max {inPlace.Max():F0}; the watch's own figure {Median(inPlaceOwn):F0} ms); goal under {InPlaceGoalMs:F0} ms");
            Console.WriteLine($"  restart from the launcher: median {Median(restart):F0} ms (min {restart.Min():F0}, max {restart.Max():F0}; the watch's own figure {Median(restartOwn):F0} ms)");
            Console.WriteLine($"  restart / in place: median of the per-round ratios {Median(ratios):F1}");
            Console.WriteLine($"  load average {Load()}");
            return Median(inPlace) < InPlaceGoalMs ? 0 : 1;
        }
        finally
        {
            program.Kill(true);
            program.WaitForExit(10_000);
            Directory.Delete(root, true);
        }
    }

    // Saves the files, waits for the log line the pattern names, and gives the time from the save to
    // that line's time stamp and the watch's own figure (the pattern's first group).
    private static (double FromSave, double Own) Save(string log, string source, string file, Func<string, string> change, Regex shown,
        params (string File, Func<string, string> Change)[] more)
    {
        var offset = new FileInfo(log).Length;
        var saved = DateTime.Now;
        foreach (var (name, edit) in more.Prepend((file, change)))
        {
            var path = Path.Combine(source, name);
            File.WriteAllText(path, edit(File.ReadAllText(path)));
        }
        var match = WaitFor(log, offset, shown, 60);
        var stamp = DateTime.ParseExact(match.Groups["time"].Value, "HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var logged = saved.Date + stamp.TimeOfDay;
        return ((logged - saved).TotalMilliseconds, double.Parse(match.Groups["own"].Value, CultureInfo.InvariantCulture));
    }

    private static Match WaitFor(string log, long offset, Regex pattern, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (File.Exists(log))
            {
                using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                stream.Seek(offset, SeekOrigin.Begin);
                var match = pattern.Match(new StreamReader(stream).ReadToEnd());
                if (match.Success)
                {
                    return match;
                }
            }
            Thread.Sleep(10);
        }
        throw new TimeoutException($"the log never said {pattern} within {seconds} s (see {log})");
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static string Metadata(string key) =>
        typeof(Program).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == key).Value!;

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static string Load() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

    [GeneratedRegex("ShopCtrl: shop shown")]
    private static partial Regex ShopShown();

    [GeneratedRegex(@"(?<time>\d\d:\d\d:\d\d\.\d{3}) \[info\] watch: the screen shows the change in place (?<own>\d+) ms from the save")]
    private static partial Regex InPlace();

    [GeneratedRegex(@"(?<time>\d\d:\d\d:\d\d\.\d{3}) \[info\] watch: the screen shows the change after the restart (?<own>\d+) ms from the save")]
    private static partial Regex AfterRestart();
}
