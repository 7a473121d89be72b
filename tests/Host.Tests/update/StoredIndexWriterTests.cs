using System.Text;
using Quillmarsh.Host.update;

namespace Quillmarsh.Host.Tests.update;

public class StoredIndexWriterTests
{
    private static readonly FileData[] Lines =
    [
        new("lua/Main.lua", 19, "0123456789abcdef0123456789abcdef"),
        new("res/中文.kesti3d", 123456, "fedcba9876543210fedcba9876543210"),
        new("res/last.kesti3d", 7, "00112233445566778899aabbccddeeff"),
    ];

    [Fact]
    public void ReplacesTheIndexAndAppendsLinesThatAreOnDiskAtOnce()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "gamefiles.dat");
        File.WriteAllText(path, "old|x|1\nolder|y|2\n");
        // A temporary file left by a run that was killed is simply overwritten.
        File.WriteAllText(path + StoredIndexWriter.TempSuffix, "junk");

        using (var writer = StoredIndexWriter.Create(path, Lines[..1]))
        {
            Assert.Equal("lua/Main.lua|0123456789abcdef0123456789abcdef|19\n", File.ReadAllText(path));
            writer.WriteLine(Lines[1]);
            // Read while still open: the line is there without closing or flushing the writer.
            Assert.Equal(2, File.ReadAllLines(path).Length);
        }
        Assert.False(File.Exists(path + StoredIndexWriter.TempSuffix));
        var bytes = File.ReadAllBytes(path);
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble), "no byte-order mark");
        var table = IndexTable.ParseStored(bytes, bytes.Length);
        Assert.Equal(2, table.Count);
        Assert.Equal("res/中文.kesti3d", table.FileDataAt(1).filePath);
    }

    [Fact]
    public void LinesCopiedFromAnIndexAreWrittenAsTheyWereRead()
    {
        using var dir = new TempDir();
        var text = "a/b.lua|ABCdef|10\n" + "c.kesti3d|0f|0\n";
        var source = IndexTable.Parse(Encoding.UTF8.GetBytes(text), out _);
        var path = Path.Combine(dir.Path, "gamelaunchfiles.dat");
        using (StoredIndexWriter.Create(path, [source.FileDataAt(0), source.FileDataAt(1)]))
        {
        }
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public void AnIndexCutAtAnyByteListsOnlyLinesWithTheirWholeDigest()
    {
        // A killed process can leave the last line cut anywhere: what is read back must never pair a
        // path with a digest that is not its own.
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "gamefiles.dat");
        using (var writer = StoredIndexWriter.Create(path, Lines[..2]))
        {
            writer.WriteLine(Lines[2]);
        }
        var whole = File.ReadAllBytes(path);
        for (var cut = 0; cut <= whole.Length; cut++)
        {
            var table = IndexTable.ParseStored(whole, cut);
            for (var i = 0; i < table.Count; i++)
            {
                var read = table.FileDataAt(i);
                Assert.Contains(Lines, l => l.filePath == read.filePath && l.fileMd5 == read.fileMd5);
            }
            // Every line that was whole before the cut is read.
            var complete = Encoding.UTF8.GetString(whole, 0, cut).Count(c => c == '\n');
            Assert.True(table.Count >= complete, $"cut at {cut}: {table.Count} lines read, {complete} whole");
        }
    }
}
