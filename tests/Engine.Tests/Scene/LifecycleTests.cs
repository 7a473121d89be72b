/*
 * Pins down the order in which components receive their lifecycle callbacks. Recorder components
 * write each call into a shared journal, the harness advances whole frames with Step, and each
 * test compares the journal with an exact sequence. Wake and enable run while a component is being
 * added; start, update and late update run inside a frame, one phase at a time across the
 * components. Clearing the journal between steps limits a comparison to what happened since.
 */
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;

namespace Quillmarsh.Engine.Tests.Scene;

public class LifecycleTests
{
    [Fact]
    public void ComponentRunsWakeEnableStartUpdateLateUpdateDisableDestroyInOrder()
    {
        using var h = new EngineHarness();
        var journal = new List<string>();
        var obj = h.Create("a");
        var r = Recorder.AddTo(obj, journal, "a");
        Assert.Equal(new[] { "a:Wake", "a:Enable" }, journal);
        h.Step(2);
        // Destroy only marks the object, so this update finishes; disable and destroy follow at
        // the end of the frame, without a late update.
        r.OnUpdateDo = self => EngineObject.Destroy(self.SceneObject);
        h.Step();
        // One more frame shows that a destroyed component gets no further calls.
        h.Step();
        Assert.Equal(
            new[] { "a:Wake", "a:Enable", "a:Start", "a:Update", "a:LateUpdate", "a:Update", "a:LateUpdate", "a:Update", "a:Disable", "a:Destroy" },
            journal);
    }

    [Fact]
    public void ComponentOnInactiveObjectWakesOnlyWhenTheObjectIsFirstActivated()
    {
        using var h = new EngineHarness();
        var journal = new List<string>();
        var parent = h.Create("parent");
        // The parent must be inactive before the recorders are added, otherwise they would wake
        // inside AddTo.
        parent.SetActive(false);
        var child = h.Create("child");
        child.Transform.SetParent(parent.Transform);
        Recorder.AddTo(parent, journal, "p");
        Recorder.AddTo(child, journal, "c");
        h.Step(3);
        Assert.Empty(journal);

        parent.SetActive(true);
        // Every component of the activated tree wakes (parents first) before any is enabled.
        Assert.Equal(new[] { "p:Wake", "c:Wake", "p:Enable", "c:Enable" }, journal);
        h.Step();
        // Skips the four wake and enable entries checked above. Both starts come before the first
        // update, and both updates before the first late update.
        Assert.Equal(new[] { "p:Start", "c:Start", "p:Update", "c:Update", "p:LateUpdate", "c:LateUpdate" }, journal.Skip(4));

        journal.Clear();
        parent.SetActive(false);
        parent.SetActive(true);
        // Wake and start happen once in a component's life; enable and disable each time.
        Assert.Equal(new[] { "p:Disable", "c:Disable", "p:Enable", "c:Enable" }, journal);
    }

    [Fact]
    public void ObjectThatDestroysItselfDuringUpdateIsGoneAtTheEndOfThatFrameAndOthersStillRun()
    {
        using var h = new EngineHarness();
        var journal = new List<string>();
        var doomed = h.Create("doomed");
        var other = h.Create("other");
        var d = Recorder.AddTo(doomed, journal, "d");
        Recorder.AddTo(other, journal, "o");
        h.Step();
        journal.Clear();
        // The engine catches and logs exceptions from callbacks, so an assertion inside one would
        // not fail the test; the result is carried out in this flag.
        bool stillThereDuringFrame = false;
        d.OnUpdateDo = self =>
        {
            EngineObject.Destroy(self.SceneObject);
            stillThereDuringFrame = self.SceneObject != null && h.Engine.FindObject("doomed") != null;
        };
        h.Step();
        Assert.True(stillThereDuringFrame);
        // Engine objects overload ==, so a destroyed one compares equal to null although the
        // variable still holds a reference.
        Assert.True(doomed == null);
        Assert.True(d == null);
        Assert.Null(h.Engine.FindObject("doomed"));
        // No late update for an object marked for destruction; the other object runs through.
        Assert.Equal(new[] { "d:Update", "o:Update", "o:LateUpdate", "d:Disable", "d:Destroy" }, journal);
        journal.Clear();
        // The object that is left keeps its normal updates once the other has been removed.
        h.Step();
        Assert.Equal(new[] { "o:Update", "o:LateUpdate" }, journal);
    }

