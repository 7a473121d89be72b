/*
 * Runs a private PulseAudio process and measures what other programs play into it. Start launches
 * the server and polls it through Pactl until its sink is listed; programs started with
 * Environment then play into that sink. Record starts parec on the sink's monitor, and
 * Recording.Stop turns the file it wrote into samples for LoudestSecond and ToneAmplitudes.
 * Recordings lie in the server's temporary folder, so stop each one before Dispose deletes that
 * folder.
 */
using System.Diagnostics;

namespace Quillmarsh.App.Tests;

/// <summary>
/// A sound server of the test's own: PulseAudio with one null sink, on a socket in a temporary
/// folder, whose monitor records what the programs started with <see cref="Environment"/> play.
/// </summary>
public sealed class SoundServer : IDisposable
{
    /// <summary>
    /// The server's arguments, the programs' PULSE_SINK, the monitor's name and the readiness check
    /// in Start all use this name.
    /// </summary>
    public const string Sink = "quillmarsh_test";
    /// <summary>
    /// Samples per second, used both to record and to analyse; if the two differed, window lengths
    /// and tone frequencies would be wrong.
    /// </summary>
    public const int Rate = 44100;

    private readonly string _folder;
    private readonly Process _server;

    private SoundServer(string folder, Process server)
    {
        _folder = folder;
        _server = server;
    }

    /// <summary>What a program needs to play into this server.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["PULSE_SERVER"] = "unix:" + Path.Combine(_folder, "native"),
        ["PULSE_SINK"] = Sink,
    };

    /// <summary>Names what is missing for a sound server here, or null when it can start.</summary>
    public static string? Missing() =>
        new[] { "pulseaudio", "parec", "pactl" }.FirstOrDefault(t => Find(t) is null) is { } tool
            ? $"{tool} is not installed (tools/ensure-packages.sh installs the packages of tools/system-packages.txt)"
            : null;

    /// <summary>Starts the server and waits until it answers.</summary>
    public static SoundServer Start()
    {
        var folder = Directory.CreateTempSubdirectory("qm-sound-").FullName;
        var info = new ProcessStartInfo(Find("pulseaudio")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // With -n the server skips its default script and loads just the two modules named here.
        // Without daemonizing it stays this process's child, so HasExited and Kill act on the
        // server itself, and the idle time of -1 keeps it running while no program is connected.
        foreach (var a in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes",
            $"--load=module-native-protocol-unix socket={Path.Combine(folder, "native")} auth-anonymous=1",
            $"--load=module-null-sink sink_name={Sink}",
        })
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["HOME"] = folder;
        info.Environment["PULSE_RUNTIME_PATH"] = folder;
        info.Environment["PULSE_STATE_PATH"] = folder;
        var server = Process.Start(info) ?? throw new InvalidOperationException("pulseaudio did not start");
        // Both pipes are read continuously, because a full pipe would block the server.
        _ = server.StandardError.ReadToEndAsync();
        _ = server.StandardOutput.ReadToEndAsync();
        var sound = new SoundServer(folder, server);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (server.HasExited)
            {
                throw new InvalidOperationException($"pulseaudio ended with {server.ExitCode}");
            }
            // Seeing the sink listed proves both that the socket answers and that the null sink is
            // loaded. Until then Pactl's output lacks the name and the loop tries again.
            if (sound.Pactl("list", "short", "sinks").Contains(Sink, StringComparison.Ordinal))
            {
                return sound;
            }
            Thread.Sleep(100);
        }
        sound.Dispose();
        throw new TimeoutException("pulseaudio did not answer within 10 s");
    }

    /// <summary>Starts recording the sink's monitor (mono, 16 bits, <see cref="Rate"/> Hz).</summary>
    public Recording Record()
    {
        var file = Path.Combine(_folder, $"record-{Guid.NewGuid():N}.raw");
        var info = new ProcessStartInfo(Find("parec")!) { UseShellExecute = false, RedirectStandardError = true };
        // One channel of 16 bits makes two bytes a sample with no header, which is the layout
        // Recording.Stop reads.
        foreach (var a in new[] { "-d", Sink + ".monitor", "--format=s16le", $"--rate={Rate}", "--channels=1", "--raw", "--latency-msec=20", file })
        {
            info.ArgumentList.Add(a);
        }
        foreach (var (k, v) in Environment)
        {
            info.Environment[k] = v;
        }
        return new Recording(Process.Start(info) ?? throw new InvalidOperationException("parec did not start"), file);
    }

    /// <summary>
    /// Returns standard output whatever the exit code, so a refused connection shows up as text
    /// without the expected name and not as an exception.
    /// </summary>
    private string Pactl(params string[] args)
    {
        var info = new ProcessStartInfo(Find("pactl")!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        foreach (var (k, v) in Environment)
        {
            info.Environment[k] = v;
        }
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit(5000);
        return output;
    }

    /// <summary>
    /// Gives the first match in PATH order, or null. System.Environment is written in full because
    /// this class's own Environment property hides the short name.
    /// </summary>
    internal static string? Find(string tool) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        try
        {
            // The server must have ended before its folder is deleted, since it keeps its socket
            // and state there.
            _server.Kill(true);
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _server.Dispose();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A recording under way; <see cref="Stop"/> ends it and gives the samples.</summary>
    public sealed class Recording(Process recorder, string file)
    {
        public short[] Stop()
        {
            // parec writes as it goes; what it has written when stopped is the recording.
            Thread.Sleep(200);
            recorder.Kill();
            recorder.WaitForExit(5000);
            recorder.Dispose();
            var bytes = File.ReadAllBytes(file);
            // The division drops an odd last byte, left when parec is killed in the middle of a
            // sample: 5 bytes give 2 samples, and 4 bytes are copied.
            var samples = new short[bytes.Length / 2];
            Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
            return samples;
        }
    }

    /// <summary>The loudest RMS of any whole second of the recording.</summary>
    public static double LoudestSecond(short[] samples)
    {
        double best = 0;
        // Windows start a quarter of a second apart, so 88200 samples give five of them, at 0,
        // 11025, 22050, 33075 and 44100. A recording shorter than one second has none and yields
        // 0.
        for (int start = 0; start + Rate <= samples.Length; start += Rate / 4)
        {
            double sum = 0;
            for (int i = start; i < start + Rate; i++)
            {
                sum += (double)samples[i] * samples[i];
            }
            best = Math.Max(best, Math.Sqrt(sum / Rate));
        }
        return best;
    }

    /// <summary>The amplitude of one frequency in each window of 2048 samples (Goertzel's filter).</summary>
    public static double[] ToneAmplitudes(short[] samples, double frequency)
    {
        const int n = 2048;
        var result = new List<double>();
        // For 880 Hz at 44100 samples a second this is about 1.984.
        double coefficient = 2 * Math.Cos(2 * Math.PI * frequency / Rate);
        // Windows overlap by half, so a short tone that straddles one window's edge falls well
        // inside the next. Fewer than 2048 samples give an empty array.
        for (int start = 0; start + n <= samples.Length; start += n / 2)
        {
            double s1 = 0, s2 = 0;
            for (int i = start; i < start + n; i++)
            {
                double s0 = samples[i] + coefficient * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            double power = s1 * s1 + s2 * s2 - coefficient * s1 * s2;
            // A sine of amplitude A sums to a magnitude of about A * n / 2, so this scaling gives
            // A back: 1024000 becomes 1000. Max guards the root against a power that rounding
            // pushed just below zero.
            result.Add(2 * Math.Sqrt(Math.Max(0, power)) / n);
        }
        return result.ToArray();
    }
}
