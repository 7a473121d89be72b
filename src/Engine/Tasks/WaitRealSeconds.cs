namespace Quillmarsh.Engine.Tasks;

/// <summary>Yielded by a task to wait the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds
{
    /// <summary>Waits the given seconds of real time.</summary>
    public WaitRealSeconds(float seconds)
    {
        Seconds = seconds;
    }

    /// <summary>The seconds to wait.</summary>
    public float Seconds { get; }
}
