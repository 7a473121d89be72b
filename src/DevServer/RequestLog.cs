using System.Collections.Concurrent;

namespace Quillmarsh.DevServer;

/// <summary>
/// The standalone server's one line per request, written by a thread of its own: a request never
/// waits for the console, and lines go out in batches rather than one write each.
/// </summary>
/// <remarks>
/// The first line after a quiet spell wakes the writer, which gathers for a moment before it
/// writes, so a busy connection's lines cost one wake-up a batch rather than one a request. The
/// writer is a plain thread sleeping on its own signal, not a task: waking it puts no work on the
/// thread pool, whose idle workers would otherwise spin after every batch.
/// </remarks>
internal sealed class RequestLog : IAsyncDisposable
{
    /// <summary>How long the writer gathers lines before a batch; a line is on the console at most about this late.</summary>
    private static readonly TimeSpan Gather = TimeSpan.FromMilliseconds(50);

    private readonly ConcurrentQueue<string> _lines = new();
    private readonly ManualResetEventSlim _waiting = new(false, spinCount: 0);
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TextWriter _output;
    private volatile bool _stopping;

    public RequestLog(TextWriter output)
    {
        _output = output;
        new Thread(Write) { IsBackground = true, Name = "Request log" }.Start();
    }

    /// <summary>Queues one line.</summary>
    public void Add(string line)
    {
        _lines.Enqueue(line);
        // Queued before the check: a writer that has already taken the signal writes this line in its batch.
        if (!_waiting.IsSet)
        {
            _waiting.Set();
        }
    }

    private void Write()
    {
        try
        {
            while (true)
            {
                _waiting.Wait();
                if (!_stopping)
                {
                    Thread.Sleep(Gather);
                }
                _waiting.Reset();
                while (_lines.TryDequeue(out string? line))
                {
                    _output.WriteLine(line);
                }
                _output.Flush();
                if (_stopping)
                {
                    return;
                }
            }
        }
        finally
        {
            _stopped.TrySetResult();
        }
    }

    /// <summary>Writes out what is queued and stops.</summary>
    public async ValueTask DisposeAsync()
    {
        _stopping = true;
        _waiting.Set();
        // The signal is left undisposed: a request still finishing after the stop may queue a line.
        await _stopped.Task.ConfigureAwait(false);
    }
}
