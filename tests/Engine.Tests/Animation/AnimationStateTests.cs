/*
 * Drives AnimationState by hand with chosen time steps and checks completions, named events, the
 * frame shown and which track is on top. Clip builds clips whose frames are named by position, so
 * a test can tell from a texture's name which frame was picked. Time moves only through Update,
 * which makes the results exact and independent of the clock.
 */
using Quillmarsh.Engine.Animation;
using Quillmarsh.Engine.Rendering;

namespace Quillmarsh.Engine.Tests.Animation;

public sealed class AnimationStateTests
{
    /// <summary>
    /// By default 4 frames at 4 a second, so a pass lasts exactly one second; the frames are named
    /// name0 to name3.
    /// </summary>
    private static AnimationClip Clip(string name, int frames = 4, float rate = 4) =>
        new(name, Enumerable.Range(0, frames).Select(i => (Texture)new Texture2D(1, 1, name + i)).ToArray(), rate);

    [Fact]
    public void ClipWithoutLoopCompletesOnceAndHoldsItsLastFrame()
    {
        var state = new AnimationState();
        state.AddClip(Clip("Highmere"));
        var entry = state.SetAnimation(0, "Highmere", false);
        var completions = 0;
        entry.Complete += _ => completions++;
        state.Update(0.9f);
        Assert.Equal(0, completions);
        // The clock passes 1.0 here, from 0.9 to 1.1, and the clip completes. The further second
        // must not complete it again.
        state.Update(0.2f);
        state.Update(1f);
        Assert.Equal(1, completions);
        Assert.True(entry.IsComplete);
        Assert.Equal("Highmere3", entry.Clip.FrameAt(entry.AnimationTime).Name);
    }

    [Fact]
    public void LoopingClipCompletesAtTheEndOfEveryPassEvenInOneLongStep()
    {
        var state = new AnimationState();
        state.AddClip(Clip("Idle"));
        var entry = state.SetAnimation(0, "Idle", true);
        var completions = 0;
        entry.Complete += _ => completions++;
        // 2.5 seconds cross the ends at 1 and 2 and leave 0.5 in the third pass; 0.5 × 4 frames a
        // second is frame 2.
        state.Update(2.5f);
        Assert.Equal(2, completions);
        Assert.Equal(0.5f, entry.AnimationTime, 3);
        Assert.Equal("Idle2", entry.Clip.FrameAt(entry.AnimationTime).Name);
    }

    [Fact]
    public void NamedEventsFireEachPassAndStopWithAReplacedEntry()
    {
        var state = new AnimationState();
        state.AddClip(Clip("Loading").AddEvent(0.5f, "spark"));
        state.AddClip(Clip("Idle"));
        var entry = state.SetAnimation(0, "Loading", true);
        var events = new List<string>();
        entry.Event += (_, name) => events.Add(name);
        // The handler replaces the entry from inside Update. The second step runs from 0.6 to 1.6,
        // so the pass ends at 1.0, before the next spark would be due at 1.5.
        entry.Complete += e => state.SetAnimation(0, "Idle", true);
        state.Update(0.6f);
        Assert.Equal(["spark"], events);
        // The completion replaces the entry; the next pass's event never fires.
        state.Update(1.0f);
        Assert.Equal(["spark"], events);
        Assert.Equal("Idle", state.GetCurrent(0)!.Clip.Name);
    }

    [Fact]
    public void UnknownClipIsRefusedAndTheTopTrackIsDrawn()
    {
        var state = new AnimationState();
        state.AddClip(Clip("Idle"));
        state.AddClip(Clip("Overlay"));
        Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "Missing", true));
        state.SetAnimation(0, "Idle", true);
        // Track 1 stays empty: the top is the highest track that has an entry, gaps or not.
        state.SetAnimation(2, "Overlay", false);
        Assert.Equal("Overlay", state.Top!.Clip.Name);
        state.ClearTrack(2);
        Assert.Equal("Idle", state.Top!.Clip.Name);
    }
}
