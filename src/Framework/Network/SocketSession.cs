/*
 * Runs one TCP connection from connect to close and turns what arrives into events on the owning
 * manager. After Start, RunAsync connects, reports Connect, starts the write loop and then stays
 * in the read loop. Send only queues a frame, which the write loop takes from the channel. Close,
 * a failed connect and both loops all finish through End, where the first caller decides the
 * outcome. Frames in both directions are a 4-byte big-endian length followed by that many bytes.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Quillmarsh.Framework.Network;

/// <summary>One TCP connection of the network manager: connects, writes queued frames in order, reads frames until it ends.</summary>
/// <remarks>Exactly one final event is reported: Exception when something failed, Disconnect when either side closed.</remarks>
internal sealed class SocketSession
{
    private readonly NetworkManager _owner;
    private readonly string _host;
    private readonly int _port;
    private readonly int _maxFrame;
    private readonly TimeSpan _connectTimeout;
    private readonly TcpClient _client = new() { NoDelay = true };
    private readonly CancellationTokenSource _cts = new();
    /// <summary>
    /// Any thread may queue frames, but SingleReader holds only while WriteLoopAsync is the one
    /// consumer.
    /// </summary>
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// 0 while live, 1 once End has run; an int so that Interlocked.Exchange can pick a single
    /// winner.
    /// </summary>
    private int _ended;
    private volatile bool _connected;

    public SocketSession(NetworkManager owner, string host, int port)
    {
        _owner = owner;
        _host = host;
        _port = port;
        _maxFrame = owner.MaxFrameLength;
        _connectTimeout = owner.ConnectTimeout;
    }

    /// <summary>
    /// Both flags are needed: a Close during connecting sets _ended first, and RunAsync may still
    /// set _connected afterwards.
    /// </summary>
    public bool IsConnected => _connected && Volatile.Read(ref _ended) == 0;

    public void Start() => _ = RunAsync();

    /// <summary>Queues a frame; false when the connection is not open.</summary>
    public bool Send(byte[] payload)
    {
        if (!IsConnected)
        {
            return false;
        }

        // The length excludes the header itself: a 6-byte payload makes a 10-byte frame starting
        // 00 00 00 06. No message id is added here.
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        // True means queued, not sent. TryWrite gives false if End completed the channel after the
        // check above.
        return _outgoing.Writer.TryWrite(frame);
    }

    /// <summary>Ends the connection; reports Disconnect when asked and no final event was reported yet.</summary>
    public void Close(bool report)
    {
        // Before the connection is made, even a reporting Close ends silently, without a
        // Disconnect.
        if (report && _connected)
        {
            End(SocketEvents.Disconnect, "closed");
        }
        else
        {
            End(null, "");
        }
    }

    private async Task RunAsync()
    {
        try
        {
            using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(_cts.Token))
            {
                timeout.CancelAfter(_connectTimeout);
                try
                {
                    // The linked token fires on Close or on the timeout; the filter below turns
                    // only the timeout into an error, which the outer catch reports as Exception.
                    await _client.ConnectAsync(_host, _port, timeout.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!_cts.IsCancellationRequested)
                {
                    throw new TimeoutException($"connecting to {_host}:{_port} took longer than {_connectTimeout.TotalSeconds:0.#} s");
                }
            }

            _connected = true;
            _owner.AddEvent(SocketEvents.Connect, new ByteBuffer([]));
            var stream = _client.GetStream();
            // Not awaited, because reading and writing run side by side; the loop handles its own
            // failures.
            _ = WriteLoopAsync(stream);
            await ReadLoopAsync(stream).ConfigureAwait(false);
        }
        catch (Exception) when (_cts.IsCancellationRequested)
        {
            // Closed by our side while connecting or reading; the final event was already decided.
        }
        catch (Exception e)
        {
            End(SocketEvents.Exception, e.Message);
        }
    }

    private async Task ReadLoopAsync(NetworkStream stream)
    {
        var header = new byte[4];
        while (true)
        {
            var got = await ReadFullyAsync(stream, header).ConfigureAwait(false);
            // Zero bytes at a frame boundary is an orderly close, while 1 to 3 bytes means the
            // stream broke off inside a header.
            if (got == 0)
            {
                End(SocketEvents.Disconnect, "closed by the peer");
                return;
            }

            if (got < header.Length)
            {
                throw new EndOfStreamException("the connection ended inside a frame header");
            }

            var length = BinaryPrimitives.ReadInt32BigEndian(header);
            // At least 2 bytes are needed for the message id, so length 2 gives an empty body.
            // Checking before the allocation keeps a bad length from sizing the buffer.
            if (length < 2 || length > _maxFrame)
            {
                throw new InvalidDataException($"frame length {length} is outside 2..{_maxFrame}");
            }

            var payload = new byte[length];
            if (await ReadFullyAsync(stream, payload).ConfigureAwait(false) < length)
            {
                throw new EndOfStreamException("the connection ended inside a frame");
            }

            var id = BinaryPrimitives.ReadInt16BigEndian(payload);
            _owner.AddEvent(id, new ByteBuffer(payload[2..]));
        }
    }

    private async Task WriteLoopAsync(NetworkStream stream)
    {
        try
        {
            await foreach (var frame in _outgoing.Reader.ReadAllAsync(_cts.Token).ConfigureAwait(false))
            {
                await stream.WriteAsync(frame, _cts.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (!_cts.IsCancellationRequested)
        {
            End(SocketEvents.Exception, e.Message);
        }
        catch (Exception)
        {
            // Closed by our side.
        }
    }

    /// <summary>Reads until the buffer is full or the stream ends; gives the bytes read.</summary>
    private async Task<int> ReadFullyAsync(NetworkStream stream, byte[] buffer)
    {
        var total = 0;
        while (total < buffer.Length)
        {
            // One read may return only part of the data: a 4-byte header can arrive as 1 and then
            // 3 bytes, so reading resumes at total.
            var n = await stream.ReadAsync(buffer.AsMemory(total), _cts.Token).ConfigureAwait(false);
            if (n == 0)
            {
                break;
            }

            total += n;
        }

        return total;
    }

    private void End(int? code, string text)
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0)
        {
            return;
        }

        _connected = false;
        if (code is { } c)
        {
            _owner.AddEvent(c, text);
        }

        _outgoing.Writer.TryComplete();
        // Cancelling before Dispose lets the loops' catch filters see a requested cancellation
        // when their pending calls fail, so they stay quiet. Frames still queued are not waited
        // for.
        _cts.Cancel();
        _client.Dispose();
    }
}
