/*
 * Checks the two scene changes around the start-up: from the opening video to the start-up scene,
 * and from the restart scene back to it. Both tests load the settings file from the test output,
 * register the scenes with StartUpScene.Register and then load one, since a scene has to be
 * registered before it can be loaded by index. From there the harness is stepped frame by frame,
 * and the active scene's build index shows when the change happened.
 */
using Quillmarsh.App.Scenes;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Engine.Video;
using Quillmarsh.Formats;
using Quillmarsh.Host.bridge;
using Quillmarsh.Host.platform;
using Quillmarsh.Host.platform.Desktop;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.startup;

namespace Quillmarsh.App.Tests.StartUp;

/// <summary>The scenes around the start-up: the opening video hands over to the start-up scene, the restart scene starts it anew.</summary>
[Collection(HostStateCollection.Name)]
public sealed class SceneFlowTests
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    /// <summary>
    /// Steps up to the clip's full length, checks that the opening is still active, and only then
    /// allows the change. The bridge object is fetched before the change, so the later check
    /// compares the same instance.
    /// </summary>
    [Fact]
    public void OpeningVideoEndsInTheStartUpSceneAndTheBridgeObjectLivesOn()
    {
        using var h = new EngineHarness();
        HostSettings.Apply(HostSettings.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "StreamingAssets", "settings.json")), "settings"));
        // Channel 20 waits for the SDK, and the 60-second delay holds that wait, so the start-up
        // does not run on to the gate during the test.
        AndroidActivity.Current = new DesktopDevice(h.Engine, DeviceProfile.Parse("""{ "ChannelId": 20, "SdkInitDelaySeconds": 60 }""", "p"), ScriptBridge.OBJECT_NAME);
        try
        {
            StartUpScene.Register(h.Engine.Scenes);
            h.Engine.Scenes.LoadScene(StartUpScene.OpeningIndex);
            var bridge = h.Engine.FindObject(ScriptBridge.OBJECT_NAME);
            var player = h.Engine.FindComponent<VideoPlayer>()!;
            Assert.NotNull(bridge);
            h.Step();
            Assert.True(player.IsPlaying);
            int frames = (int)(player.Clip!.Length * 60) + 2;
            // One frame has already run, so this brings the total to the clip's length at 60
            // frames a second: a 5-second clip gives frames = 302, 299 steps here and 300 in all.
            h.Step(frames - 3);
            Assert.Equal(StartUpScene.OpeningIndex, h.Engine.Scenes.ActiveScene.BuildIndex);
            Assert.True(h.StepUntil(() => h.Engine.Scenes.ActiveScene.BuildIndex == StartUpScene.StartUpIndex, 10));
            Assert.NotNull(h.Engine.FindComponent<Quillmarsh.Host.startup.StartUp>());
            // The bridge must survive the scene load as the same object, and the start-up scene
            // must not add a second one of that name.
            Assert.Same(bridge, h.Engine.FindObject(ScriptBridge.OBJECT_NAME));
            Assert.Single(h.Engine.RootObjects, o => o.Name == ScriptBridge.OBJECT_NAME);
        }
        finally
        {
            AndroidActivity.Current = null;
        }
    }

    [Fact]
    public void RestartSceneDropsTheManagerHostAndLoadsTheStartUpSceneAfterATenthOfASecond()
    {
        using var h = new EngineHarness();
        HostSettings.Apply(HostSettings.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "StreamingAssets", "settings.json")), "settings"));
        StartUpScene.Register(h.Engine.Scenes);
        var host = h.Create(RestartGame.MANAGER_HOST);
        // Without this the scene load itself would destroy the host, and its later disappearance
        // would prove nothing about the restart scene.
        host.KeepAcrossSceneLoads();
        h.Engine.Scenes.LoadScene(Host.update.GameManager.LOADING_SCENE);
        // A tenth of a second is 6 frames at 60 a second. After 5 frames the host must still live,
        // after 8 it must be gone, which leaves a little room for the frame on which the timer
        // ends.
        h.Step(5);
        Assert.True(EngineObjectAlive(host));
        h.Step(3);
        Assert.False(EngineObjectAlive(host));
        Assert.True(h.StepUntil(() => h.Engine.Scenes.ActiveScene.BuildIndex == StartUpScene.StartUpIndex, 5));
        // The new start-up scene has its own, inactive manager host.
        var fresh = h.Engine.RootObjects.Single(o => o.Name == RestartGame.MANAGER_HOST);
        Assert.False(fresh.ActiveSelf);
    }

    /// <summary>
    /// Asks the engine, because a C# reference to a destroyed object does not become null by
    /// itself.
    /// </summary>
    private static bool EngineObjectAlive(SceneObject o) => Quillmarsh.Engine.EngineObject.IsAlive(o);
}
