using System.Diagnostics;
using Quillmarsh.UpdateRunner;
using static Quillmarsh.Update.Tests.UpdateContent;

namespace Quillmarsh.Update.Tests;

/// <summary>The update process (the driver, and the legacy updater) killed at random moments of both passes; each restart must finish with the device matching the server.</summary>
public sealed class UpdateCrashTests : IDisposable, IClassFixture<ResourceServerFixture>
{
    // The host's values of this test, apart from those of the other classes running beside it.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private const int Kills = 20;
    private const string GameManagerBackupExtractVersionFile = Quillmarsh.Host.update.GameManagerBackup.EXTRACT_VERSION_FILE;
    private const int MaxRuns = 40;

    // How many files the runner fetches at once.
    private int _connections = 1;

    private readonly ResourceServerFixture _server;
    private readonly string _root = Directory.CreateTempSubdirectory("qm-update-crash-").FullName;

    public UpdateCrashTests(ResourceServerFixture server)
    {
        _server = server;
        _server.Clear();
    }

    public void Dispose() => Directory.Delete(_root, true);

    private string Device => Path.Combine(_root, "device");

    private string Package => Path.Combine(_root, "package");

    private string DataPath => Path.Combine(Device, "persistent", "luahost");

    /// <summary>Version 1 is what the device had; version 2 changes, adds and drops files in both indexes, and the package ships some of them.</summary>
    /// <param name="scale">The share of the files to make: the legacy updater takes a frame per file, so its runs use fewer.</param>
    private static void Fill(UpdateContent content, int version, int scale = 1)
    {
        var random = new Random(1000 + version);
        byte[] Data(int size)
        {
            var data = new byte[size];
            random.NextBytes(data);
            return data;
        }
        for (var i = 0; i < 40 / scale; i++)
        {
            // A file the new version changes, one it drops, one it keeps.
            if (version == 2 && i % 5 == 0)
            {
                continue;
            }
            // A script: one comment line of random letters, which the driver's load check accepts.
            var data = Data(2000 + (i * 37 % 5000));
            for (var b = 0; b < data.Length; b++)
            {
                data[b] = b < 2 ? (byte)'-' : (byte)('a' + (data[b] % 26));
            }
            if (version == 2 && i % 3 == 0)
            {
                data[^1] = data[^1] == (byte)'z' ? (byte)'a' : (byte)(data[^1] + 1);
            }
            if (i % 4 == 0)
            {
                content.Both(Launch, $"lua/launch/{i}.lua", data);
            }
            else
            {
                content.Serve(Launch, $"lua/launch/{i}.lua", data);
            }
        }
        for (var i = 0; i < 400 / scale; i++)
        {
            if (version == 2 && i % 7 == 0)
            {
                continue;
            }
            var size = i % 50 == 0 ? 400_000 : 1000 + (i * 7919 % 30_000);
            var data = Data(size);
            if (version == 2 && i % 2 == 0)
            {
                data[^1] ^= 0x5A;
            }
            if (i % 6 == 0)
            {
                content.Both(Game, $"res/b{i % 10}/bundle{i}.kesti3d", data);
            }
            else
            {
                content.Serve(Game, $"res/b{i % 10}/bundle{i}.kesti3d", data);
            }
        }
        if (version == 2)
        {
            for (var i = 0; i < 30 / scale; i++)
            {
                content.Serve(Game, $"res/new/extra{i}.kesti3d", Data(5000 + i));
            }
        }
        content.Write();
    }

