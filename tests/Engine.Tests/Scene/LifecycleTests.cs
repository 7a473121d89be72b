using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;

namespace Quillmarsh.Engine.Tests.Scene;

public class LifecycleTests
{
    private static Recorder Add(SceneObject obj, List<string> journal, string tag)
    {
        var r = obj.AddComponent<Recorder>();
        return r;
    }

    [Fact]
    public void ComponentOnActiveObjectRunsTheWholeLifecycleInOrder()
    {
        using var h = new EngineHarness();
        var journal = new List<string>();
        var obj = h.Create("a");
        var r = obj.AddComponent<Recorder>();
        r.Journal = journal;
        r.Tag = "a";
        // Wake and enable happened inside AddComponent, before the fields were set: record from here.
        Assert.True(r.HasWoken);
        h.Step();
        h.Step();
        bool aliveAfterDestroyCall = false;
        r.OnUpdateDo = self =>
        {
            EngineObject.Destroy(self.SceneObject);
            aliveAfterDestroyCall = self.SceneObject != null;
        };
        h.Step();
        Assert.True(aliveAfterDestroyCall);
        Assert.True(obj == null);
        Assert.Equal(new[] { "a:Start", "a:Update", "a:LateUpdate", "a:Update", "a:LateUpdate", "a:Update", "a:Disable", "a:Destroy" }, journal);
    }
}
