using System.Threading.Channels;

namespace Quillmarsh.DevServer;

/// <summary>
/// The standalone server's one line per request, written by a task of its own: a request never
/// waits for the console, and lines go out in batches rather than one write each.
/// </summary>
/// <remarks>
/// After each batch the writer rests a moment before it waits again, so a busy connection's lines
/// gather in the queue instead of waking the writer's thread once per request.
/// </remarks>
internal sealed class RequestLog : IAsyncDisposable
{
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly TextWriter _output;
    private readonly Task _writer;

    /// <summary>How long the writer rests after a batch; a line is on the console at most about this late.</summary>
    private static readonly TimeSpan Rest = TimeSpan.FromMilliseconds(50);

    public RequestLog(TextWriter output)
    {
        _output = output;
        _writer = Task.Run(WriteAsync);
    }

    /// <summary>Queues one line.</summary>
    public void Add(string line) => _lines.Writer.TryWrite(line);

    private async Task WriteAsync()
    {
        var reader = _lines.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out string? line))
            {
                _output.WriteLine(line);
            }
            // Flushed once the queue is empty, so a watcher sees every line soon after its request.
            _output.Flush();
            if (!reader.Completion.IsCompleted)
            {
                await Task.Delay(Rest).ConfigureAwait(false);
            }
        }
    }

    /// <summary>Writes out what is queued and stops.</summary>
    public async ValueTask DisposeAsync()
    {
        _lines.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
    }
}
