/*
 * Checks how an update is planned: files listed in the remote, stored and packaged indexes are
 * matched by path and digest and sorted into unchanged, extract, download and delete lists. The
 * first class feeds small hand-written tables through two helpers that already assert a clean
 * parse and an empty error, so the cases that must fail call the planner directly. The second
 * class uses the overloads that take raw bytes and the path of the stored index file, and compares
 * a large random plan with a slow, plain version of the same rules.
 */
using Quillmarsh.Host.update;

namespace Quillmarsh.Host.Tests.update;

public class UpdatePlannerTests
{
    private const string Launch = "gamelaunchfiles.dat";
    private const string Game = "gamefiles.dat";

    /// <summary>
    /// Each line of the text is path|digest|size. A table is returned only when the parser reports
    /// no bad line, so a typing error in a test's data fails here and not as a puzzling plan later.
    /// </summary>
    private static IndexTable Index(string text)
    {
        var table = IndexTable.Parse(System.Text.Encoding.UTF8.GetBytes(text), out var bad);
        Assert.Null(bad);
        return table;
    }

    /// <summary>
    /// Keeps the list's order, so a comparison with this text checks order as well as membership.
    /// An empty list gives "".
    /// </summary>
    private static string Paths(List<FileData> files) => string.Join(",", files.Select(f => f.filePath));

    /// <summary>
    /// Takes its copies as remote, stored, packaged. The byte overload used in the second class
    /// takes remote, packaged, then the stored file's path, so arguments can't be carried over by
    /// position.
    /// </summary>
    private static FileUpdateData PlanRemote(string remote, string stored, string packaged)
    {
        Assert.Equal("", UpdatePlanner.PlanRemote(Index(remote), Index(stored), Index(packaged), Launch, Game, out var plan).ToText());
        return plan!;
    }

    // Each case: the file's digest in the stored and packaged copies ("" = absent), and the list the remote line "f|R|…" lands in.
    public static TheoryData<string, string, string, string> RemoteCases => new()
    {
        { "stored with the remote digest", "R", "", "unchanged" },
        { "stored right wins over a different packaged digest", "R", "P", "unchanged" },
        { "stored right and packaged right", "R", "R", "unchanged" },
        { "absent from stored, packaged with the remote digest", "", "R", "extract" },
        { "stored with an old digest, packaged right", "S", "R", "extract" },
        { "absent from stored, packaged with a different digest", "", "P", "download" },
        { "absent everywhere", "", "", "download" },
        { "stored old, packaged old", "S", "P", "download" },
        { "digests compare with case", "r", "r", "download" },
    };

    [Theory]
    [MemberData(nameof(RemoteCases))]
    public void RemoteEntryLandsInOneList(string why, string storedMd5, string packagedMd5, string list)
    {
        // The remote line stays fixed and only the other two copies vary. An empty digest leaves
        // the whole line out, which tests a missing file and not a file with an empty digest.
        var plan = PlanRemote(
            "f|R|10\n",
            storedMd5.Length > 0 ? $"f|{storedMd5}|10\n" : "",
            packagedMd5.Length > 0 ? $"f|{packagedMd5}|10\n" : "");
        var lists = new Dictionary<string, List<FileData>>
        {
            ["unchanged"] = plan.unchangedFiles,
            ["extract"] = plan.extractFiles,
            ["download"] = plan.downloadFiles,
        };
        foreach (var (name, files) in lists)
        {
            // Holds when the named list has exactly one entry and the other two don't. Two entries
            // in a wrong list would pass here, but Single() below fails on them.
            Assert.True((name == list) == (files.Count == 1), $"{why}: expected only {list}, {name} has {files.Count}");
        }
        Assert.Empty(plan.deleteFiles);
        // The remote record is what goes into the plan, so the size and digest written later are the server's.
        Assert.Equal("R", plan.unchangedFiles.Concat(plan.extractFiles).Concat(plan.downloadFiles).Single().fileMd5);
    }

