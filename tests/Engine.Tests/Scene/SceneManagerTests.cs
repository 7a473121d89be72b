/*
 * Checks how scenes are registered, loaded and replaced, and which objects outlive a load.
 * WithScenes prepares an engine with three scenes, each a builder that creates one root object. A
 * load requested between frames takes effect at once, while one requested from a callback waits
 * for the end of the frame. Tests then look at the active scene, the root objects and the journal.
 */
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;

namespace Quillmarsh.Engine.Tests.Scene;

public class SceneManagerTests
{
    /// <summary>
    /// The first two scenes record callbacks into the caller's journal; the third builds a plain
    /// object without components.
    /// </summary>
    private static EngineHarness WithScenes(List<string> journal)
    {
        var h = new EngineHarness();
        h.Engine.Scenes.Register(0, "logo", e => Recorder.AddTo(new SceneObject(e, "logo-object"), journal, "logo"));
        h.Engine.Scenes.Register(1, "StartUp", e => Recorder.AddTo(new SceneObject(e, "startup-object"), journal, "startup"));
        h.Engine.Scenes.Register(2, "LoadingScene", e => new SceneObject(e, "loading-object"));
        return h;
    }

    [Fact]
    public void LoadKeepsOnlySurvivingTreesAndBuildsTheNewScene()
    {
        var journal = new List<string>();
        using var h = WithScenes(journal);
        h.Engine.Scenes.LoadScene(0);
        var manager = h.Create("GameManager");
        var child = h.Create("child");
        child.Transform.SetParent(manager.Transform);
        Recorder.AddTo(manager, journal, "manager");
        // Marking a root keeps its whole tree, so the unmarked child survives too.
        manager.KeepAcrossSceneLoads();
        var marked = h.Create("marked-child");
        var plainParent = h.Create("plain");
        marked.Transform.SetParent(plainParent.Transform);
        // This object is marked itself but its parent is not: the parent is destroyed and the
        // object ends up as a root.
        marked.KeepAcrossSceneLoads();
        h.Step();
        journal.Clear();

        var logo = h.Engine.FindObject("logo-object")!.GetComponent<Recorder>()!;
        // Requests the load from inside an update, so that the deferred case is tested.
        logo.OnUpdateDo = _ => h.Engine.Scenes.LoadScene("StartUp");
        h.Step();

        Assert.Equal(new SceneInfo(1, "StartUp"), h.Engine.Scenes.ActiveScene);
        // Survivors come first in the root list, followed by what the new scene built. The
        // survivor's recorder gets no disable, destroy or second wake from the load.
        Assert.Equal(new[] { "GameManager", "marked-child", "startup-object" }, h.Engine.RootObjects.Select(o => o.Name));
        Assert.True(child != null);
        Assert.True(plainParent == null);
        // The load happens at the end of the frame: the old scene's objects finish the frame first.
        Assert.Equal(
            new[] { "logo:Update", "manager:Update", "logo:LateUpdate", "manager:LateUpdate", "logo:Disable", "logo:Destroy", "startup:Wake", "startup:Enable" },
            journal);
    }

    [Fact]
    public void ScenesLoadByIndexOrNameAndUnknownOnesAreRefused()
    {
        var journal = new List<string>();
        using var h = WithScenes(journal);
        SceneInfo? loaded = null;
        // The event has already fired when LoadScene returns, so the result can be checked without
        // a step.
        h.Engine.Scenes.SceneLoaded += s => loaded = s;
        Assert.True(h.Engine.Scenes.LoadScene(2));
        Assert.Equal(new SceneInfo(2, "LoadingScene"), loaded);
        // Objects made by a scene's builder belong to that scene.
        Assert.Equal(h.Engine.Scenes.ActiveScene, h.Engine.FindObject("loading-object")!.Scene);
        Assert.True(h.Engine.Scenes.LoadScene("logo"));
        Assert.Equal(0, h.Engine.Scenes.ActiveScene.BuildIndex);
        // An unknown index or name returns false, logs one error and leaves the current scene in
        // place.
        Assert.False(h.Engine.Scenes.LoadScene(9));
        Assert.False(h.Engine.Scenes.LoadScene("nowhere"));
        Assert.Equal(0, h.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(2, h.MessagesAtLeast(LogLevel.Error).Count);
        // Index 5 is free but the name is taken, and names must be unique.
        Assert.Throws<ArgumentException>(() => h.Engine.Scenes.Register(5, "logo", _ => { }));
    }

    [Fact]
    public void DestroyingTheManagerAtOnceThenReloadingBuildsAFreshScene()
    {
        var journal = new List<string>();
        using var h = WithScenes(journal);
        h.Engine.Scenes.LoadScene(1);
        var manager = h.Create("GameManager");
        manager.KeepAcrossSceneLoads();
        h.Step();
        // Immediate destruction removes the kept object before the reload, so it cannot be carried
        // over.
        EngineObject.DestroyImmediate(h.Engine.FindObject("GameManager"));
        // Loading the scene that is already active still tears it down and builds it again, which
        // leaves one startup object rather than two.
        h.Engine.Scenes.LoadScene(1);
        Assert.Equal(new[] { "startup-object" }, h.Engine.RootObjects.Select(o => o.Name));
    }
}
