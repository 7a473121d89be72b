namespace Quillmarsh.Engine.Tasks;

/// <summary>Yielded by a task to resume in the first frame (after the current one) in which the condition no longer holds.</summary>
public sealed class WaitWhile
{
    /// <summary>Waits while the condition returns true; it is asked once a frame.</summary>
    public WaitWhile(Func<bool> condition)
    {
        Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    /// <summary>The condition asked each frame.</summary>
    public Func<bool> Condition { get; }
}
