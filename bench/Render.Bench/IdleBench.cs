using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quillmarsh.Render.Bench;

/// <summary>
/// The CPU the game screen burns sitting idle in its window, against a window that draws one
/// full-screen picture a frame at the same 60 frames a second: each round runs both as new
/// processes (the order swapped every round), measures their CPU time (every thread, so a
/// software GL driver's rasterising counts) over the same seconds, and the figure is the median
/// of the per-round ratios. The game's own frame statistics (passes, draw commands, overdraw) are
/// read from its log.
/// </summary>
public static partial class IdleBench
{
    private const double SettleSeconds = 2;
    private const double SampleSeconds = 4;

    /// <summary>Runs the rounds and prints the figures; 0 when the median ratio is within the goal.</summary>
    public static int Run(int rounds)
    {
        var root = Directory.CreateTempSubdirectory("qm-idle-bench-").FullName;
        try
        {
            string data = Path.Combine(root, "data");
            // A first run brings the data folder up to date, so later runs download nothing.
            Measure(Game(data, Path.Combine(root, "warm.log")), Path.Combine(root, "warm.log"));
            var ratios = new List<double>();
            var games = new List<double>();
            var pictures = new List<double>();
            string stats = "";
            for (int round = 0; round < rounds; round++)
            {
                string log = Path.Combine(root, $"game{round}.log");
                double game, picture;
                if (round % 2 == 0)
                {
                    game = Measure(Game(data, log), log);
                    picture = Measure(Picture(), null);
                }
                else
                {
                    picture = Measure(Picture(), null);
                    game = Measure(Game(data, log), log);
                }
                stats = LastStats(log);
                games.Add(game);
                pictures.Add(picture);
                ratios.Add(game / picture);
                Console.WriteLine($"round {round + 1}: game {game * 100:F1}% of a core, picture {picture * 100:F1}%, ratio {game / picture:F2}  (load {Load()})");
            }
            double median = Median(ratios);
            Console.WriteLine($"idle game screen CPU: median {Median(games) * 100:F1}% of a core; one full-screen picture: {Median(pictures) * 100:F1}%");
            Console.WriteLine($"median of the per-round ratios game/picture: {median:F2} (goal at most 1.5), load average {Load()}");
            Console.WriteLine($"the game screen's frame: {stats}");
            return median <= 1.5 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>Opens a 1280 × 720 window and draws one full-screen picture a frame, 60 a second, until killed.</summary>
    public static int DrawPicture()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Render.Bench picture");
        Raylib.SetTargetFPS(60);
        Image image = Raylib.GenImageGradientLinear(1280, 720, 0, new RlColor(20, 24, 51, 255), new RlColor(40, 48, 100, 255));
        Texture2D texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Console.WriteLine("picture: drawing");
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
            Raylib.DrawTexture(texture, 0, 0, new RlColor(255, 255, 255, 255));
            Raylib.EndDrawing();
        }
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }

    // The program as ./run.sh starts it: the App project's own build output.
    private static readonly string ProgramFile = Path.Combine(
        System.Reflection.CustomAttributeExtensions.GetCustomAttributes<System.Reflection.AssemblyMetadataAttribute>(typeof(IdleBench).Assembly).First(a => a.Key == "ProgramFolder").Value!,
        "quillmarsh.dll");

    private static (ProcessStartInfo Info, string Ready) Game(string data, string log)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { ProgramFile, "--auto-consent", "--dev-port", "0", "--data-dir", data, "--seconds", "120", "--frame-stats", "--log", log })
        {
            info.ArgumentList.Add(a);
        }
        return (info, "Game: main screen shown");
    }

    private static (ProcessStartInfo Info, string Ready) Picture()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Render.Bench.dll"));
        info.ArgumentList.Add("picture");
        return (info, "picture: drawing");
    }

    // Starts the process, waits for its ready line, lets it settle, and returns its CPU share over the sample.
    private static double Measure((ProcessStartInfo Info, string Ready) run, string? log)
    {
        using var p = Process.Start(run.Info)!;
        var ready = new TaskCompletionSource();
        void Watch(string? line)
        {
            if (line is not null && line.Contains(run.Ready, StringComparison.Ordinal))
            {
                ready.TrySetResult();
            }
        }
        p.OutputDataReceived += (_, e) => Watch(e.Data);
        p.ErrorDataReceived += (_, e) => Watch(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!ready.Task.Wait(TimeSpan.FromSeconds(90)))
            {
                throw new TimeoutException($"'{run.Ready}' did not come within 90 s" + (log is null ? "" : $" (log {log})"));
            }
            Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
            double cpu0 = CpuSeconds(p.Id);
            var watch = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(SampleSeconds));
            double cpu1 = CpuSeconds(p.Id);
            return (cpu1 - cpu0) / watch.Elapsed.TotalSeconds;
        }
        finally
        {
            Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            if (!p.WaitForExit(10000))
            {
                p.Kill(true);
            }
        }
    }

    // User and system time of the whole process (all its threads), from /proc.
    private static double CpuSeconds(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

    private static string LastStats(string log)
    {
        string? line = File.ReadLines(log).LastOrDefault(l => l.Contains("frame stats:", StringComparison.Ordinal));
        return line is null ? "(no frame stats logged)" : StatsText().Match(line).Value;
    }

    [GeneratedRegex(@"\d+ passes.*$")]
    private static partial Regex StatsText();

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static string Load() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
}
