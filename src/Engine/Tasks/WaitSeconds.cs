namespace Quillmarsh.Engine.Tasks;

/// <summary>Yielded by a task to wait the given seconds of scaled time (a time scale of 0 holds it).</summary>
public sealed class WaitSeconds
{
    /// <summary>Waits the given seconds of scaled time.</summary>
    public WaitSeconds(float seconds)
    {
        Seconds = seconds;
    }

    /// <summary>The seconds to wait.</summary>
    public float Seconds { get; }
}
