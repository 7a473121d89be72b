namespace Quillmarsh.Engine;

/// <summary>A source of real time in seconds; tests replace the system clock with a <see cref="ManualClock"/>.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary fixed point; never goes backwards.</summary>
    double Seconds { get; }
}