    [Fact]
    public void DestroyImmediateRunsCallbacksBeforeReturning()
    {
        using var h = new EngineHarness();
        var journal = new List<string>();
        var obj = h.Create("x");
        var child = h.Create("child");
        child.Transform.SetParent(obj.Transform);
        Recorder.AddTo(obj, journal, "x");
        Recorder.AddTo(child, journal, "c");
        h.Step();
        journal.Clear();
        // The whole tree is disabled first and then destroyed, parent before child in both passes,
        // with no frame needed.
        EngineObject.DestroyImmediate(obj);
        Assert.Equal(new[] { "x:Disable", "c:Disable", "x:Destroy", "c:Destroy" }, journal);
        Assert.True(obj == null);
        Assert.True(child == null);
        Assert.Empty(h.Engine.RootObjects);
    }

    [Fact]
    public void DestroyedObjectEqualsNullButIsStillTheSameReference()
    {
        using var h = new EngineHarness();
        var obj = h.Create("x");
        // A second reference under the base type, to compare with after the destruction.
        EngineObject? same = obj;
        Assert.True(obj != null);
        // Engine objects convert to bool: true while alive, false once destroyed.
        Assert.True(obj);
        EngineObject.DestroyImmediate(obj);
        Assert.True(obj == null);
        Assert.False(obj);
        Assert.True(obj == same);
        Assert.True(obj.Equals(same));
        // The cast to object bypasses the overloaded ==, which shows that the reference itself is
        // not null.
        Assert.NotNull((object)obj);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsAndUpdatesFromTheNextFrame()
    {
        using var h = new EngineHarness();
        var journal = new List<string>();
        var obj = h.Create("x");
        var host = Recorder.AddTo(obj, journal, "host");
        h.Step();
        // The callback clears itself so that only one component is added.
        host.OnUpdateDo = self =>
        {
            Recorder.AddTo(self.SceneObject, journal, "late");
            self.OnUpdateDo = null;
        };
        journal.Clear();
        h.Step();
        // The newcomer wakes and is enabled at once, but gets neither update nor late update in
        // the frame that added it.
        Assert.Equal(new[] { "host:Update", "late:Wake", "late:Enable", "host:LateUpdate" }, journal);
        journal.Clear();
        h.Step();
        // Pending starts run before any update, so the newcomer's start precedes even the host's
        // update.
        Assert.Equal(new[] { "late:Start", "host:Update", "late:Update", "host:LateUpdate", "late:LateUpdate" }, journal);
    }

    [Fact]
    public void DisabledComponentGetsNoUpdatesAndStartsOnlyWhenEnabled()
    {
        using var h = new EngineHarness();
        var journal = new List<string>();
        var obj = h.Create("x");
        var r = Recorder.AddTo(obj, journal, "r");
        // Adding already ran wake and enable. Disabling before the first frame leaves start
        // pending.
        r.Enabled = false;
        h.Step(2);
        Assert.Equal(new[] { "r:Wake", "r:Enable", "r:Disable" }, journal);
        journal.Clear();
        // Enabling again does not repeat wake, and the pending start runs in the next frame.
        r.Enabled = true;
        h.Step();
        Assert.Equal(new[] { "r:Enable", "r:Start", "r:Update", "r:LateUpdate" }, journal);
    }

    [Fact]
    public void PauseResumeAndQuitReachEveryLiveComponentIncludingDisabledOnes()
    {
        var journal = new List<string>();
        // No using here, because disposing the harness is itself a step of this test.
        var h = new EngineHarness();
        var a = Recorder.AddTo(h.Create("a"), journal, "a");
        var b = Recorder.AddTo(h.Create("b"), journal, "b");
        b.Enabled = false;
        var sleeping = h.Create("sleeping");
        // Made inactive before its recorder is added, so that component does not wake and gets no
        // callbacks at all, not even on shutdown.
        sleeping.SetActive(false);
        Recorder.AddTo(sleeping, journal, "never-woke");
        h.Step();
        journal.Clear();

        h.Engine.SetPaused(true);
        // Setting the same state again sends no second pause.
        h.Engine.SetPaused(true);
        h.Engine.SetPaused(false);
        Assert.Equal(new[] { "a:Pause", "b:Pause", "a:Resume", "b:Resume" }, journal);

        journal.Clear();
        h.Dispose();
        // Quit reaches both components before teardown starts. The second one is already disabled,
        // so it gets destroy without another disable.
        Assert.Equal(new[] { "a:Quit", "b:Quit", "a:Disable", "a:Destroy", "b:Destroy" }, journal);
        Assert.True(a == null && b == null);
    }

    [Fact]
    public void ExceptionInOneCallbackIsLoggedAndTheFrameGoesOn()
    {
        using var h = new EngineHarness();
        var journal = new List<string>();
        var bad = Recorder.AddTo(h.Create("bad"), journal, "bad");
        Recorder.AddTo(h.Create("good"), journal, "good");
        bad.OnUpdateDo = _ => throw new InvalidOperationException("boom");
        h.Step();
        // A late update from the other component shows that the failure stopped neither the update
        // phase nor the one after it.
        Assert.Contains("good:LateUpdate", journal);
        Assert.Contains(h.Messages, m => m.Level == LogLevel.Exception && m.Text.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObjectAndItsOtherComponents()
    {
        using var h = new EngineHarness();
        var journal = new List<string>();
        var obj = h.Create("x");
        var first = Recorder.AddTo(obj, journal, "first");
        var second = Recorder.AddTo(obj, journal, "second");
        h.Step();
        journal.Clear();
        // Passing the component instead of its scene object destroys the component alone.
        first.OnUpdateDo = self => EngineObject.Destroy(self);
        h.Step();
        Assert.True(first == null);
        Assert.True(obj != null);
        // Lookup passes over the destroyed first component and returns the next match.
        Assert.Same(second, obj.GetComponent<Recorder>());
        Assert.Equal(new[] { "first:Update", "second:Update", "second:LateUpdate", "first:Disable", "first:Destroy" }, journal);
    }

    [Fact]
    public void ReparentingUnderAnInactiveObjectDisablesAndBackUnderTheRootEnables()
    {
        using var h = new EngineHarness();
        var journal = new List<string>();
        var off = h.Create("off");
        off.SetActive(false);
        var obj = h.Create("x");
        Recorder.AddTo(obj, journal, "x");
        // Changing the parent runs disable and enable at once, so no frame is stepped here, and no
        // start appears in the journal.
        obj.Transform.SetParent(off.Transform);
        Assert.False(obj.ActiveInHierarchy);
        // ActiveSelf is the object's own switch; ActiveInHierarchy also depends on its ancestors,
        // so only the latter changes here.
        Assert.True(obj.ActiveSelf);
        obj.Transform.SetParent(null);
        Assert.Equal(new[] { "x:Wake", "x:Enable", "x:Disable", "x:Enable" }, journal);
    }

    [Fact]
    public void ComponentReenabledDuringUpdateSkipsTheRestOfThatFrame()
    {
        using var h = new EngineHarness();
        var journal = new List<string>();
        var toggler = Recorder.AddTo(h.Create("t"), journal, "t");
        var other = Recorder.AddTo(h.Create("o"), journal, "o");
        h.Step();
        journal.Clear();
        toggler.OnUpdateDo = self =>
        {
            // This runs in the first object's update, before the second one's turn. Switching it
            // off and on takes it out of the current frame, late update included.
            other.Enabled = false;
            other.Enabled = true;
            self.OnUpdateDo = null;
        };
        h.Step();
        Assert.Equal(new[] { "t:Update", "o:Disable", "o:Enable", "t:LateUpdate" }, journal);
        journal.Clear();
        h.Step();
        // From the next frame both update as usual, and no second start occurs.
        Assert.Equal(new[] { "t:Update", "o:Update", "t:LateUpdate", "o:LateUpdate" }, journal);
    }
}