    private Process StartRunner(bool legacy)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillmarsh.UpdateRunner.dll"));
        foreach (var arg in new[]
        {
            Device, Package, "127.0.0.1", _server.Server.HttpsPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ResourceServerFixture.Domain, ResourceServerFixture.Postfix, ResourceServerFixture.Version.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _server.Server.CertificateFingerprint,
        })
        {
            start.ArgumentList.Add(arg);
        }
        if (legacy)
        {
            start.ArgumentList.Add("legacy");
        }
        if (_connections > 1)
        {
            start.ArgumentList.Add($"connections={_connections}");
        }
        return Process.Start(start)!;
    }

    /// <summary>Runs the update to its end; answers how long the update itself took, from "started".</summary>
    private TimeSpan RunToEnd(bool legacy)
    {
        using var process = StartRunner(legacy);
        var started = WaitForStarted(process, out var output);
        Assert.True(process.WaitForExit(120_000), "the update did not finish");
        var took = Stopwatch.GetElapsedTime(started);
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {output.Result}");
        return TimeSpan.FromTicks(took.Ticks);
    }

    private static long WaitForStarted(Process process, out Task<string> output)
    {
        // The runner prints "started" once its engine exists; the kill clock starts there.
        var stderr = process.StandardError.ReadToEndAsync();
        string? line;
        do
        {
            line = process.StandardOutput.ReadLine();
        }
        while (line is not null && line != "started");
        var now = Stopwatch.GetTimestamp();
        var stdout = process.StandardOutput.ReadToEndAsync();
        output = Task.Run(async () => await stdout + await stderr);
        return now;
    }

    private static void CopyTree(string from, string to)
    {
        if (Directory.Exists(to))
        {
            Directory.Delete(to, true);
        }
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }

    private void AssertDeviceMatches(UpdateContent content, string why, bool legacy = false)
    {
        foreach (var (index, lines) in content.PublishedLines)
        {
            var stored = File.ReadAllLines(Path.Combine(DataPath, index));
            Assert.True(lines.Order().SequenceEqual(stored.Order()), $"{why}: {index} lists {stored.Length} lines, the server {lines.Count}");
            foreach (var line in lines)
            {
                var parts = line.Split('|');
                var file = Path.Combine(DataPath, parts[0]);
                Assert.True(File.Exists(file), $"{why}: {parts[0]} is missing");
                Assert.True(parts[1] == Md5(File.ReadAllBytes(file)), $"{why}: {parts[0]} does not match its digest");
            }
        }
        // Nothing but the data folder (and the engine's own settings file beside it, and the player's files) was written.
        var outside = Directory.EnumerateFiles(Device, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(DataPath + "/", StringComparison.Ordinal) && !Path.GetFileName(f).StartsWith("settings", StringComparison.Ordinal))
            .Where(f => !legacy || !f.StartsWith(PlayerPath + "/", StringComparison.Ordinal))
            .ToList();
        Assert.True(outside.Count == 0, $"{why}: written outside the data folder: {string.Join(", ", outside)}");
    }

    private string PlayerPath => Path.Combine(Device, "persistent", "player");

    // One file at a time, and several at once: files finish out of order on the wire but are listed in order.
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void KilledAtRandomMomentsTheRestartedUpdateFinishesWithEveryFileRight(int connections)
    {
        _connections = connections;
        KillAndRestart(legacy: false);
    }

    /// <summary>The legacy road from a device whose copy is of an older package version: each run wipes the data folder, copies the package and downloads, and may be killed anywhere in that.</summary>
    [Fact]
    public void KilledAtRandomMomentsTheRestartedLegacyUpdateFinishesWithEveryFileRightAndTheLayoutKept() => KillAndRestart(legacy: true);

    private void KillAndRestart(bool legacy)
    {
        var scale = legacy ? 4 : 1;
        var publish = _server.PublishFolder;
        var v1 = new UpdateContent(Package, publish);
        Fill(v1, 1, scale);
        RunToEnd(legacy);
        AssertDeviceMatches(v1, "version 1", legacy);
        if (legacy)
        {
            // The device's copy is of an older package, and an earlier build kept the player's layout in the data folder.
            File.WriteAllText(Path.Combine(DataPath, GameManagerBackupExtractVersionFile), "10001");
            Directory.CreateDirectory(Path.Combine(DataPath, "home"));
            File.WriteAllText(Path.Combine(DataPath, "home", "layout.txt"), "the player's cabin");
        }
        var snapshot = Path.Combine(_root, "snapshot");
        CopyTree(Device, snapshot);

        // The server moves on to version 2 (and the package with it, as after an app update).
        _server.Clear();
        Directory.Delete(Package, true);
        var v2 = new UpdateContent(Package, publish);
        Fill(v2, 2, scale);
        CopyTree(snapshot, Device);
        var full = RunToEnd(legacy);
        AssertDeviceMatches(v2, "uninterrupted version 2", legacy);

        var random = new Random(20261222);
        var killed = 0;
        for (var run = 0; killed < Kills && run < MaxRuns; run++)
        {
            CopyTree(snapshot, Device);
            // Anywhere in the update, going by the shortest uninterrupted run seen so far.
            var delay = TimeSpan.FromTicks((long)(full.Ticks * random.NextDouble() * 0.9));
            using (var process = StartRunner(legacy))
            {
                var started = WaitForStarted(process, out _);
                var wait = delay - Stopwatch.GetElapsedTime(started);
                if (wait > TimeSpan.Zero && process.WaitForExit(wait))
                {
                    // It finished before the kill: a run that shows nothing, counted apart.
                }
                else
                {
                    process.Kill();
                    killed++;
                }
                process.WaitForExit();
            }
            var resumed = RunToEnd(legacy);
            AssertDeviceMatches(v2, $"run {run} killed after {delay.TotalMilliseconds:F0} ms", legacy);
            if (legacy)
            {
                Assert.Equal("the player's cabin", File.ReadAllText(Path.Combine(PlayerPath, "home", "layout.txt")));
            }
            // A resumed run does less than a whole one, so it only bounds the next delays when the kill came early.
            if (delay < TimeSpan.FromMilliseconds(50) && resumed < full)
            {
                full = resumed;
            }
        }
        Assert.True(killed >= Kills, $"only {killed} runs were killed before they finished");
    }
}
