/*
 * Tests the store that keeps the home layout as text in a file, against real files in a temporary
 * folder. Save and Load do not throw on the failures tried here: Save returns an error text, empty
 * on success, and Load returns an empty layout and leaves its reason in LastError. The tests spoil
 * or block the files between the calls and check that neither the last good layout nor a damaged
 * file is lost.
 */
using System.Text;
using Quillmarsh.Host.home;

namespace Quillmarsh.Host.Tests.home;

public sealed class HomeLayoutStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case works in its own
    /// folder and Dispose removes it afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("quillmarsh-home-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The home folder in this path does not exist at the start, so the first Save has to make it.
    /// </summary>
    private string LayoutFile => Path.Combine(_folder, "home", "layout.txt");

    [Fact]
    public void ASavedLayoutComesBackAndTheFolderIsMade()
    {
        var store = new HomeLayoutStore(LayoutFile);
        // A missing file is a normal first start: the layout is empty and no error is set.
        Assert.Equal("", store.Load());
        Assert.Equal("", store.LastError);

        const string layout = "bed,0,4,1\nsofa,3,1,2\n画,2,1,1\n";
        Assert.Equal("", store.Save(layout));
        // A fresh store has nothing in memory, so the text must come from the disk. The non-ASCII
        // name also checks the encoding both ways.
        Assert.Equal(layout, new HomeLayoutStore(LayoutFile).Load());
        Assert.False(File.Exists(LayoutFile + ".tmp"), "the temporary file stays behind");
        Assert.StartsWith(HomeLayoutStore.HEADER + "\n", File.ReadAllText(LayoutFile));

        // A second save replaces the first whole.
        Assert.Equal("", store.Save("lamp,0,2,1\n"));
        Assert.Equal("lamp,0,2,1\n", store.Load());
    }

    /// <summary>
    /// Each function gets the bytes of a good file and returns the spoiled ones. The changed byte
    /// leaves the length as it was, so only a check of the content can notice it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "cut short", b => b[..(b.Length - 5)] },
        { "one byte changed", b => { b[^3] ^= 0x20; return b; } },
        { "no header", b => Encoding.UTF8.GetBytes("bed,0,4,1\n") },
        { "header only", b => Encoding.UTF8.GetBytes(HomeLayoutStore.HEADER + "\n") },
        { "empty", b => [] },
        { "not text", b => [0xFF, 0xFE, 0x00, 0x81] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsReportedAndSetAsideUntouched(string damage, Func<byte[], byte[]> spoil)
    {
        var store = new HomeLayoutStore(LayoutFile);
        store.Save("bed,0,4,1\nsofa,3,1,2\n");
        byte[] spoiled = spoil(File.ReadAllBytes(LayoutFile));
        File.WriteAllBytes(LayoutFile, spoiled);

        Assert.Equal("", store.Load());
        Assert.Contains("damaged", store.LastError, StringComparison.Ordinal);
        Assert.False(File.Exists(LayoutFile), $"{damage}: the damaged file is still in the way");
        Assert.Equal(LayoutFile + HomeLayoutStore.DAMAGED_SUFFIX, store.LastDamagedPath);
        // The bytes must match exactly, as the damaged file is kept for a later rescue.
        Assert.Equal(spoiled, File.ReadAllBytes(store.LastDamagedPath));

        // The next start begins with an empty home and can save again.
        Assert.Equal("", store.Load());
        Assert.Equal("", store.LastError);
        Assert.Equal("", store.Save("lamp,0,2,1\n"));
        Assert.Equal("lamp,0,2,1\n", store.Load());
    }

    [Fact]
    public void AnOlderDamagedFileIsNeverOverwritten()
    {
        var store = new HomeLayoutStore(LayoutFile);
        Directory.CreateDirectory(Path.GetDirectoryName(LayoutFile)!);
        File.WriteAllText(LayoutFile, "first");
        store.Load();
        File.WriteAllText(LayoutFile, "second");
        store.Load();
        // The layout file has already been set aside by now, so this report finds nothing to move
        // and must leave both kept files alone.
        store.ReportDamaged("the scripts could not read it");
        Assert.Equal("first", File.ReadAllText(LayoutFile + ".damaged"));
        Assert.Equal("second", File.ReadAllText(LayoutFile + ".damaged.1"));
        Assert.False(File.Exists(LayoutFile));
    }

    [Fact]
    public void ASaveThatNeverFinishedLeavesTheOldLayout()
    {
        var store = new HomeLayoutStore(LayoutFile);
        store.Save("bed,0,4,1\n");
        // This is the state after a crash in the middle of a save: the temporary file is partly
        // written and the real one not yet replaced. Load reads the real file and clears the
        // leftover away.
        File.WriteAllText(LayoutFile + ".tmp", "quillmarsh-home 1\nmd5 0\nhalf writ");
        Assert.Equal("bed,0,4,1\n", store.Load());
        Assert.False(File.Exists(LayoutFile + ".tmp"));
    }

    [Fact]
    public void AFailedSaveReportsItselfAndKeepsTheOldFile()
    {
        var store = new HomeLayoutStore(LayoutFile);
        store.Save("bed,0,4,1\n");
        // A folder in the way of the temporary file makes the write fail.
        Directory.CreateDirectory(LayoutFile + ".tmp");
        string error = store.Save("lamp,0,2,1\n");
        Assert.NotEqual("", error);
        Assert.Equal(error, store.LastError);
        Directory.Delete(LayoutFile + ".tmp");
        Assert.Equal("bed,0,4,1\n", store.Load());
    }
}
