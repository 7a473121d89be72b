namespace Quillmarsh.Http;

/// <summary>Hands work finished on a network thread to the thread that owns requests and callbacks.</summary>
/// <remarks>The host wires this to the engine's main-thread queue; tests and tools use <see cref="QueuedDispatcher"/>.</remarks>
public interface IMainThreadDispatcher
{
    /// <summary>Queues <paramref name="action"/> to run on the main thread; safe to call from any thread.</summary>
    void Post(Action action);
}