    [Fact]
    public void ListsKeepTheRemoteOrderAndStoredLeftoversAreDeleted()
    {
        // Only a is stored with the remote digest. c and d are packaged right, so they are
        // extracted, in remote order and not in the package's order d, c. b is stored with an old
        // digest and not packaged, so it is downloaded. gone2 and gone1 are missing from the
        // remote list and keep the stored order.
        var plan = PlanRemote(
            "c|3|1\na|1|1\nd|4|1\nb|2|1\n",
            "gone2|x|5\na|1|1\ngone1|y|6\nb|old|1\n",
            "d|4|1\nc|3|1\n");
        Assert.Equal("a", Paths(plan.unchangedFiles));
        Assert.Equal("c,d", Paths(plan.extractFiles));
        Assert.Equal("b", Paths(plan.downloadFiles));
        Assert.Equal("gone2,gone1", Paths(plan.deleteFiles));
        // Deleted records are the stored ones.
        Assert.Equal(5, plan.deleteFiles[0].fileSize);
    }

    [Theory]
    [InlineData("gamefiles.dat")]
    [InlineData("gamelaunchfiles.dat")]
    [InlineData("old/gamefiles.dat.bak")]
    [InlineData("xgamelaunchfiles.dat2")]
    public void IndexFilesThemselvesAreNeverFetched(string path)
    {
        // The path has the remote digest in all copies, so without the exclusion it would be
        // listed as unchanged. It isn't deleted either, because the remote index does list it. The
        // entry "real" shows that the rest of the plan still goes on.
        var plan = PlanRemote($"{path}|R|1\nreal|R|1\n", $"{path}|R|1\n", $"{path}|R|1\n");
        Assert.Equal("", Paths(plan.unchangedFiles));
        Assert.Equal("", Paths(plan.extractFiles));
        Assert.Equal("real", Paths(plan.downloadFiles));
        Assert.Empty(plan.deleteFiles);

        // With nothing stored, an ordinary packaged file would be extracted, so an empty list
        // proves that the exclusion holds in this plan too.
        Assert.Equal("", UpdatePlanner.PlanInPack(Index($"{path}|R|1\n"), Index(""), Launch, Game, out var inPack).ToText());
        Assert.Empty(inPack!.extractFiles);
    }

    [Fact]
    public void RepeatedPathsCountOnlyTheirFirstLineInEveryCopy()
    {
        // For f the first remote and first stored lines agree on R, so it is unchanged. For g the
        // first stored line is old, so the right digest on the second line doesn't count and the
        // packaged copy is used. If the last line won, f would be downloaded and g unchanged.
        var plan = PlanRemote("f|R|1\nf|X|2\ng|G|1\n", "f|R|1\nf|old|1\ng|old|1\ng|G|1\n", "g|G|1\n");
        Assert.Equal("f", Paths(plan.unchangedFiles));
        Assert.Equal("g", Paths(plan.extractFiles));
        Assert.Empty(plan.downloadFiles);
    }

    [Fact]
    public void PackageOnlyPlanExtractsWhatIsNotStoredRight()
    {
        // The packaged index takes the place of the remote one: a is missing from stored and c has
        // an old digest, so both are extracted, while z is not packaged and is deleted. Nothing
        // can land in the download list.
        Assert.Equal("", UpdatePlanner.PlanInPack(Index("a|1|1\nb|2|1\nc|3|1\n"), Index("z|9|1\nb|2|1\nc|old|1\n"), Launch, Game, out var plan).ToText());
        Assert.Equal("b", Paths(plan!.unchangedFiles));
        Assert.Equal("a,c", Paths(plan.extractFiles));
        Assert.Empty(plan.downloadFiles);
        Assert.Equal("z", Paths(plan.deleteFiles));
    }

    [Fact]
    public void PackageEqualToStoredGivesOnlyUnchangedFiles()
    {
        const string same = "a|1|1\nb|2|1\n";
        Assert.Equal("", UpdatePlanner.PlanInPack(Index(same), Index(same), Launch, Game, out var plan).ToText());
        Assert.Equal("a,b", Paths(plan!.unchangedFiles));
        Assert.Empty(plan.extractFiles);
        Assert.Empty(plan.deleteFiles);
    }

