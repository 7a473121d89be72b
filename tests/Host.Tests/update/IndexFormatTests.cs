/*
 * Pins down the index text, one line of path, digest and size per file, across its readers and its
 * writer. The same input goes through the parsers that fill a FileIndex and through the byte-based
 * IndexTable, and the Dump helpers flatten both results to one form for comparison. The readers
 * differ on a bad size: ParseText throws, Parse hands back the line, while ParseStored and
 * LoadFile stop there quietly. The refusal of unsafe paths and the fields of Result are checked
 * here as well.
 */
using System.Text;
using Quillmarsh.Formats;
using Quillmarsh.Host.update;

namespace Quillmarsh.Host.Tests.update;

public class IndexFormatTests
{
    /// <summary>
    /// Entries come out in enumeration order, so comparing dumps checks the order of the files as
    /// well as their values.
    /// </summary>
    private static string Dump(FileIndex map) => string.Join(";", map.Select(f => $"{f.filePath},{f.fileMd5},{f.fileSize}"));

    /// <summary>
    /// Each row holds the reason, the input and the expected dump. A line counts only with exactly
    /// three fields, and a repeated path keeps its first digest and size.
    /// </summary>
    public static TheoryData<string, string, string> Texts => new()
    {
        { "plain lines keep their order", "b|m2|2\na|m1|1\n", "b,m2,2;a,m1,1" },
        { "no final line feed", "a|m1|1\nb|m2|2", "a,m1,1;b,m2,2" },
        { "empty lines are skipped", "\n\na|m1|1\n\n", "a,m1,1" },
        { "two or four fields are skipped", "a|m1\nb|m2|2|x\nc|m3|3\n", "c,m3,3" },
        { "a carriage return after the size is allowed", "a|m1|10\r\nb|m2|20\r\n", "a,m1,10;b,m2,20" },
        { "white space around the size is allowed", "a|m1| 7 \n", "a,m1,7" },
        { "the first line of a path wins", "a|m1|1\nb|m2|2\na|m9|9\n", "a,m1,1;b,m2,2" },
        { "a byte-order mark is not part of the first path", "\uFEFFa|m1|1\n", "a,m1,1" },
        { "64-bit sizes", "big|m|9000000000\n", "big,m,9000000000" },
        { "path and digest keep their case and spaces", " A b|ABCdef|1\n", " A b,ABCdef,1" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void ParsesIndexText(string why, string text, string expected)
    {
        var map = new FileIndex();
        IndexFormat.ParseText(text, map);
        // The reason is passed as the message, so a failure names the rule that was broken.
        Assert.True(expected == Dump(map), why);

        // The line-by-line reading of the stored copy gives the same map.
        var lines = new FileIndex();
        // Splitting at line feeds alone leaves carriage returns, the byte-order mark and empty
        // strings in the lines, so this reader has to cope with them too.
        IndexFormat.ParseLines(text.Split('\n'), lines);
        Assert.Equal(expected, Dump(lines));

        // So do the byte tables the update plans with, for all three copies.
        var bytes = Encoding.UTF8.GetBytes(text);
        Assert.Equal(expected, Dump(IndexTable.Parse(bytes, out var bad)));
        Assert.Null(bad);
        Assert.Equal(expected, Dump(IndexTable.ParseStored(bytes, bytes.Length)));
    }

    private static string Dump(IndexTable table) =>
        string.Join(";", Enumerable.Range(0, table.Count).Select(table.FileDataAt).Select(f => $"{f.filePath},{f.fileMd5},{f.fileSize}"));

    [Fact]
    public void TablesFindEveryPathAndOnlyThose()
    {
        // Line i has size i, so one number checks both the position found and the size stored
        // there.
        var text = string.Concat(Enumerable.Range(0, 5000).Select(i => $"dir{i % 7}/file{i}.bin|m{i}|{i}\n"));
        var table = IndexTable.Parse(Encoding.UTF8.GetBytes(text), out _);
        Assert.Equal(5000, table.Count);
        for (var i = 0; i < 5000; i += 37)
        {
            var at = table.Find($"dir{i % 7}/file{i}.bin");
            Assert.Equal(i, at);
            Assert.Equal(i, table.SizeAt(at));
        }
        // Near misses: a name one past the last file, and a listed path short of its final letter,
        // which a prefix comparison would wrongly accept.
        Assert.Equal(-1, table.Find("dir0/file5000.bin"));
        Assert.Equal(-1, table.Find("dir0/file0.bi"));
        Assert.Equal(-1, IndexTable.Empty.Find("x"));
    }

    [Fact]
    public void StoredTableStopsAtABadSizeWhileServerTableReportsIt()
    {
        var bytes = Encoding.UTF8.GetBytes("a|m1|1\r\nb|m2|x\nc|m3|3\n");
        // Reading ends at the bad line: the valid line c after it is not listed.
        Assert.Equal("a,m1,1", Dump(IndexTable.ParseStored(bytes, bytes.Length)));
        IndexTable.Parse(bytes, out var bad);
        Assert.Equal("b|m2|x", bad);
    }

    /// <summary>
    /// A size of letters, an empty size and a fraction are all bad, unlike a wrong number of
    /// fields, which only skips the line.
    /// </summary>
    [Theory]
    [InlineData("a|m1|1\nb|m2|x\nc|m3|3\n")]
    [InlineData("a|m1|1\nb|m2|\n")]
    [InlineData("a|m1|1\nb|m2|1.5\n")]
    public void BadSizeFailsTheParseAndKeepsTheLinesBefore(string text)
    {
        var map = new FileIndex();
        var error = Assert.Throws<IndexFormatException>(() => IndexFormat.ParseText(text, map));
        Assert.StartsWith("b|m2|", error.Line);
        // The map is filled as lines are read, so after the exception it still holds the entries
        // before the bad line.
        Assert.Equal("a,m1,1", Dump(map));
    }

    [Fact]
    public void ParsingClearsTheMapFirst()
    {
        var map = new FileIndex();
        IndexFormat.ParseText("old|m|1\n", map);
        IndexFormat.ParseText("new|m|1\n", map);
        Assert.Equal("new,m,1", Dump(map));
        Assert.False(map.ContainsKey("old"));
    }

    [Fact]
    public void StoredFileEndsQuietlyAtABadLineOrWhenMissing()
    {
        using var dir = new TempDir();
        var map = new FileIndex();
        // A leftover entry shows that loading clears the map even when there is no file to read.
        map.Add(new FileData("stale", 1, "m"));
        IndexFormat.LoadFile(Path.Combine(dir.Path, "missing.dat"), map);
        Assert.Empty(map);

        var path = Path.Combine(dir.Path, "gamefiles.dat");
        File.WriteAllText(path, "a|m1|1\nb|m2|oops\nc|m3|3\n");
        IndexFormat.LoadFile(path, map);
        Assert.Equal("a,m1,1", Dump(map));
    }

    [Fact]
    public void WrittenLinesReadBackTheSame()
    {
        // The constructor takes the size before the digest, while the written line has the digest
        // before the size. The second file covers a space, non-ASCII letters and size 0.
        var files = new[] { new FileData("lua/a.kesti3d", 123, "0123456789abcdef0123456789abcdef"), new FileData("x y/中文.txt", 0, "d41d8cd98f00b204e9800998ecf8427e") };
        // The line feed is fixed because a StringWriter otherwise uses the platform's own line
        // ending.
        var writer = new StringWriter { NewLine = "\n" };
        foreach (var file in files)
        {
            IndexFormat.WriteLine(writer, file);
        }
        Assert.StartsWith("lua/a.kesti3d|0123456789abcdef0123456789abcdef|123\nx y/", writer.ToString());
        var map = new FileIndex();
        IndexFormat.ParseText(writer.ToString(), map);
        Assert.Equal("lua/a.kesti3d,0123456789abcdef0123456789abcdef,123;x y/中文.txt,d41d8cd98f00b204e9800998ecf8427e,0", Dump(map));
        Assert.Equal("x y/中文.txt|d41d8cd98f00b204e9800998ecf8427e|0", files[1].ToString());
    }

    /// <summary>
    /// Refused are an empty path, a leading slash, a ".." segment even at the end, a drive prefix
    /// and a backslash. Dots within a file name are allowed.
    /// </summary>
    [Theory]
    [InlineData("a.txt", true)]
    [InlineData("lua/launcher.kesti3d", true)]
    [InlineData("dir/sub/file.name.ext", true)]
    [InlineData("", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("../outside.txt", false)]
    [InlineData("a/../../outside.txt", false)]
    [InlineData("a/..", false)]
    [InlineData("C:/windows/x.dll", false)]
    [InlineData("c:x", false)]
    [InlineData("a\\b.txt", false)]
    [InlineData("..\\x", false)]
    public void PathsThatCouldLeaveTheDataFolderAreRefused(string path, bool safe)
    {
        Assert.Equal(safe, SafePath.IsSafe(path));
    }

    [Fact]
    public void ResultFormsCarryTheirFields()
    {
        var ok = new Result("hi", Encoding.UTF8.GetBytes("hi"));
        // Success carries an empty error string, whereas Result.Empty has a null one, so a caller
        // can tell the two apart.
        Assert.Equal("", ok.error);
        Assert.False(ok.HasError);
        var failed = new Result("ReadFile error");
        Assert.True(failed.HasError);
        Assert.Null(failed.text);
        Assert.Null(failed.data);
        Assert.Null(Result.Empty.error);
        Assert.Null(Result.Empty.text);
        Assert.Null(Result.Empty.data);
    }
}
