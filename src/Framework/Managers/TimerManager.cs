using Quillmarsh.Framework.Core;

namespace Quillmarsh.Framework.Managers;

/// <summary>Calls registered timers once per interval of real time, counting their ticks; timers can be stopped, resumed and removed.</summary>
public sealed class TimerManager : Base
{
    private readonly List<Timer> _timers = [];
    private double _elapsed;
    private bool _running = true;

    /// <summary>Seconds between ticks; 1 unless set.</summary>
    public float Interval { get; set; } = 1f;

    /// <summary>Number of timers registered (removed ones excluded).</summary>
    public int Count => _timers.Count(t => !t.Deleted);

    /// <summary>Whether the timers tick: true from the start and after <see cref="StartTimer"/>, false after <see cref="StopTimer"/>.</summary>
    public bool IsRunning => _running;

    /// <summary>Starts ticking every <paramref name="interval"/> seconds of real time, counting the first interval from now.</summary>
    public void StartTimer(float interval)
    {
        if (interval <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(interval), interval, "the interval must be above 0 seconds");
        }

        Interval = interval;
        _elapsed = 0;
        _running = true;
    }

    /// <summary>Stops every tick until <see cref="StartTimer"/>; the timers stay registered.</summary>
    public void StopTimer() => _running = false;

    /// <summary>Registers a timer whose callback receives its tick count (1 on the first tick).</summary>
    public Timer AddTimerEvent(Action<long> onTick)
    {
        ArgumentNullException.ThrowIfNull(onTick);
        var timer = new Timer(onTick);
        _timers.Add(timer);
        return timer;
    }

    /// <summary>Stops a timer's ticks until it is resumed.</summary>
    public void StopTimerEvent(Timer timer) => timer.Stopped = true;

    /// <summary>Resumes a stopped timer.</summary>
    public void ResumeTimerEvent(Timer timer) => timer.Stopped = false;

    /// <summary>Removes a timer; it never ticks again.</summary>
    public void RemoveTimerEvent(Timer timer) => timer.Deleted = true;

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (!_running || Interval <= 0)
        {
            return;
        }

        // Real time: a paused game (time scale 0) keeps its timers running, as a wall clock would.
        _elapsed += Engine.Time.UnscaledDeltaTime;
        while (_elapsed >= Interval)
        {
            _elapsed -= Interval;
            Tick();
        }
    }

    private void Tick()
    {
        // Timers added by a callback tick from the next interval on.
        foreach (var timer in _timers.ToArray())
        {
            if (timer.Deleted || timer.Stopped)
            {
                continue;
            }

            timer.Tick++;
            try
            {
                timer.Callback(timer.Tick);
            }
            catch (Exception e)
            {
                Engine.Log.Exception(e);
            }
        }

        _timers.RemoveAll(t => t.Deleted);
    }

    /// <summary>One registered timer.</summary>
    public sealed class Timer
    {
        internal Timer(Action<long> callback) => Callback = callback;

        internal Action<long> Callback { get; }

        /// <summary>Ticks counted so far.</summary>
        public long Tick { get; internal set; }

        /// <summary>Whether the timer is stopped.</summary>
        public bool Stopped { get; internal set; }

        /// <summary>Whether the timer was removed.</summary>
        public bool Deleted { get; internal set; }
    }
}
