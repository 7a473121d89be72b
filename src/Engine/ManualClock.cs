namespace Quillmarsh.Engine;

/// <summary>A clock that moves only when told to, so tests step time exactly.</summary>
public sealed class ManualClock : IClock
{
    private double _seconds;

    /// <summary>The current reading.</summary>
    public double Seconds => Volatile.Read(ref _seconds);

    /// <summary>Moves the clock forward.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "a clock never goes backwards");
        }
        Volatile.Write(ref _seconds, _seconds + seconds);
    }
}
