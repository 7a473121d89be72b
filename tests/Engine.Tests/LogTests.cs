/*
 * Follows log messages to their three outlets: the event, the console writer and the file.
 * Handlers collect what they receive in lists or counters, which are then compared with the
 * messages sent. The file test writes below a temporary folder that is removed when the test
 * object is disposed.
 */
namespace Quillmarsh.Engine.Tests;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// The fresh GUID keeps runs from sharing a folder; the folder itself comes into being when a
    /// test writes there, which is why Dispose checks for it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qm-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    [Fact]
    public void EveryLevelReachesTheEventWithItsTextTypeAndStack()
    {
        var log = new Log { Console = null };
        var got = new List<(string Text, string Stack, LogLevel Level)>();
        log.MessageReceived += (t, s, l) => got.Add((t, s, l));
        log.Info("hello");
        log.Warning("careful");
        log.Error("broken");
        // A true condition logs nothing, so five messages are expected from six calls.
        log.Assert(true, "not logged");
        log.Assert(false, "assumption failed");
        try
        {
            // Thrown rather than just constructed, because an exception gets its stack trace when
            // it is thrown, and the last assertion looks for this method in it.
            throw new InvalidOperationException("thrown");
        }
        catch (InvalidOperationException e)
        {
            log.Exception(e);
        }
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Assert, LogLevel.Exception }, got.Select(g => g.Level));
        Assert.Equal(new[] { "hello", "careful", "broken", "assumption failed", "InvalidOperationException: thrown" }, got.Select(g => g.Text));
        Assert.Equal("", got[0].Stack);
        Assert.Contains(nameof(EveryLevelReachesTheEventWithItsTextTypeAndStack), got[2].Stack, StringComparison.Ordinal);
        Assert.Contains(nameof(EveryLevelReachesTheEventWithItsTextTypeAndStack), got[4].Stack, StringComparison.Ordinal);
    }

    [Fact]
    public void FileGetsEveryMessageAndAThrowingHandlerDoesNotSilenceOthers()
    {
        var path = Path.Combine(_dir, "sub", "run.log");
        var console = new StringWriter();
        var log = new Log { Console = console, ConsoleLevel = LogLevel.Warning };
        log.WriteToFile(path);
        int second = 0;
        // Registered ahead of the counting handler, so the count reaches 2 only if the log carries
        // on after this one fails.
        log.MessageReceived += (_, _, _) => throw new InvalidOperationException("bad handler");
        log.MessageReceived += (_, _, _) => second++;
        log.Info("quiet on console");
        log.Error("loud");
        // Closes the log before its file is read back.
        log.Dispose();
        string file = File.ReadAllText(path);
        Assert.Contains("[info] quiet on console", file, StringComparison.Ordinal);
        Assert.Contains("[error] loud", file, StringComparison.Ordinal);
        Assert.DoesNotContain("quiet on console", console.ToString(), StringComparison.Ordinal);
        Assert.Contains("loud", console.ToString(), StringComparison.Ordinal);
        Assert.Equal(2, second);
    }

    [Fact]
    public void HandlerThatLogsIsNotCalledAgainForItsOwnMessage()
    {
        var log = new Log { Console = null };
        var seen = new List<string>();
        log.MessageReceived += (text, _, _) =>
        {
            seen.Add(text);
            // Logs from inside the handler: if this warning came back to the same handler, it
            // would log again without end.
            log.Warning("tracker trouble: " + text);
        };
        log.Error("first");
        log.Info("second");
        Assert.Equal(new[] { "first", "second" }, seen);
    }
}
