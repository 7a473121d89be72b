using System.Collections.Concurrent;

namespace Quillmarsh.Http;

/// <summary>Collects posted work until the owning thread runs it, for tests, tools and benchmarks.</summary>
public sealed class QueuedDispatcher : IMainThreadDispatcher
{
    private static readonly TimeSpan PollSlice = TimeSpan.FromMilliseconds(5);
    private readonly BlockingCollection<Action> _queue = new(new ConcurrentQueue<Action>());

    /// <summary>Number of actions waiting to run.</summary>
    public int Pending => _queue.Count;

    /// <inheritdoc/>
    public void Post(Action action) => _queue.Add(action);

    /// <summary>Runs everything queued so far and returns how many actions ran.</summary>
    public int RunPending()
    {
        var ran = 0;
        while (_queue.TryTake(out var action))
        {
            action();
            ran++;
        }
        return ran;
    }

    /// <summary>Waits for work and runs it until <paramref name="done"/> holds or the time is up.</summary>
    /// <returns>Whether <paramref name="done"/> held before the deadline.</returns>
    public bool RunUntil(Func<bool> done, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!done())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                return false;
            }
            // Wake up now and then: the condition may turn true without anything being posted.
            if (_queue.TryTake(out var action, left < PollSlice ? left : PollSlice))
            {
                action();
            }
        }
        return true;
    }
}
