/*
 * Checks that names from outside are judged the same way by every entry point of SafePath, and
 * that accepted ones land below the root. One shared table of names and expected faults feeds both
 * the checks on names alone and the checks that place them in a folder. The remaining tests cover
 * plain file names, unusual roots, null and the wording of the faults.
 */
using System.Text;

namespace Quillmarsh.Formats.Tests;

public sealed class SafePathTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has a folder of its own, which
    /// Dispose removes with its contents.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("qm-safepath-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>Names with the answer every reader of a name must give, and why.</summary>
    public static TheoryData<string, PathFault> Names => new()
    {
        // Legitimate: dots are ordinary characters inside a segment.
        { "a.txt", PathFault.None },
        { "a..b.lua", PathFault.None },                 // two dots inside a name: a file, not a climb
        { "lua/Game/a..b.lua", PathFault.None },
        { "dir/sub/file.name.ext", PathFault.None },
        { ".hidden", PathFault.None },
        { "x.", PathFault.None },
        { "...", PathFault.None },                     // three dots is a name, not "..", on every system
        { "..a/b..", PathFault.None },
        { "x y/中文.txt", PathFault.None },
        { "ab:c.txt", PathFault.None },                // a colon after a longer first part is no drive
        // Hostile or meaningless.
        { "", PathFault.Empty },
        { "..", PathFault.ParentSegment },
        { "../outside.txt", PathFault.ParentSegment },
        { "a/../../outside.txt", PathFault.ParentSegment },
        { "a/..", PathFault.ParentSegment },
        { "a/./../x", PathFault.ParentSegment },       // the climb is named, not the harmless "."
        { "/etc/passwd", PathFault.Rooted },
        { "//server/share", PathFault.Rooted },
        { "C:/windows/x.dll", PathFault.DriveLetter },
        { "c:x", PathFault.DriveLetter },
        { "a\\b.txt", PathFault.Backslash },
        { "..\\x", PathFault.Backslash },
        { "a/.\\..", PathFault.Backslash },
        { "a\0.txt", PathFault.ControlCharacter },
        { "a\n.txt", PathFault.ControlCharacter },
        { "a\u007f", PathFault.ControlCharacter },
        { ".", PathFault.FolderItself },
        { "a/.", PathFault.FolderItself },
        { "./a", PathFault.FolderItself },
        { "a//b", PathFault.FolderItself },
        { "a/", PathFault.FolderItself },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void NamesAreJudgedAlikeAsTextAndAsIndexBytes(string name, PathFault expected)
    {
        Assert.Equal(expected, SafePath.Check(name));
        // In UTF-8 the bytes of a character beyond ASCII are all 0x80 or higher, so none of them
        // can pass for a slash, a dot or a control character, and both forms can give one answer.
        Assert.Equal(expected, SafePath.Check(Encoding.UTF8.GetBytes(name)));
        Assert.Equal(expected == PathFault.None, SafePath.IsSafe(name));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void OnlyGoodNamesArePlacedAndThenStayBelowTheRoot(string name, PathFault expected)
    {
        var fault = SafePath.TryResolve(_root, name, out var full);
        Assert.Equal(expected, fault);
        if (expected == PathFault.None)
        {
            // The separator is part of the prefix because a neighbour such as "root2" also starts
            // with "root".
            Assert.StartsWith(_root + Path.DirectorySeparatorChar, full, StringComparison.Ordinal);
            // Path.Combine tidies nothing, so an accepted name must come through unchanged,
            // including odd ones such as "..." or "x.".
            Assert.Equal(Path.Combine(_root, name), full);
        }
        else
        {
            // A refused name leaves an empty string in the out parameter, while Resolve reports
            // the same refusal as null.
            Assert.Equal("", full);
            Assert.Null(SafePath.Resolve(_root, name));
        }
    }

    [Theory]
    [InlineData("shot.png", true)]
    [InlineData("a..b.png", true)]
    [InlineData("shots/shot.png", false)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void APlainFileNameHasNoFolderPart(string? name, bool plain)
    {
        // This is narrower than IsSafe: a name with a folder in it is refused here even when it
        // stays below the root. Null is answered with false.
        Assert.Equal(plain, SafePath.IsPlainFileName(name));
    }

    [Fact]
    public void AGoodNameReachesTheFileItNames()
    {
        Directory.CreateDirectory(Path.Combine(_root, "lua"));
        File.WriteAllText(Path.Combine(_root, "lua", "a..b.lua"), "x");
        // The root ends in a slash here, which must not upset the prefix or the joined path;
        // reading the content back proves that the path leads to the real file.
        var full = SafePath.Resolve(_root + "/", "lua/a..b.lua");
        Assert.NotNull(full);
        Assert.Equal("x", File.ReadAllText(full));
    }

    [Fact]
    public void ARootWithItsOwnClimbStillCannotBeLeft()
    {
        // The "data" folder is not created in this test, so the root's own ".." has to be folded
        // as text, and the result is given below the folded root.
        var root = Path.Combine(_root, "data", "..", "data");
        Assert.Equal(Path.Combine(_root, "data", "x.txt"), SafePath.Resolve(root, "x.txt"));
        // A null name counts as an empty one and gets the same fault.
        Assert.Equal(PathFault.Empty, SafePath.TryResolve(root, null, out _));
    }

    [Fact]
    public void EveryFaultHasItsOwnWords()
    {
        // Going through the enum's values, None included, means that a newly added fault sharing
        // another's text fails here.
        var texts = Enum.GetValues<PathFault>().Select(SafePath.Describe).ToList();
        Assert.Equal(texts.Count, texts.Distinct().Count());
        Assert.Equal("\"a/..\" climbs out of its folder (\"..\")", SafePath.Describe("a/.."u8, PathFault.ParentSegment));
    }
}
