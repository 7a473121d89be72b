/*
 * Checks the engine's frame times, pacing and shutdown from outside. The first test steps a
 * harness by chosen amounts, and its expected totals build on the steps before. The other two run
 * a whole engine loop over a headless backend, ended once by a frame limit and once by a close
 * request.
 */
using Quillmarsh.Engine.Testing;

namespace Quillmarsh.Engine.Tests;

public class TimeTests
{
    [Fact]
    public void FrameTimesFollowTheClockTheScaleAndTheCap()
    {
        using var h = new EngineHarness();
        var t = h.Engine.Time;
        h.Step(0.02f);
        Assert.Equal(1, t.FrameCount);
        Assert.Equal(0.02f, t.DeltaTime, 5);
        Assert.Equal(0.02f, t.UnscaledDeltaTime, 5);

        // The scale touches only later steps: 0.1 counts as 0.05, so the scaled total is 0.02 +
        // 0.05 = 0.07 while the unscaled one is 0.02 + 0.1 = 0.12.
        t.TimeScale = 0.5f;
        h.Step(0.1f);
        Assert.Equal(0.05f, t.DeltaTime, 5);
        Assert.Equal(0.1f, t.UnscaledDeltaTime, 5);
        Assert.Equal(0.07f, t.TimeSinceStart, 5);
        Assert.Equal(0.12f, t.UnscaledTimeSinceStart, 5);

        // A stall is capped so the game does not jump; real time still tells the truth.
        t.TimeScale = 1f;
        h.Step(5f);
        Assert.Equal(t.MaximumDeltaTime, t.UnscaledDeltaTime, 5);
        Assert.Equal(5.12f, t.RealTimeSinceStart, 4);
        // Moving the clock by hand runs no frame: real time grows by a second, but the frame count
        // below stays at three.
        h.Clock.Advance(1);
        Assert.Equal(6.12f, t.RealTimeSinceStart, 4);

        t.TimeScale = -2f;
        Assert.Equal(0f, t.TimeScale);
        Assert.Equal(3, t.FrameCount);
    }

    [Fact]
    public void RunPacesToTheTargetFrameRateAndStopsAtTheFrameLimit()
    {
        var backend = new Platform.Headless.HeadlessBackend();
        var engine = new EngineLoop(backend);
        engine.Log.Console = null;
        engine.Time.TargetFrameRate = 50;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        engine.Run(maxFrames: 10);
        watch.Stop();
        Assert.Equal(10, backend.FramesDrawn);
        Assert.True(engine.IsShutDown);
        // Nine waits of 20 ms between ten frames: well above what an unpaced loop takes.
        Assert.True(watch.Elapsed.TotalMilliseconds >= 150, $"took {watch.Elapsed.TotalMilliseconds} ms");
    }

    [Fact]
    public void ClosingTheWindowEndsTheRunAfterTheFrame()
    {
        var backend = new Platform.Headless.HeadlessBackend();
        var engine = new EngineLoop(backend, new ManualClock());
        engine.Log.Console = null;
        int frames = 0;
        engine.BeforeUpdate += () =>
        {
            // The request falls inside the third update, and the expected count of four means one
            // more update is raised before the loop ends.
            if (++frames == 3)
            {
                backend.RequestClose();
            }
        };
        engine.Run();
        Assert.Equal(4, frames);
        Assert.True(engine.IsShutDown);
    }
}
