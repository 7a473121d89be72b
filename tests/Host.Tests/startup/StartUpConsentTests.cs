using Quillmarsh.Host.shell;
using Quillmarsh.Host.startup;
using Quillmarsh.Host.Tests.bridge;
using Quillmarsh.Host.Tests.shell;
using Quillmarsh.Host.util;

namespace Quillmarsh.Host.Tests.startup;

public sealed class StartUpConsentTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly BridgeFixture _f = new();
    private readonly StartUp _startUp;

    public StartUpConsentTests()
    {
        // Inactive, so the sequence does not start: only the consent files are exercised.
        var host = _f.Harness.Create("StartUp");
        host.SetActive(false);
        _startUp = host.AddComponent<StartUp>();
    }

    public void Dispose()
    {
        AppConst.DebugMode = false;
        _f.Dispose();
    }

    private string FileOf(string name) => _f.Harness.Engine.Paths.PersistentDataPath + name;

    [Fact]
    public void ValuesAreWrittenEncryptedWithTheConsentKeyAndReadBack()
    {
        _startUp.SetUserPermissionFlag(1);
        _startUp.SetUserPermissionVersion(7);
        var flag = File.ReadAllText(FileOf(StartUp.PERMISSION_FLAG_FILE));
        Assert.Equal(DataDecode.EncryptWithKey("1", TestSettings.EntryG), flag);
        Assert.Equal("7", DataDecode.DecryptWithKey(File.ReadAllText(FileOf(StartUp.PERMISSION_VERSION_FILE)), TestSettings.EntryG));
        Assert.Equal((1, 7), (_startUp.GetUserPermissionFlag(), _startUp.GetUserPermissionVersion()));
        // Written whole, without a terminator or a byte-order mark, and no temporary file stays.
        Assert.Equal(flag.Length, File.ReadAllBytes(FileOf(StartUp.PERMISSION_FLAG_FILE)).Length);
        Assert.Empty(Directory.GetFiles(_f.Harness.Engine.Paths.PersistentDataPath, "*.tmp"));
    }

    [Fact]
    public void DebugModeKeepsThePlainNumber()
    {
        AppConst.DebugMode = true;
        _startUp.SetUserPermissionVersion(3);
        Assert.Equal("3", File.ReadAllText(FileOf(StartUp.PERMISSION_VERSION_FILE)));
        Assert.Equal(3, _startUp.GetUserPermissionVersion());
    }

    // A missing file is a first start: one plain line, no warning. A damaged file is a fault worth
    // a warning with the error's details.
    [Theory]
    [InlineData(null, 0, "Info:no consent file /userpermission.dat yet")]
    [InlineData("", 0, "Warning:/userpermission.dat could not be read: System.")]
    [InlineData("not a number", 0, "Warning:/userpermission.dat could not be read: System.FormatException")]
    [InlineData("12", 12, null)]
    [InlineData("99999999999", 0, "Warning:/userpermission.dat could not be read: System.OverflowException")]
    public void UnreadableFilesCountAsZeroAndAPlainNumberIsAccepted(string? content, int expected, string? logged)
    {
        if (content is not null)
        {
            File.WriteAllText(FileOf(StartUp.PERMISSION_FLAG_FILE), content);
        }
        Assert.Equal(expected, _startUp.GetUserPermissionFlag());
        var lines = _f.Levels.Zip(_f.Log, (level, text) => $"{level}:{text}").ToList();
        // The decoder has its own say about a damaged file; the consent's reader says one line.
        var consent = lines.Where(l => l.Contains("consent file", StringComparison.Ordinal)).ToList();
        if (logged is null)
        {
            Assert.Empty(consent);
            return;
        }
        var line = Assert.Single(consent);
        var (level, text) = (logged[..logged.IndexOf(':')], logged[(logged.IndexOf(':') + 1)..]);
        Assert.StartsWith(level + ":", line, StringComparison.Ordinal);
        Assert.Contains(text, line, StringComparison.Ordinal);
        // Only a real failure carries where it came from; a first start warns of nothing at all.
        Assert.Equal(level == "Warning", line.Contains(" at ", StringComparison.Ordinal));
        if (level == "Info")
        {
            Assert.Equal([line], lines);
        }
    }

    [Fact]
    public void FailedWriteIsLoggedAsAWarningAndAskedAgainLater()
    {
        // A folder where the file should be makes the write fail.
        Directory.CreateDirectory(FileOf(StartUp.PERMISSION_FLAG_FILE));
        _startUp.SetUserPermissionFlag(1);
        // The warning carries the error's full text: its type, its message and where it was thrown.
        var warning = Assert.Single(_f.Log);
        Assert.Contains(StartUp.PERMISSION_FLAG_FILE + " could not be written", warning, StringComparison.Ordinal);
        Assert.Contains("System.IO.IOException", warning, StringComparison.Ordinal);
        Assert.Contains(" at ", warning, StringComparison.Ordinal);
        Assert.Equal(0, _startUp.GetUserPermissionFlag());
        Assert.Contains(" could not be read: ", _f.Log[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void SceneWithoutAConsentPanelLogsAnErrorAndGoesOn()
    {
        // A build of our own consent (not the channel SDK's).
        var channel = Quillmarsh.Host.net.Global.ChannelId;
        Quillmarsh.Host.net.Global.ChannelId = 1;
        try
        {
            var host = _f.Harness.Create("StartUp without a panel");
            var startUp = host.AddComponent<StartUp>();
            _f.Harness.Step(3);
            Assert.NotEqual("consent", startUp.Stage);
        }
        finally
        {
            Quillmarsh.Host.net.Global.ChannelId = channel;
        }
        Assert.Contains(_f.Log, l => l.Contains("no consent panel", StringComparison.Ordinal));
        // Nothing was agreed to, so nothing is recorded.
        Assert.False(File.Exists(FileOf(StartUp.PERMISSION_FLAG_FILE)));
    }
}
