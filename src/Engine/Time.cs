namespace Quillmarsh.Engine;

/// <summary>
/// The engine's time for the current frame: scaled and unscaled frame times, time since start,
/// real time, frame count and the target frame rate. The engine loop steps it once a frame.
/// </summary>
public sealed class Time
{
    private readonly IClock _clock;
    private readonly double _start;
    private double _lastFrameReal;
    private double _time;
    private double _unscaledTime;
    private float _timeScale = 1f;

    internal Time(IClock clock)
    {
        _clock = clock;
        _start = clock.Seconds;
        _lastFrameReal = _start;
    }

    /// <summary>Scaled seconds the last frame took (unscaled frame time times the time scale).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds the last frame took, capped at <see cref="MaximumDeltaTime"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started, as of the start of this frame.</summary>
    public float TimeSinceStart => (float)_time;

    /// <summary>Unscaled seconds since the engine started, as of the start of this frame.</summary>
    public float UnscaledTimeSinceStart => (float)_unscaledTime;

    /// <summary>Scaled seconds since start in double precision (waits compare against it).</summary>
    public double TimeSinceStartPrecise => _time;

    /// <summary>Real seconds since the engine started, read from the clock at the moment of the call.</summary>
    public float RealTimeSinceStart => (float)(_clock.Seconds - _start);

    /// <summary>Real seconds since start in double precision.</summary>
    public double RealTimeSinceStartPrecise => _clock.Seconds - _start;

    /// <summary>The number of frames begun; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>How fast scaled time runs: 0 pauses it, 1 is real speed. Negative values count as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>The longest frame time reported, so a stall (a breakpoint, a slow load) does not jump the game.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the loop paces itself to; 0 or less runs as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Begins a frame: measures the real time since the last one (or since the engine was made) and advances both times.</summary>
    internal void Step()
    {
        double now = _clock.Seconds;
        double real = now - _lastFrameReal;
        _lastFrameReal = now;
        FrameCount++;
        float unscaled = (float)Math.Min(real, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * _timeScale;
        _unscaledTime += unscaled;
        _time += DeltaTime;
    }
}
