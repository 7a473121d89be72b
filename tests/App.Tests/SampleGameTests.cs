namespace Quillmarsh.App.Tests;

/// <summary>The sample game's scripts on a headless engine: the launcher asks, downloads and hands over; the game's screens open.</summary>
[Collection(HostStateCollection.Name)]
public sealed class SampleGameTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("qm-game-").FullName;

    [Fact]
    public void LauncherDownloadsAfterAskingAndTheGameRuns()
    {
        var content = ProductContent.Ensure(ProductContent.FindSource()!, Path.Combine(_root, "build"));
        using var rig = new SampleGameRig(content, Path.Combine(_root, "data"));
        var shots = Environment.GetEnvironmentVariable("QUILLMARSH_TEST_SHOTS");
        if (shots is not null)
        {
            rig.DrawFrames();
            Assert.True(rig.RunUntilLogged("Launcher: download query"), rig.Describe());
            rig.Harness.Step(2);
            rig.Screenshot(Path.Combine(shots, "query.png"));
        }
        Assert.True(rig.RunUntilLogged("Game: first frame"), rig.Describe());
        Assert.True(rig.Logged("Launcher: download query"), rig.Describe());
        rig.Harness.Step(10);
        if (shots is not null)
        {
            rig.Screenshot(Path.Combine(shots, "game.png"));
            foreach (var p in Quillmarsh.UI.Panels.UIPanel.AllOf(rig.Harness.Engine))
            {
                Console.WriteLine($"panel {p.SceneObject.Name} layer {p.SceneObject.LayerName} widgets {p.Widgets.Count} calls {p.DrawCalls.Count} renderers {p.Renderers.Count} " + string.Join(",", p.Widgets.Take(5).Select(w => w.GetType().Name + ":" + w.MainTexture?.Name + ":" + w.Width + "x" + w.Height)));
            }
        }
        Assert.Empty(rig.Harness.MessagesAtLeast(Quillmarsh.Engine.LogLevel.Warning));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
