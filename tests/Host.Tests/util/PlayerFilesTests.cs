using Quillmarsh.Engine.Testing;
using Quillmarsh.Host.home;
using Quillmarsh.Host.Tests.shell;
using Quillmarsh.Host.util;

namespace Quillmarsh.Host.Tests.util;

/// <summary>The player's files beside the data folder, and their one-time move out of it.</summary>
public sealed class PlayerFilesTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly EngineHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void FilesAnEarlierBuildLeftInTheDataFolderMoveOnceAndANewerCopyWins()
    {
        var persistent = _harness.Engine.Paths.PersistentDataPath;
        Assert.Equal(persistent + "/player/", PlayerFiles.Folder);
        Write(Util.DataPath + "home/layout.txt", "old layout");
        Write(Util.DataPath + "home/layout.txt.damaged", "set aside");
        Write(Util.DataPath + "home/layout.txt.damaged.1", "set aside again");
        Write(Util.DataPath + "notifications.json", "{}");
        // Resource files that happen to share the folder stay where they are.
        Write(Util.DataPath + "home/bundle.kesti3d", "resource");

        Assert.Equal(4, PlayerFiles.MoveOutOfDataFolder());
        Assert.Equal("old layout", File.ReadAllText(PlayerFiles.Folder + "home/layout.txt"));
        Assert.Equal("set aside again", File.ReadAllText(PlayerFiles.Folder + "home/layout.txt.damaged.1"));
        Assert.True(File.Exists(PlayerFiles.Folder + "notifications.json"));
        Assert.False(File.Exists(Util.DataPath + "home/layout.txt"));
        Assert.True(File.Exists(Util.DataPath + "home/bundle.kesti3d"));

        // A layout the data folder gets again later (an old build run once more) never replaces the player's.
        Write(Util.DataPath + "home/layout.txt", "older still");
        Assert.Equal(0, PlayerFiles.MoveOutOfDataFolder());
        var store = HomeLayoutStore.ForPlayerFile("home/layout.txt");
        Assert.Equal(PlayerFiles.Folder + "home/layout.txt", store.FilePath);
        Assert.Equal("old layout", File.ReadAllText(store.FilePath));
    }

    [Fact]
    public void TheStoreForAPlayerFileMovesItsOldCopyFirst()
    {
        var old = new HomeLayoutStore(Util.DataPath + "home/layout.txt");
        Assert.Equal("", old.Save("lamp,1,1,1,0"));
        var store = HomeLayoutStore.ForPlayerFile("home/layout.txt");
        Assert.Equal("lamp,1,1,1,0", store.Load());
        Assert.False(old.Exists());
    }

    [Theory]
    [InlineData("../data/secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("home/")]
    public void APlayerFileNameFromTheScriptsStaysInThePlayerFolder(string name)
    {
        var error = Assert.Throws<ArgumentException>(() => HomeLayoutStore.ForPlayerFile(name));
        Assert.Contains(name, error.Message, StringComparison.Ordinal);
    }
}