    [Fact]
    public void WithoutAPackagedIndexEveryStoredFileGoesInThePackageOnlyPlan()
    {
        // An empty packaged index is valid input and not an error; it lists nothing, so both
        // stored files count as leftovers.
        Assert.Equal("", UpdatePlanner.PlanInPack(Index(""), Index("a|1|1\nb|2|1\n"), Launch, Game, out var plan).ToText());
        Assert.Equal("a,b", Paths(plan!.deleteFiles));
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("/tmp/x")]
    [InlineData("C:/x")]
    [InlineData("a\\..\\b")]
    public void UnsafeServerOrPackagePathFailsTheCheck(string path)
    {
        // The good line before the bad one shows that a single refused path fails the whole plan:
        // the error names the path and the plan is null, not a shorter list. The backslash case
        // shows that ".." is caught with either separator.
        var error = UpdatePlanner.PlanRemote(Index($"ok|1|1\n{path}|2|1\n"), Index(""), Index(""), Launch, Game, out var plan).ToText();
        Assert.Contains(path, error);
        Assert.Null(plan);

        error = UpdatePlanner.PlanInPack(Index($"{path}|2|1\n"), Index(""), Launch, Game, out plan).ToText();
        Assert.Contains(path, error);
        Assert.Null(plan);
    }

    [Fact]
    public void UnsafeStoredPathIsNeverDeleted()
    {
        // A refused path in the stored index is handled unlike one from the server or package: the
        // entry is left out of the deletions and the plan still succeeds, which the helper
        // asserts.
        var plan = PlanRemote("a|1|1\n", "../../victim|1|1\n/abs|1|1\nold|1|1\n", "");
        Assert.Equal("old", Paths(plan.deleteFiles));
    }

    [Fact]
    public void TextFormListsCountsSizeAndDeletions()
    {
        // The download size adds d1 and d2: 1536 + 1000 = 2536 bytes, about 2.48 KB, printed as
        // 2KB. A deleted file is printed as digest, size and path with tabs between. The empty
        // extract list gets no line at all.
        var plan = PlanRemote("u|1|1\nd1|2|1536\nd2|3|1000\n", "u|1|1\nx|9|77\n", "");
        Assert.Equal(
            "===FileUpdateData===\n=unchangedFiles= 1\n=downloadFiles= 2\ndownload size:2KB\n=deleteFiles= 1\n9\t77\tx\n",
            plan.ToString());
        Assert.Equal("===FileUpdateData===\n", new FileUpdateData().ToString());
    }
}

