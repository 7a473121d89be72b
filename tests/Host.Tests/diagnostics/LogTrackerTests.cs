/*
 * Checks the error log that LogTracker keeps in the engine's persistent data folder. Most tests
 * prepare or inspect the file directly and call the static tracker in between, so both sides have
 * to agree on its path. The tracker's limit and switch are static; they are set before each test
 * and put back after it. The last test goes through the component and the engine's log instead of
 * calling the recording method.
 */
using System.Text;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Host.diagnostics;
using Quillmarsh.Host.Tests.shell;

namespace Quillmarsh.Host.Tests.diagnostics;

public sealed class LogTrackerTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly EngineHarness _harness = new();

    public LogTrackerTests()
    {
        LogTracker.MaxSize = 5120;
        LogTracker.EnableTracker = true;
    }

    public void Dispose()
    {
        LogTracker.MaxSize = 5120;
        LogTracker.EnableTracker = true;
        _harness.Dispose();
    }

    /// <summary>
    /// Worked out from the current harness on each use, so each test sees the file of its own
    /// engine.
    /// </summary>
    private string FilePath => Path.Combine(_harness.Engine.Paths.PersistentDataPath, "error.log");

    [Fact]
    public void WithoutAFileEverythingIsNeutral()
    {
        Assert.False(LogTracker.HasErrorInfo());
        Assert.False(LogTracker.CheckSize());
        Assert.Equal(0, LogTracker.GetCurrentSize());
        Assert.Equal("", LogTracker.GetErrorInfo());
        // Cleaning with no file present must not throw.
        LogTracker.Clean();
    }

    [Fact]
    public void AnEmptyFileHasNoErrors()
    {
        File.WriteAllText(FilePath, "");
        Assert.False(LogTracker.HasErrorInfo());
        Assert.False(LogTracker.CheckSize());
        LogTracker.Clean();
        // Clean deletes the file; it doesn't just empty it.
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void TheFirstRecordBringsTheHeader()
    {
        LogTracker.OnLogMessageReceived("boom", "at Foo()", LogLevel.Error);
        var text = LogTracker.GetErrorInfo();
        var lines = text.Split('\n');
        Assert.StartsWith("device name: ", lines[0]);
        Assert.Contains("; device model: ", lines[0]);
        Assert.Matches(@"^\d\d.\d\d.\d\d\d\d \d\d.\d\d.\d\d$", lines[1]);
        // Message and stack are joined with nothing between them: "boom" and "at Foo()" give
        // "boomat Foo()".
        Assert.Equal("boomat Foo()", lines[2]);
        // Split leaves this empty entry only because the record ends with a line feed.
        Assert.Equal("", lines[3]);
        Assert.True(LogTracker.HasErrorInfo());
        // The size is counted in UTF-8 bytes, not characters, so text outside ASCII counts for
        // more than its length.
        Assert.Equal(Encoding.UTF8.GetByteCount(text), LogTracker.GetCurrentSize());
    }

    [Theory]
    [InlineData(LogLevel.Info)]
    [InlineData(LogLevel.Warning)]
    public void OrdinaryMessagesAreNeverKept(LogLevel level)
    {
        LogTracker.OnLogMessageReceived("fine", "", level);
        LogTracker.EnableTracker = false;
        LogTracker.OnLogMessageReceived("fine", "", level);
        // With the tracker off even an exception is dropped, so no file has appeared by the check
        // below.
        LogTracker.OnLogMessageReceived("error while off", "", LogLevel.Exception);
        Assert.False(File.Exists(FilePath));

        LogTracker.EnableTracker = true;
        LogTracker.OnLogMessageReceived("assert", "", LogLevel.Assert);
        LogTracker.OnLogMessageReceived("exception", "", LogLevel.Exception);
        Assert.Contains("assert", LogTracker.GetErrorInfo());
        Assert.Contains("exception", LogTracker.GetErrorInfo());
    }

    /// <summary>
    /// The size is tested before writing, not after: at 5119 the 7-byte record is still appended
    /// and the file grows to 5126, past the limit. At 5120 the old content is discarded.
    /// </summary>
    [Theory]
    [InlineData(5119, true)]
    [InlineData(5120, false)]
    public void TheSizeRuleAppendsBelowTheLimitAndStartsOverAtIt(int size, bool appended)
    {
        File.WriteAllText(FilePath, new string('x', size));
        Assert.Equal(!appended, LogTracker.CheckSize());
        LogTracker.SaveLog("record\n");
        var text = LogTracker.GetErrorInfo();
        Assert.Equal(appended ? new string('x', size) + "record\n" : "record\n", text);
        // SaveLog writes just the text it is given, even when it starts the file over; the device
        // header belongs to OnLogMessageReceived.
        Assert.DoesNotContain("device name", text);
    }

    [Fact]
    public void AFailedSaveIsSwallowed()
    {
        // A directory at the log's path makes the write fail, and the exception must not reach the
        // caller.
        Directory.CreateDirectory(FilePath);
        LogTracker.SaveLog("lost\n");
        Assert.True(Directory.Exists(FilePath));
    }

    [Fact]
    public void RecordingStaysDetachedInThisBuild()
    {
        Assert.False(LogTracker.DoTrack());
        // DoTrack is false, so adding the component must not connect it to the engine's log: the
        // error below leaves no file.
        _harness.Create("tracker").AddComponent<LogTracker>();
        _harness.Step();
        _harness.Engine.Log.Error("an error nobody records");
        Assert.False(File.Exists(FilePath));
    }
}
