using Quillmarsh.Host.platform;

namespace Quillmarsh.App.Tests;

/// <summary>The comic of the first start: its pages turn by themselves, Skip ends it with the main screen, and a second start shows none.</summary>
[Collection(HostStateCollection.Name)]
public sealed class ComicTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("qm-comic-").FullName;

    public void Dispose()
    {
        DesktopOptions.AutoConsent = false;
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void TheFirstStartPlaysTheComicUntilSkippedAndTheNextStartGoesStraightToTheGame()
    {
        var content = ProductContent.Ensure(ProductContent.FindSource()!, TestBuild.Folder);
        string data = Path.Combine(_root, "data");
        using (var rig = new SampleGameRig(content, data))
        {
            // Automated runs skip the comic: the launcher's question is answered by itself, then a player takes over.
            Assert.True(rig.RunUntilLogged("Launcher: download accepted"), rig.Describe());
            DesktopOptions.AutoConsent = false;
            Assert.True(rig.RunUntilLogged("Comic: page 1"), rig.Describe());
            Assert.False(rig.Logged("Game: main screen shown"), "the main screen came before the comic");
            Assert.NotNull(rig.Harness.Engine.FindObject("Page1"));
            // The first page plays its two animations (reveal, hold) and turns.
            Assert.True(rig.RunUntilLogged("Comic: page 2"), rig.Describe());
            rig.Click("Skip");
            Assert.True(rig.RunUntilLogged("Game: main screen shown"), rig.Describe());
            Assert.True(rig.Logged("Comic: done"));
            Assert.False(rig.Logged("Comic: page 3"));
            Assert.Null(rig.Harness.Engine.FindObject("Comic"));
        }

        using (var again = new SampleGameRig(content, data))
        {
            DesktopOptions.AutoConsent = false;
            Assert.True(again.RunUntilLogged("Game: main screen shown"), again.Describe());
            Assert.False(again.Logged("Comic: shown"), again.Describe());
        }
    }
}
