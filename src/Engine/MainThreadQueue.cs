using System.Collections.Concurrent;

namespace Quillmarsh.Engine;

/// <summary>
/// Work finished on other threads (HTTP, file loads) posted back to the engine's main thread; the
/// loop runs it at the start of the next frame, in the order it was posted, or sooner when it is
/// posted while the loop sleeps between frames (the loop wakes for it).
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    // Set by each post; the loop sleeps on it between frames. Never disposed: workers may still post late.
    private readonly ManualResetEventSlim _posted = new(false, 0);
    private readonly Log _log;
    private int _mainThreadId;

    internal MainThreadQueue(Log log)
    {
        _log = log;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>True on the thread that runs the engine's frames.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>The number of actions waiting.</summary>
    public int Count => _queue.Count;

    /// <summary>Queues an action for the start of the next frame; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
        // Work the main thread posts for itself is meant for the next frame; only other threads wake the loop.
        if (!IsMainThread)
        {
            _posted.Set();
        }
    }

    // Sleeps up to the time given or until another thread posts; true when it did.
    internal bool WaitForPost(TimeSpan timeout)
    {
        bool posted = _posted.Wait(timeout);
        _posted.Reset();
        return posted;
    }

    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was queued before this call; what those actions post waits for the next frame.</summary>
    internal void RunPending()
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                _log.Exception(e);
            }
        }
    }
}
