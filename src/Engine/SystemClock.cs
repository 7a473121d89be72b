using System.Diagnostics;

namespace Quillmarsh.Engine;

/// <summary>Real time from the system's monotonic timer.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    /// <summary>Seconds since this clock was made.</summary>
    public double Seconds => Stopwatch.GetElapsedTime(_origin).TotalSeconds;
}
