/*
 * Drives TimerManager frame by frame through the harness and counts the callbacks. One test covers
 * a timer's life from adding through stopping and resuming to removal, the other a callback that
 * throws.
 */
using Quillmarsh.Engine.Testing;
using Quillmarsh.Framework.Managers;

namespace Quillmarsh.Framework.Tests.Managers;

public sealed class TimerManagerTests : IDisposable
{
    private readonly EngineHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    [Fact]
    public void TicksOncePerIntervalOfRealTime()
    {
        var timers = _harness.Create("GameManager").AddComponent<TimerManager>();
        var ticks = new List<long>();
        var timer = timers.AddTimerEvent(ticks.Add);

        // Scaled time stands still from here on, so a manager that counted scaled time would never
        // tick.
        _harness.Engine.Time.TimeScale = 0;
        for (var i = 0; i < 5; i++)
        {
            _harness.Step(0.25f);
        }

        // Five updates of 0.25 s of real time (scaled time stands still) make one tick.
        Assert.Equal(new long[] { 1 }, ticks);

        timers.StopTimerEvent(timer);
        // Four steps add a full second while the timer is stopped. This time must not be made up
        // after resuming.
        _harness.Step(0.25f);
        _harness.Step(0.25f);
        _harness.Step(0.25f);
        _harness.Step(0.25f);
        Assert.Single(ticks);

        timers.ResumeTimerEvent(timer);
        for (var i = 0; i < 4; i++)
        {
            _harness.Step(0.25f);
        }

        // The count goes on at 2 instead of starting again at 1.
        Assert.Equal(new long[] { 1, 2 }, ticks);
        Assert.Equal(2, timer.Tick);

        timers.RemoveTimerEvent(timer);
        for (var i = 0; i < 8; i++)
        {
            _harness.Step(0.25f);
        }

        Assert.Equal(2, ticks.Count);
        Assert.Equal(0, timers.Count);
    }

    [Fact]
    public void AFailingTimerIsLoggedAndTheOthersGoOn()
    {
        var timers = _harness.Create("GameManager").AddComponent<TimerManager>();
        // The interval equals the step, so each step is one tick and good reaches 2. The throwing
        // timer is added first, ahead of the one that must still run.
        timers.Interval = 0.1f;
        var good = 0;
        timers.AddTimerEvent(_ => throw new InvalidOperationException("boom"));
        timers.AddTimerEvent(_ => good++);
        _harness.Step(0.1f);
        _harness.Step(0.1f);
        Assert.Equal(2, good);
        Assert.Contains(_harness.Messages, m => m.Text.Contains("boom"));
    }
}
