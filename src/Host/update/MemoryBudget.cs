namespace Quillmarsh.Host.update;

/// <summary>Bounds the bytes held at once by several producers: taking more than is left waits until enough is given back.</summary>
/// <remarks>A taker that finds nothing held is let through whatever it asks, so one piece larger than the limit cannot wait for ever.</remarks>
internal sealed class MemoryBudget(long limit)
{
    private readonly object _gate = new();
    private readonly Queue<(long Bytes, TaskCompletionSource Done)> _waiting = new();
    private long _held;

    /// <summary>Bytes held right now.</summary>
    public long Held
    {
        get
        {
            lock (_gate)
            {
                return _held;
            }
        }
    }

    /// <summary>Takes <paramref name="bytes"/>; completes at once while they fit, else once enough is given back (or the token is cancelled).</summary>
    public ValueTask TakeAsync(long bytes, CancellationToken token)
    {
        TaskCompletionSource done;
        lock (_gate)
        {
            // Waiting takers go first: a stream of small pieces must not starve a large one.
            if (_waiting.Count == 0 && (_held == 0 || _held + bytes <= limit))
            {
                _held += bytes;
                return ValueTask.CompletedTask;
            }
            done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiting.Enqueue((bytes, done));
        }
        return WaitAsync(done, token);
    }

    /// <summary>Gives <paramref name="bytes"/> back and lets through the waiting takers that now fit, in order.</summary>
    public void Give(long bytes)
    {
        lock (_gate)
        {
            _held -= bytes;
            while (_waiting.TryPeek(out var next))
            {
                if (next.Done.Task.IsCompleted)
                {
                    // Cancelled while it waited.
                    _waiting.Dequeue();
                    continue;
                }
                if (_held != 0 && _held + next.Bytes > limit)
                {
                    break;
                }
                _waiting.Dequeue();
                _held += next.Bytes;
                // Under the lock, so a cancel cannot come between the count and the grant; the taker goes on on its own thread.
                next.Done.TrySetResult();
            }
        }
    }

    private async ValueTask WaitAsync(TaskCompletionSource done, CancellationToken token)
    {
        using (token.Register(() => CancelWait(done)))
        {
            await done.Task.ConfigureAwait(false);
        }
    }

    private void CancelWait(TaskCompletionSource done)
    {
        lock (_gate)
        {
            // Once granted the bytes are the taker's, and it gives them back when done.
            done.TrySetCanceled();
        }
        // The takers behind it may fit now.
        Give(0);
    }
}
