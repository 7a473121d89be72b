namespace Quillmarsh.Engine.Tasks;

/// <summary>
/// Work that completes later (a bundle load, an HTTP request). A step-wise task that yields one
/// resumes in the first frame after it reports done, or at once when it reports done while the
/// loop sleeps between frames.
/// </summary>
public interface IAsyncOperation
{
    /// <summary>True once the work has finished, successfully or not.</summary>
    bool IsDone { get; }

    /// <summary>How far the work has come, 0..1.</summary>
    float Progress { get; }
}
