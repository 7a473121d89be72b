/*
 * Checks the general helpers of Util: digests and sizes of files, directory creation, time and
 * number conversion, random ranges, uid parsing, build switches and logging. Most tests compare a
 * helper with fixed values, and the file tests work in a temporary folder created for the test.
 * Logging is observed by replacing the static HostLog.Sink, so Dispose resets that and the global
 * state before it deletes the folder.
 */
using System.Text;
using Quillmarsh.Host.diagnostics;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.Tests.net;
using Quillmarsh.Host.Tests.shell;
using Quillmarsh.Host.util;

namespace Quillmarsh.Host.Tests.util;

public sealed class UtilTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    /// <summary>
    /// xUnit builds a new instance for each test case, so theory rows that reuse a file name such
    /// as f.bin do not meet each other's files.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("qm-util-").FullName;

    public void Dispose()
    {
        GlobalState.Reset();
        HostLog.Sink = null!;
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The last row pins the encoding: its two characters are six bytes in UTF-8, and the digest of
    /// the text must equal that of a file holding those bytes.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("飞船", "b380db96d707af69b77c7152d0328148")]
    public void Md5OfTextAndOfFileAgree(string text, string digest)
    {
        Assert.Equal(digest, Util.md5(text));
        var file = Path.Combine(_folder, "f.bin");
        File.WriteAllBytes(file, Encoding.UTF8.GetBytes(text));
        Assert.Equal(digest, Util.md5file(file));
    }

    [Fact]
    public void Md5FileHashesLargeFilesAsAStream()
    {
        var file = Path.Combine(_folder, "big.bin");
        // An odd length cannot be divided by an even buffer size, so a reader with such a buffer
        // ends on a partly filled read. The fixed seed makes the content the same on each run.
        var data = new byte[3_000_001];
        new Random(3).NextBytes(data);
        File.WriteAllBytes(file, data);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(data)), Util.md5file(file));
        Assert.Equal(data.Length, Util.sizefile(file));
    }

    [Fact]
    public void MissingFileRaisesWithTheFixedPrefix()
    {
        var missing = Path.Combine(_folder, "missing.bin");
        // Throws accepts exactly IOException, not a subclass such as FileNotFoundException, so the
        // helper has to raise the general type with its own prefix.
        var md5 = Assert.Throws<IOException>(() => Util.md5file(missing));
        Assert.StartsWith("md5file() fail, error:", md5.Message);
        Assert.Contains("missing.bin", md5.Message);
        var size = Assert.Throws<IOException>(() => Util.sizefile(missing));
        Assert.StartsWith("sizefile() fail, error:", size.Message);
    }

    [Fact]
    public void SizeOfAnEmptyFileIsZero()
    {
        var file = Path.Combine(_folder, "empty");
        File.WriteAllBytes(file, []);
        Assert.Equal(0, Util.sizefile(file));
    }

    /// <summary>
    /// The part after the last separator is taken as the file name, with either slash counting as a
    /// separator. For "a/b/" that part is empty, so the whole of a/b is created.
    /// </summary>
    [Theory]
    [InlineData("a\\b\\c.txt", "a/b")]
    [InlineData("a/b/c.txt", "a/b")]
    [InlineData("a/b/", "a/b")]
    [InlineData("a\\b\\", "a/b")]
    [InlineData("x/y/z/deep/file", "x/y/z/deep")]
    public void EnsureDirectoryExistCreatesTheFilesDirectory(string relative, string created)
    {
        var root = _folder.Replace('\\', '/') + "/";
        Util.EnsureDirectoryExist(root + relative);
        Assert.True(Directory.Exists(Path.Combine(_folder, created)));
        // The file itself is never created as a directory.
        if (!relative.EndsWith('/') && !relative.EndsWith('\\'))
        {
            Assert.False(Directory.Exists(root + relative.Replace('\\', '/')));
        }

        // Calling it again for an existing directory is fine.
        Util.EnsureDirectoryExist(root + relative);
    }

    [Fact]
    public void EnsureDirectoryExistLetsCreationFailuresThrough()
    {
        var file = Path.Combine(_folder, "plain-file");
        File.WriteAllText(file, "x");
        // A folder cannot be made below a plain file. ThrowsAny also accepts subclasses of
        // IOException, as the exact type may differ between platforms.
        Assert.ThrowsAny<IOException>(() => Util.EnsureDirectoryExist(file + "/sub/item.txt"));
    }

    [Theory]
    [InlineData(1970, 1, 1, 0, 0, 1, 0, 1000L)]
    [InlineData(1970, 1, 1, 0, 0, 0, 0, 0L)]
    [InlineData(2026, 12, 22, 19, 45, 0, 123, 1797968700123L)]
    public void GetTimeCountsMillisecondsSinceTheEpoch(int y, int mo, int d, int h, int mi, int s, int ms, long expected)
    {
        Assert.Equal(expected, Util.GetTime(new DateTime(y, mo, d, h, mi, s, ms, DateTimeKind.Utc)));
    }

    [Fact]
    public void GetTimeTruncatesSubMilliseconds()
    {
        // One millisecond is 10000 ticks, so 9999 ticks put the time at 1000.9999 ms; rounding
        // would give 1001, truncation gives 1000.
        var t = new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc).AddTicks(9999);
        Assert.Equal(1000, Util.GetTime(t));
        var now = Util.GetTime();
        // The upper bound is read after now, so it cannot be smaller unless the clock is set back;
        // the lower one allows five seconds for a slow run.
        Assert.InRange(now, Util.GetTime(DateTime.UtcNow.AddSeconds(-5)), Util.GetTime(DateTime.UtcNow));
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 becomes 2 but 3.5 becomes 4, and -2.5 becomes -2. The
    /// last two rows show that a boxed long and numeric text are converted too.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-2.5, -2)]
    [InlineData(2.4999, 2)]
    [InlineData(7L, 7)]
    [InlineData("12", 12)]
    public void IntRoundsToNearestEven(object value, int expected)
    {
        Assert.Equal(expected, Util.Int(value));
        Assert.Equal(expected, Util.Long(value));
    }

    /// <summary>
    /// In the third row -1.006 lies 0.004 from -1.01 and 0.006 from -1.00, so it goes to -1.01;
    /// cutting off the digits would give -1.00.
    /// </summary>
    [Theory]
    [InlineData(3.14159, 3.14f)]
    [InlineData(2.0, 2f)]
    [InlineData(-1.006, -1.01f)]
    [InlineData(5, 5f)]
    public void FloatRoundsToTwoPlaces(object value, float expected)
    {
        Assert.Equal(expected, Util.Float(value));
    }

    /// <summary>
    /// The integer form leaves its upper bound out, so Random(3, 6) yields 3, 4 or 5 and Random(4,
    /// 5) can only yield 4. The float form accepts equal bounds and returns that value.
    /// </summary>
    [Fact]
    public void RandomStaysInItsRange()
    {
        for (var i = 0; i < 1000; i++)
        {
            Assert.InRange(Util.Random(3, 6), 3, 5);
            Assert.InRange(Util.Random(-1f, 1f), -1f, 1f);
        }

        Assert.Equal(4, Util.Random(4, 5));
        Assert.Equal(2.5f, Util.Random(2.5f, 2.5f));
    }

    /// <summary>
    /// Text without an underscore is returned whole, and text that ends in one gives an empty
    /// string, not null.
    /// </summary>
    [Theory]
    [InlineData("user_12_345", "345")]
    [InlineData("345", "345")]
    [InlineData("trailing_", "")]
    [InlineData("", "")]
    public void UidIsThePartAfterTheLastUnderscore(string uid, string expected)
    {
        Assert.Equal(expected, Util.Uid(uid));
    }

    [Fact]
    public void BuildQuestions()
    {
        Assert.True(Util.CheckEnvironment());
        Assert.False(Util.IsEditor);
        Assert.True(Util.IsSupportXAsset);
        Assert.False(Util.IsAssetDevMode || Util.IsSkipComic || Util.IsSkipRealName || Util.IsSupportGeetest);
        Assert.True(Util.HasMacroDefinition("DISTRIBUTE"));
        // Macro names are matched by case, so the lower-case spelling of a defined macro counts as
        // undefined.
        Assert.False(Util.HasMacroDefinition("distribute"));
        Assert.False(Util.HasMacroDefinition("XDEBUG"));
    }

    [Fact]
    public void LogWritesOnlyWhileEnabled()
    {
        var lines = new List<(HostLogLevel, string)>();
        HostLog.Sink = (level, text) => lines.Add((level, text));

        // The sink is in place before logging is turned off, so an empty list proves that the
        // switch held the lines back. The same three calls are then repeated with it on, which
        // also checks level and order.
        AppConst.EnableLog = false;
        Util.Log("a");
        Util.LogWarning("b");
        Util.LogError("c");
        Assert.Empty(lines);

        AppConst.EnableLog = true;
        Util.Log("a");
        Util.LogWarning("b");
        Util.LogError("c");
        Assert.Equal(new[] { (HostLogLevel.Info, "a"), (HostLogLevel.Warning, "b"), (HostLogLevel.Error, "c") }, lines);
    }
}