public class UpdatePlannerAgainstReferenceTests
{
    // The rules written the plain way, over string maps, to hold the fast planner to.
    private static (string, string, string, string) Reference(string remoteText, string storedText, string packagedText)
    {
        FileIndex Parse(string text)
        {
            var map = new FileIndex();
            IndexFormat.ParseText(text, map);
            return map;
        }
        var remote = Parse(remoteText);
        var stored = Parse(storedText);
        var packaged = Parse(packagedText);
        var unchanged = new List<string>();
        var extract = new List<string>();
        var download = new List<string>();
        foreach (var file in remote)
        {
            // The skipped entry stays in the remote map, so the deletion check below still finds
            // it and a stored index file that the server lists is kept.
            if (file.filePath.Contains("gamefiles.dat") || file.filePath.Contains("gamelaunchfiles.dat"))
            {
                continue;
            }
            // The stored copy is asked before the packaged one, so a file that is already right is
            // not extracted again.
            if (stored.TryGetValue(file.filePath, out var s) && s.fileMd5 == file.fileMd5)
            {
                unchanged.Add(file.ToString());
            }
            else if (packaged.TryGetValue(file.filePath, out var p) && p.fileMd5 == file.fileMd5)
            {
                extract.Add(file.ToString());
            }
            else
            {
                download.Add(file.ToString());
            }
        }
        var delete = stored.Where(f => !remote.ContainsKey(f.filePath)).Select(f => f.ToString());
        return (string.Join("\n", unchanged), string.Join("\n", extract), string.Join("\n", download), string.Join("\n", delete));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 100)] // tens of thousands of lines: the sorting runs in parallel slices
    public void ShuffledOverlappingCopiesPlanLikeThePlainRules(int seed, int scale)
    {
        // One seeded generator makes all three copies, so a failing case can be repeated. The
        // order of the Make calls is part of the data: swapping them changes every copy.
        var random = new Random(seed);
        string Make(int lines)
        {
            var text = new System.Text.StringBuilder();
            for (var i = 0; i < lines; i++)
            {
                // Few paths and few digests, so that repeats, matches and misses all occur often.
                var path = random.Next(8) == 0 ? "x/gamefiles.dat" : $"d{random.Next(3)}/f{random.Next(300 * scale)}";
                // At scale 1 there are 3 × 300 = 900 ordinary paths for 400 remote lines, and
                // three digests. About one line in five ends in "\r\n", and the "\r" must not
                // upset reading the size. The two-field lines added below must not fail the plan.
                text.Append($"{path}|m{random.Next(3)}|{random.Next(1000)}{(random.Next(5) == 0 ? "\r" : "")}\n");
                if (random.Next(20) == 0)
                {
                    text.Append("broken|line\n");
                }
            }
            return text.ToString();
        }
        var remote = Make(400 * scale);
        var stored = Make(300 * scale);
        var packaged = Make(200 * scale);
        Func<string, byte[]> bytes = System.Text.Encoding.UTF8.GetBytes;
        using var dir = new TempDir();
        var storedPath = Path.Combine(dir.Path, "gamefiles.dat");
        File.WriteAllText(storedPath, stored);
        Assert.Equal("", UpdatePlanner.PlanRemote(bytes(remote), bytes(packaged), storedPath, "gamelaunchfiles.dat", "gamefiles.dat", out var plan).ToText());
        static string Lines(List<FileData> files) => string.Join("\n", files.Select(f => f.ToString()));
        // Whole records are compared as text and in order, so a wrong size, digest or position
        // fails as well as a wrong list.
        Assert.Equal(Reference(remote, stored, packaged), (Lines(plan!.unchangedFiles), Lines(plan.extractFiles), Lines(plan.downloadFiles), Lines(plan.deleteFiles)));
    }

    [Fact]
    public void BadSizeInTheServerOrPackageCopyFailsThePlan()
    {
        using var dir = new TempDir();
        var storedPath = Path.Combine(dir.Path, "gamefiles.dat");
        Func<string, byte[]> bytes = System.Text.Encoding.UTF8.GetBytes;
        // The packaged copy may be null, and the stored file doesn't exist until it is written
        // further down, so these calls also run without either. The error must quote the bad line.
        Assert.Contains("b|m|big", UpdatePlanner.PlanRemote(bytes("a|m|1\nb|m|big\n"), null, storedPath, "l.dat", "g.dat", out var plan).ToText());
        Assert.Null(plan);
        Assert.Contains("p|m|?", UpdatePlanner.PlanRemote(bytes("a|m|1\n"), bytes("p|m|?\n"), storedPath, "l.dat", "g.dat", out plan).ToText());
        Assert.Contains("p|m|?", UpdatePlanner.PlanInPack(bytes("p|m|?\n"), storedPath, "l.dat", "g.dat", out plan).ToText());
        // The stored copy is the device's own: a bad line there only ends its reading.
        File.WriteAllText(storedPath, "a|m|1\nz|m|bad\nb|m|1\n");
        // Reading stops at z, so the stored b after it counts as absent and is downloaded although
        // its digest is right, while a, read before the bad line, stays unchanged.
        Assert.Equal("", UpdatePlanner.PlanRemote(bytes("a|m|1\nb|m|1\n"), null, storedPath, "l.dat", "g.dat", out plan).ToText());
        Assert.Equal("a", string.Join(",", plan!.unchangedFiles.Select(f => f.filePath)));
        Assert.Equal("b", string.Join(",", plan.downloadFiles.Select(f => f.filePath)));
    }
}
