namespace Quillmarsh.Engine.Tasks;

/// <summary>
/// Yielded by a task to resume at the end of the frame, after every update, late update and task
/// of that frame and before drawing. Yielded during the end of a frame, it waits for the next one.
/// </summary>
public sealed class WaitEndOfFrame
{
    /// <summary>A shared instance; the wait holds no state.</summary>
    public static readonly WaitEndOfFrame Instance = new();
}
