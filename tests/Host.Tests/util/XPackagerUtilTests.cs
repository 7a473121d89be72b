/*
 * Covers the text format of package file lists, one name|digest|size entry per line, and the local
 * operations built on it: parsing, saving, generating, collecting and removing. Each test builds
 * the files it needs in its own temporary folder, and several read a written list back through the
 * parser, so writer and reader are held to the same format. Lines with a wrong number of fields
 * are skipped, while a bad size or a repeated name raises.
 */
using System.Security.Cryptography;
using System.Text;
using Quillmarsh.Host.Tests.update;
using Quillmarsh.Host.update;
using Quillmarsh.Host.util;

namespace Quillmarsh.Host.Tests.util;

/// <summary>The file list format and the operations of the package file lists that need no server.</summary>
public sealed class XPackagerUtilTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Computes the expected digest with the platform's MD5 rather than the code under test, as
    /// lower-case hex like the lists use.
    /// </summary>
    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Each row holds the text to parse, the entries expected from it in order, and a description
    /// that is shown when the assertion fails.
    /// </summary>
    public static TheoryData<string?, string[], string> ParseCases => new()
    {
        // An empty line between two entries is skipped.
        { "a.bin|0123|10\n\nb.bin|4567|20", ["a.bin|0123|10", "b.bin|4567|20"], "an empty line" },
        // A line with two fields is skipped, one with four too.
        { "a.bin|0123|10\nc.bin|89ab\nd.bin|1|2|3", ["a.bin|0123|10"], "too few or too many fields" },
        // A CR LF line end leaves a carriage return after the size, which is allowed.
        { "a.bin|0123|10\r\nb.bin|4567| 20 \r\n", ["a.bin|0123|10", "b.bin|4567|20"], "white space around the size" },
        { "", [], "empty text" },
        { null, [], "no text" },
    };

    [Theory]
    [MemberData(nameof(ParseCases))]
    public void ParsingKeepsEveryLineOfThreeFieldsInOrder(string? content, string[] expected, string why)
    {
        var map = XPackagerUtil._ParseFileListContent(content);
        // Entries are rebuilt as text from the parsed fields and compared in sequence, so a
        // changed order fails as well as a missing entry.
        Assert.True(expected.SequenceEqual(map.Values.Select(f => $"{f.fileName}|{f.fileMD5}|{f.fileSize}")), why);
    }

    /// <summary>
    /// These lines have the right number of fields, so they are not skipped like malformed ones:
    /// the size "ten" fails to parse, and the second a.bin collides with the first.
    /// </summary>
    [Theory]
    [InlineData("a.bin|0123|ten", typeof(FormatException))]
    [InlineData("a.bin|0123|10\na.bin|4567|20", typeof(ArgumentException))]
    public void ABadSizeOrARepeatedNameRaises(string content, Type error) =>
        Assert.Throws(error, () => XPackagerUtil._ParseFileListContent(content));

    [Fact]
    public void ListTextRoundTripsWithoutAFinalLineFeedAndAMissingFileIsAnEmptyList()
    {
        // The names are deliberately not in alphabetical order: b/x.bin must still come first
        // after the round trip, which a sorting writer would break.
        var map = XPackagerUtil._ParseFileListContent("b/x.bin|aa|1\na.bin|bb|22");
        var text = XPackagerUtil._MakeFileListContent(map);
        Assert.Equal("b/x.bin|aa|1\na.bin|bb|22", text);

        var path = Path.Combine(_dir.Path, "list.txt");
        Assert.True(XPackagerUtil._SaveFileList(map, path));
        Assert.Equal(text, File.ReadAllText(path));
        Assert.Equal(map, XPackagerUtil._LoadFileList(path));
        Assert.Empty(XPackagerUtil._LoadFileList(Path.Combine(_dir.Path, "none.txt")));
        // Saving into a folder that does not exist reports false; it neither throws nor creates
        // the folder.
        Assert.False(XPackagerUtil._SaveFileList(map, Path.Combine(_dir.Path, "no-such-folder", "list.txt")));
    }

    [Fact]
    public void GeneratedListNamesEachFileBelowTheRootWithItsDigestAndSize()
    {
        var root = Path.Combine(_dir.Path, "pub");
        Directory.CreateDirectory(Path.Combine(root, "res", "b1"));
        File.WriteAllText(Path.Combine(root, "a.txt"), "alpha");
        File.WriteAllText(Path.Combine(root, "res", "b1", "c.bin"), "charlie!");
        var files = new List<string>();
        XPackagerUtil.CollectFiles(files, root, "*", null, SearchOption.AllDirectories);
        // Directory enumeration promises no order, so the files are sorted by ordinal value to
        // make the lines of the list predictable.
        files.Sort(StringComparer.Ordinal);
        var output = Path.Combine(_dir.Path, "files.txt");
        XPackagerUtil.GenerateFileList(root, files, output);

        // Names are written relative to the root with forward slashes, and sizes are byte counts:
        // 5 for "alpha" and 8 for "charlie!".
        Assert.Equal(new[] { $"a.txt|{Md5("alpha")}|5", $"res/b1/c.bin|{Md5("charlie!")}|8" }, File.ReadAllLines(output));
        // Written one line at a time, each with the platform's line terminator; and readable by the parser.
        Assert.EndsWith(Environment.NewLine, File.ReadAllText(output));
        Assert.Equal(2, XPackagerUtil._LoadFileList(output).Count);

        // A strategy picks what to list; folders are collected the same way.
        var texts = new List<string>();
        XPackagerUtil.CollectFiles(texts, root, "*", p => p.EndsWith(".txt", StringComparison.Ordinal), SearchOption.AllDirectories);
        Assert.Equal([root + "/a.txt"], texts);
        var folders = new List<string>();
        // TopDirectoryOnly stops at res, so the nested res/b1 is not collected.
        XPackagerUtil.CollectFolders(folders, root, "*", null, SearchOption.TopDirectoryOnly);
        Assert.Equal([Path.Combine(root, "res")], folders);
    }

    [Fact]
    public void DigestAndSizeFailuresCarryTheirPrefixes()
    {
        var missing = Path.Combine(_dir.Path, "missing.bin");
        Assert.StartsWith("md5file() fail, error:", Assert.ThrowsAny<Exception>(() => XPackagerUtil.MakeMD5(missing)).Message);
        Assert.StartsWith("sizefile() fail, error:", Assert.ThrowsAny<Exception>(() => XPackagerUtil.GetFileSize(missing)).Message);
        // The map raises for a missing file instead of leaving it out, so a caller never gets a
        // map that is silently incomplete.
        Assert.Throws<IOException>(() => XPackagerUtil.GenerateMD5Map([missing]));
    }

    [Fact]
    public void RemovingDeletesTheFilesAndTheirEntriesButNothingOutsideTheFolder()
    {
        var local = Path.Combine(_dir.Path, "local");
        Directory.CreateDirectory(Path.Combine(local, "d"));
        File.WriteAllText(Path.Combine(local, "keep.bin"), "k");
        File.WriteAllText(Path.Combine(local, "d", "old.bin"), "o");
        File.WriteAllText(Path.Combine(_dir.Path, "outside.bin"), "x");
        // The list starts with four entries, three of which are marked for removal: one with a
        // file inside the folder, one that leads out of it and one whose file is already gone.
        File.WriteAllText(Path.Combine(local, "files.txt"), "keep.bin|1|1\nd/old.bin|2|1\n../outside.bin|3|1\ngone.bin|4|1");
        var data = new DataOfCheckUpdateFiles { LocalPath = local, FileListName = "files.txt" };
        data.RemoveFiles.AddRange([new FileListInfo("d/old.bin", "2", 1), new FileListInfo("../outside.bin", "3", 1), new FileListInfo("gone.bin", "4", 1)]);

        XPackagerUtil.RemoveFiles(data);

        Assert.False(File.Exists(Path.Combine(local, "d", "old.bin")));
        Assert.True(File.Exists(Path.Combine(_dir.Path, "outside.bin")), "a name leading out of the folder deleted a file");
        // All three entries leave the list, whatever happened to their files: the outside file
        // stays on disk yet loses its entry, and the missing file does not stop the removal.
        Assert.Equal(["keep.bin"], XPackagerUtil._LoadFileList(Path.Combine(local, "files.txt")).Keys);
    }

    [Fact]
    public void TheSummaryNamesTheTotalAndEachNonEmptyList()
    {
        // The total is printed as set, not summed from the lists: it stays 30 although the file to
        // decompress adds 5. RemoveFiles is left empty, so no section for it may appear.
        var data = new DataOfCheckUpdateFiles { TotalDownloadSize = 30 };
        data.DownloadFiles.Add(new FileListInfo("a.bin", "aa", 30));
        data.DecompressFiles.Add(new FileListInfo("b.bin", "bb", 5));
        Assert.Equal("总共需要下载:30字节\n|--需要下载文件列表\n|----a.bin aa 30\n|--需要解压文件列表\n|----b.bin bb 5\n", data.ToString());
    }
}
