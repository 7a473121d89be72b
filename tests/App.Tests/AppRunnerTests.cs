/*
 * Checks how a run of the program ends: its exit code, the reason it prints and what it leaves on
 * disk. Most tests start a real child process through ChildProcess, while two call AppRunner.Run
 * in this process with string writers as its outputs. The codes asserted are 0 for a normal end, 1
 * for an unusable settings, profile or content path, and 2 for a refused option or option value.
 * Files go under one temporary folder per test, removed in Dispose.
 */
using Quillmarsh.Engine.Storage;

namespace Quillmarsh.App.Tests;

// In-process runs put the host's configuration in force: they take turns with the start-up runs.
public sealed class AppRunnerTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    /// <summary>
    /// Only the name is made here. xUnit builds a new instance for each test case, so no two cases
    /// share a folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qm-app-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests never cause the folder to exist, such as the unknown option one, and deleting
        // a missing folder would throw.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    [Fact]
    public void UnknownOptionExitsWithCodeTwoAndOneLine()
    {
        var (code, output, error) = ChildProcess.Run(TimeSpan.FromSeconds(30), "--no-such-option");
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Only trailing newlines are trimmed, so a second line of output would break the equality.
        Assert.Equal("quillmarsh: unknown option '--no-such-option' (try --help)", error.TrimEnd('\n'));
    }

    [Fact]
    public void HeadlessRunQuitsCleanlyAfterTheFrameLimitAndWritesTheLogFile()
    {
        // Neither the folder nor its logs subfolder exists yet, so reading the log back also
        // proves that the run created the folders above it.
        string log = Path.Combine(_dir, "logs", "run.log");
        var (code, _, error) = ChildProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--scene", "demo", "--frames", "5", "--data-dir", Path.Combine(_dir, "data"), "--log", log);
        Assert.True(code == 0, error);
        string text = File.ReadAllText(log);
        Assert.Contains("demo: frame 1", text, StringComparison.Ordinal);
        Assert.Contains("demo: quitting after 5 frames", text, StringComparison.Ordinal);
        Assert.True(Directory.Exists(Path.Combine(_dir, "data")));
    }

    public static TheoryData<string, string, string, bool> BadFiles => new()
    {
        // option, file content (null: missing), the start of the line printed, whether the embedded server runs
        { "--config", "{ \"GateDomain\": 1 }", "quillmarsh: settings file '", false },
        { "--config", "", "quillmarsh: settings file '", false },
        { "--device-profile", "{ \"Colour\": 1 }", "quillmarsh: device profile ", false },
        // With the server the settings are read once, for it and the host: the same line.
        { "--config", "{ \"GateDomain\": 1 }", "quillmarsh: settings file '", true },
        { "--device-profile", "{ \"Colour\": 1 }", "quillmarsh: device profile ", true },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void UnusableSettingsOrProfileFileExitsWithCodeOneAndOneLine(string option, string content, string start, bool server)
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "file.json");
        // An empty content string leaves the file unwritten: that row tests a path with nothing at
        // it, not an empty file.
        if (content.Length > 0)
        {
            File.WriteAllText(file, content);
        }
        string[] road = server ? [] : ["--no-dev-server"];
        var (code, _, error) = ChildProcess.Run(TimeSpan.FromSeconds(120), ["--headless", .. road, "--frames", "2", "--data-dir", Path.Combine(_dir, "data"), option, file]);
        Assert.Equal(1, code);
        // The engine's log may speak first; the reason is one line of its own.
        var line = Assert.Single(error.Split('\n'), l => l.StartsWith("quillmarsh: ", StringComparison.Ordinal));
        Assert.StartsWith(start, line, StringComparison.Ordinal);
        // The reason must give the full path, so the user can tell which file was refused.
        Assert.Contains(file, line, StringComparison.Ordinal);
    }

    public static TheoryData<string, string> UnusablePlaces => new()
    {
        // option, what is wrong with its path
        { "--data-dir", "under a file" },
        { "--data-dir", "read-only file system" },
        { "--data-dir", "NUL in the name" },
        { "--log", "under a file" },
        { "--log", "a folder" },
        { "--log", "NUL in the name" },
    };

    [Theory]
    [MemberData(nameof(UnusablePlaces))]
    public void UnusableDataFolderOrLogIsOneLineNamingTheOption(string option, string what)
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        // Each case fails differently: a regular file cannot have children, /proc takes no new
        // folders even from root, a folder cannot be opened as a log file, and .NET refuses a path
        // holding NUL. The NUL rows reach the default arm.
        var path = what switch
        {
            "under a file" => Path.Combine(file, "below"),
            "read-only file system" => "/proc/quillmarsh-data",
            "a folder" => _dir,
            _ => Path.Combine(_dir, "bad\0name"),
        };
        var out_ = new StringWriter();
        var err = new StringWriter();
        // Run in process because a NUL ends a process argument, so a child would never receive the
        // whole path.
        int code = AppRunner.Run(["--headless", "--frames", "1", "--no-dev-server", option, path], out_, err);

        Assert.Equal(2, code);
        var line = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("quillmarsh: ", StringComparison.Ordinal));
        Assert.StartsWith($"quillmarsh: option {option} '", line, StringComparison.Ordinal);
        Assert.Contains("cannot be used: ", line, StringComparison.Ordinal);
        // The path is quoted in the message, but its NUL must not reach the terminal raw.
        Assert.DoesNotContain("\0", line, StringComparison.Ordinal);
    }

    [Fact]
    public void MissingContentFolderExitsWithCodeOne()
    {
        var (code, _, error) = ChildProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--no-dev-server", "--frames", "2", "--content-dir", Path.Combine(_dir, "none"));
        Assert.Equal(1, code);
        Assert.Contains("does not exist", error, StringComparison.Ordinal);
    }

    [Fact]
    public void SecondsLimitEndsTheRunInRealTime()
    {
        var out_ = new StringWriter();
        var err = new StringWriter();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // ChildProcess adds the free port by itself; a direct call has to pass it.
        int code = AppRunner.Run(["--headless", "--seconds", "0.5", "--data-dir", _dir, "--dev-port", "0"], out_, err);
        watch.Stop();
        Assert.Equal(0, code);
        // The lower bound sits just under the 0.5 s asked for, so a limit counted in simulated
        // frame time that ran ahead of the clock would fail. The upper one leaves room for
        // start-up on a slow machine.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.45, 10);
    }

    [Fact]
    public async Task StoredSettingSurvivesAKillRightAfterTheWrite()
    {
        string data = Path.Combine(_dir, "data");
        using var child = ChildProcess.Start("--headless", "--data-dir", data, "--store-setting", "Language=zh-CN");
        // Disposing a Process does not end it, and this child has no frame limit, so the kill must
        // happen even when the wait below times out.
        try
        {
            // This line is the signal that the write is done; the kill follows at once, so the
            // value must already be on disk when it is printed.
            string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal("stored Language", line);
        }
        finally
        {
            // SIGKILL: no quit, no flush, no finaliser runs in the child.
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync();
        }
        // A non-zero code shows that the child was killed and did not end by itself first.
        Assert.NotEqual(0, child.ExitCode);
        var settings = new StoredSettings(Path.Combine(data, StoredSettings.FileName));
        Assert.Equal("zh-CN", settings.GetString("Language"));
    }

    [Fact]
    public async Task TerminationRequestQuitsCleanlySoComponentsHearOfIt()
    {
        string log = Path.Combine(_dir, "run.log");
        using var child = ChildProcess.Start("--headless", "--scene", "demo", "--data-dir", _dir, "--log", log, "--store-setting", "ready=1");
        // Wait until the program is up, since a signal sent earlier could arrive before it is
        // ready to handle it.
        string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal("stored ready", line);
        // Process.Kill sends SIGKILL on Unix, which cannot be handled, so the kill command
        // delivers SIGTERM instead.
        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", child.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }
        await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(0, child.ExitCode);
        // The frame count depends on when the signal lands, so the text is matched only up to it.
        Assert.Contains("demo: quitting after", File.ReadAllText(log), StringComparison.Ordinal);
    }
}
