/*
 * Steps an engine through a test harness and compares what happened with an exact journal, so both
 * a missing call and a changed order fail. Recorder components, engine events and a task routine
 * write to one shared list, which is cleared after a first step so that start-up entries stay out.
 * The last test checks which engine counts as current when several run on different threads.
 */
using System.Collections;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Tasks;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Engine.Tests.Scene;

namespace Quillmarsh.Engine.Tests;

public class EngineLoopTests
{
    [Fact]
    public void FrameRunsItsPhasesInTheDocumentedOrder()
    {
        using var h = new EngineHarness();
        var journal = new List<string>();
        var r = Recorder.AddTo(h.Create("x"), journal, "c");
        var doomed = Recorder.AddTo(h.Create("doomed"), journal, "doomed");
        h.Step();
        IEnumerator Routine()
        {
            yield return null;
            journal.Add("task:resume");
            yield return WaitEndOfFrame.Instance;
            journal.Add("task:endOfFrame");
        }
        r.StartTask(Routine());
        // Destruction is requested in Update, but the expected journal has it carried out after
        // the end-of-frame task and before drawing.
        r.OnUpdateDo = _ => EngineObject.Destroy(doomed);
        // Disabled ahead of the clear, so this component adds neither a Disable nor an Update
        // entry to the measured frame, just its Destroy.
        doomed.Enabled = false;
        journal.Clear();
        h.Engine.Dispatcher.Post(() => journal.Add("dispatch"));
        h.Engine.BeforeUpdate += () => journal.Add("time:" + h.Engine.Time.FrameCount);
        h.Engine.BeforeDraw += () => journal.Add("before-draw");
        h.Backend.Drawing += () => journal.Add("draw");
        h.Step();
        Assert.Equal(
            new[] { "dispatch", "time:2", "c:Update", "c:LateUpdate", "task:resume", "task:endOfFrame", "doomed:Destroy", "before-draw", "draw" },
            journal);
    }

    [Fact]
    public void ShutdownAskedDuringAFrameHappensAtItsEndAndQuitReachesComponents()
    {
        var h = new EngineHarness();
        var journal = new List<string>();
        var r = Recorder.AddTo(h.Create("x"), journal, "c");
        Recorder.AddTo(h.Create("y"), journal, "d");
        h.Step();
        journal.Clear();
        r.OnUpdateDo = self => self.Engine.Shutdown();
        h.Step();
        Assert.True(h.Engine.IsShutDown);
        // The frame's updates finish for both components, then Quit reaches both before the first
        // Disable; after that each one is disabled and destroyed in turn.
        Assert.Equal(new[] { "c:Update", "d:Update", "c:LateUpdate", "d:LateUpdate", "c:Quit", "d:Quit", "c:Disable", "c:Destroy", "d:Disable", "d:Destroy" }, journal);
        // The first step drew; the frame that asked for the shutdown did not.
        Assert.Equal(1, h.Backend.FramesDrawn);
        h.Dispose();
    }

    [Fact]
    public async Task CurrentEngineFollowsTheCodeAcrossAwaitsAndThreads()
    {
        using var mine = new EngineHarness();
        var others = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            using var other = new EngineHarness();
            return ReferenceEquals(EngineLoop.Current, other.Engine) && ReferenceEquals(new SceneObject("o").Engine, other.Engine);
        })).ToArray();
        Assert.All(await Task.WhenAll(others), Assert.True);
        // Yielding lets the rest of the method resume on another thread, where the current engine
        // must still be this test's own.
        await Task.Yield();
        Assert.Same(mine.Engine, EngineLoop.Current);
        var obj = new SceneObject("made-after-await");
        Assert.Same(mine.Engine, obj.Engine);
        Assert.Same(obj, mine.Engine.FindObject("made-after-await"));
    }
}
