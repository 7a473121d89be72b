using Quillmarsh.Engine.Storage;

namespace Quillmarsh.Engine.Tests.Storage;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qm-settings-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_dir, StoredSettings.FileName);

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    [Fact]
    public void ValuesOfEachKindSurviveReopeningAndReadBackOnlyAsTheirKind()
    {
        var s = new StoredSettings(FilePath);
        s.SetString("Language", "zh-CN");
        s.SetInt("Runs", -3);
        s.SetFloat("Volume", 0.1f);
        s.SetString("GateServer", "gate.example;10.0.0.1");
        s.SetString("Empty", "");

        var again = new StoredSettings(FilePath);
        Assert.Equal("zh-CN", again.GetString("Language"));
        Assert.Equal(-3, again.GetInt("Runs"));
        Assert.Equal(0.1f, again.GetFloat("Volume"));
        Assert.Equal("gate.example;10.0.0.1", again.GetString("GateServer"));
        Assert.True(again.HasKey("Empty"));
        Assert.Equal("", again.GetString("Empty", "default"));
        // A value read as another kind gives the default, as a missing key does.
        Assert.Equal(7, again.GetInt("Language", 7));
        Assert.Equal("d", again.GetString("Runs", "d"));
        Assert.Equal(2f, again.GetFloat("Missing", 2f));
        Assert.False(again.HasKey("Missing"));
    }

    [Fact]
    public void WritingAnotherKindReplacesTheValueAndDeleteIsSavedToo()
    {
        var s = new StoredSettings(FilePath);
        s.SetString("k", "text");
        s.SetInt("k", 5);
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        s.DeleteKey("never-there");
        var again = new StoredSettings(FilePath);
        Assert.Equal(5, again.GetInt("k"));
        Assert.Equal("", again.GetString("k"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(new[] { "k" }, again.Keys);
        again.DeleteAll();
        Assert.Empty(new StoredSettings(FilePath).Keys);
    }

    [Fact]
    public void EveryWriteReplacesTheFileWholeAndLeavesNoTemporaryFile()
    {
        var s = new StoredSettings(FilePath);
        for (int i = 0; i < 20; i++)
        {
            s.SetInt("counter", i);
            Assert.Equal(i, new StoredSettings(FilePath).GetInt("counter"));
        }
        Assert.Equal(new[] { StoredSettings.FileName }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"k\": {\"type\": \"int\", \"value\": \"five\"}}")]
    [InlineData("{\"k\": {\"type\": \"blob\", \"value\": 1}}")]
    [InlineData("")]
    public void DamagedFileIsSetAsideAndTheStoreStartsEmpty(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var log = new Log { Console = null };
        var errors = new List<string>();
        log.MessageReceived += (text, _, level) => errors.Add(text);
        var s = new StoredSettings(FilePath, log);
        Assert.Empty(s.Keys);
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));
        Assert.Single(errors);
        s.SetString("fresh", "yes");
        Assert.Equal("yes", new StoredSettings(FilePath).GetString("fresh"));
    }

    [Fact]
    public void UnicodeKeysAndValuesRoundTrip()
    {
        var s = new StoredSettings(FilePath);
        s.SetString("语言", "简体中文 \"quoted\" \\ back\nline");
        Assert.Equal("简体中文 \"quoted\" \\ back\nline", new StoredSettings(FilePath).GetString("语言"));
    }

    [Fact]
    public void WritesFromManyThreadsAreAllKept()
    {
        var s = new StoredSettings(FilePath);
        Parallel.For(0, 64, i => s.SetInt("k" + i, i));
        var final = new StoredSettings(FilePath);
        Assert.All(Enumerable.Range(0, 64), i => Assert.Equal(i, final.GetInt("k" + i, -1)));
        Assert.DoesNotContain(Directory.GetFiles(_dir), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void TemporaryFileLeftByAKilledWriterIsIgnored()
    {
        var s = new StoredSettings(FilePath);
        s.SetString("kept", "yes");
        File.WriteAllText(Path.Combine(_dir, "." + StoredSettings.FileName + ".999.1.tmp"), "{ half writ");
        Assert.Equal("yes", new StoredSettings(FilePath).GetString("kept"));
    }
}
