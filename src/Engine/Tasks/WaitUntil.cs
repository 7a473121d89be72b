namespace Quillmarsh.Engine.Tasks;

/// <summary>Yielded by a task to resume in the first frame (after the current one) in which the condition holds.</summary>
public sealed class WaitUntil
{
    /// <summary>Waits until the condition returns true; it is asked once a frame.</summary>
    public WaitUntil(Func<bool> condition)
    {
        Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    /// <summary>The condition asked each frame.</summary>
    public Func<bool> Condition { get; }
}
