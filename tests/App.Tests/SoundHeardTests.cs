using System.Diagnostics;
using Quillmarsh.Engine.Desktop;
using Xunit.Abstractions;

namespace Quillmarsh.App.Tests;

/// <summary>
/// The product's sound as heard: the window plays through the system's sound server (here one of
/// the test's own, with a null sink whose monitor is recorded). The main screen's music is above
/// silence, a button's click sounds (its 880 Hz tone, which the music's chord lacks), the volume
/// setting lowers the level and sound off is silence.
/// </summary>
[Collection(HostStateCollection.Name)]
public sealed class SoundHeardTests(ITestOutputHelper output) : IDisposable
{
    private const double ClickTone = 880;
    private readonly string _root = Directory.CreateTempSubdirectory("qm-heard-").FullName;

    [SkippableFact]
    public void MusicClicksVolumeAndSilenceAreHeardThroughTheSoundServer()
    {
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        var missing = !DesktopBackend.DisplayAvailable ? "no display (DISPLAY is not set); run the tests under xvfb-run, as ./test.sh does"
            : SoundServer.Missing() ?? (SoundServer.Find("xdotool") is null ? "xdotool is not installed" : null);
        if (missing is not null)
        {
            Assert.False(ci, "CI=true needs the sound heard, but " + missing);
            Skip.If(true, missing);
        }

        using var server = SoundServer.Start();
        var data = Path.Combine(_root, "data");

        // Sound on at the default volume, and a click on the Shop button once the main screen shows.
        var loud = Play(server, data, clickShop: true);
        double music = SoundServer.LoudestSecond(loud);
        var tone = SoundServer.ToneAmplitudes(loud, ClickTone);
        double median = tone.Order().ElementAt(tone.Length / 2), peak = tone.Max();
        output.WriteLine($"sound on: loudest second RMS {music:F0}; {ClickTone} Hz median {median:F1}, peak {peak:F1}");
        Assert.True(music > 200, $"the main screen's music is not heard: RMS {music:F0} of 32767");
        Assert.True(peak > 200 && peak > 8 * Math.Max(1, median), $"no click heard: {ClickTone} Hz at most {peak:F1} (median {median:F1})");

        // A fifth of the volume: clearly quieter, still heard.
        var soft = Play(server, data, setting: "Quillmarsh.Volume:float=0.2");
        double softMusic = SoundServer.LoudestSecond(soft);
        output.WriteLine($"volume 0.2: loudest second RMS {softMusic:F0}");
        Assert.InRange(softMusic / music, 0.08, 0.5);

        // Sound off: silence.
        var off = Play(server, data, setting: "Quillmarsh.Sound:int=0");
        double silence = SoundServer.LoudestSecond(off);
        output.WriteLine($"sound off: loudest second RMS {silence:F1}");
        Assert.True(silence < 5, $"sound off is not silent: RMS {silence:F1}");
    }

    // Runs the product in a window until its main screen has played for two seconds, recording the sink.
    private short[] Play(SoundServer server, string data, string? setting = null, bool clickShop = false)
    {
        var log = Path.Combine(_root, $"run-{Guid.NewGuid():N}.log");
        var args = new List<string> { "--auto-consent", "--seconds", "40", "--data-dir", data, "--log", log };
        if (setting is not null)
        {
            args.AddRange(["--store-setting", setting]);
        }
        var recording = server.Record();
        using var program = ChildProcess.Start(server.Environment, [.. args]);
        _ = program.StandardOutput.ReadToEndAsync();
        _ = program.StandardError.ReadToEndAsync();
        try
        {
            var clock = Stopwatch.StartNew();
            while (!(File.Exists(log) && ReadShared(log).Contains("Game: main screen shown", StringComparison.Ordinal)))
            {
                Assert.False(program.HasExited, "the program ended before its main screen: " + (File.Exists(log) ? ReadShared(log) : ""));
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(35), "no main screen within 35 s");
                Thread.Sleep(100);
            }
            Thread.Sleep(1500);
            if (clickShop)
            {
                // The Shop button of the main screen, in window pixels from the top-left. Other test
                // runs open windows on the same display, and a window mapped later covers this one
                // and takes the click; so the window is raised first, and raised and clicked again
                // when the shop did not open.
                var window = Xdotool("search", "--sync", "--pid", program.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Trim().Split('\n')[0];
                bool shown = false;
                for (int attempt = 0; attempt < 3 && !shown; attempt++)
                {
                    Xdotool("windowraise", window);
                    Xdotool("mousemove", "--sync", "--window", window, "1080", "328");
                    Thread.Sleep(300);
                    Xdotool("click", "1");
                    shown = WaitFor(() => ReadShared(log).Contains("ShopCtrl: shop shown", StringComparison.Ordinal), 5);
                }
                Assert.True(shown, "the click did not reach the Shop button");
            }
            Thread.Sleep(1500);
        }
        finally
        {
            program.Kill(true);
            program.WaitForExit(10_000);
        }
        return recording.Stop();
    }

    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }
            Thread.Sleep(50);
        }
        return true;
    }

    private static string ReadShared(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    private static string Xdotool(params string[] arguments)
    {
        var start = new ProcessStartInfo(SoundServer.Find("xdotool")!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        string text = process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit(10_000);
        return text;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
