using Quillmarsh.Engine;

namespace Quillmarsh.Host.shell;

/// <summary>A timer record of the framework's vocabulary, for the scripts.</summary>
public sealed class TimerInfo
{
    /// <summary>Ticks counted.</summary>
    public long tick;

    /// <summary>Whether the timer is stopped.</summary>
    public bool stop;

    /// <summary>Whether the timer is to be removed.</summary>
    public bool delete;

    /// <summary>The object the timer belongs to.</summary>
    public EngineObject? target;

    /// <summary>The class name of the target's behaviour.</summary>
    public string className;

    /// <summary>Creates the record for a class name and a target.</summary>
    public TimerInfo(string className, EngineObject? target)
    {
        this.className = className;
        this.target = target;
        delete = false;
    }
}
