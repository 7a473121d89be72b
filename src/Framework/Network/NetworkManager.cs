using System.Collections.Concurrent;
using Quillmarsh.Framework.Core;
using Quillmarsh.Lua;

namespace Quillmarsh.Framework.Network;

/// <summary>Connects to a game server over TCP and exchanges length-prefixed frames; every event reaches the main thread as "DispatchMessage".</summary>
/// <remarks>
/// A frame is a 32-bit big-endian payload length and the payload; a payload starts with a 16-bit
/// big-endian message id. Received frames are dispatched as (message id, rest of the payload);
/// connecting, failing and closing as (<see cref="SocketEvents"/> code, payload). Network work
/// runs on pool threads; events wait in a queue that each frame empties on the main thread.
/// </remarks>
public sealed class NetworkManager : Base
{
    private readonly ConcurrentQueue<KeyValuePair<int, ByteBuffer>> _events = new();
    private SocketSession? _session;

    /// <summary>Largest payload accepted from the peer; a bigger length closes the connection as an exception.</summary>
    public int MaxFrameLength { get; set; } = 8 * 1024 * 1024;

    /// <summary>How long a connection attempt may take.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Whether a connection is open.</summary>
    public bool IsConnected => _session?.IsConnected ?? false;

    /// <summary>Gets the manager ready: forgets events still queued from an earlier connection.</summary>
    public void OnInit() => _events.Clear();

    /// <summary>Closes the connection without reporting it and forgets the queued events.</summary>
    public void Unload()
    {
        _session?.Close(report: false);
        _session = null;
        _events.Clear();
    }

    /// <summary>Calls the script function "Network.func" with the arguments; its results, or null without a Lua VM or such a function.</summary>
    public object?[]? CallMethod(string func, params object?[] args) =>
        LuaManager?.Call(OnScriptError.LogAndGoOn, FrameworkNames.NetworkScriptTable + "." + func, args);

    /// <summary>Closes any connection and connects to a host and port; the outcome arrives as Connect or Exception.</summary>
    public void SendConnect(string host, int port)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        _session?.Close(report: false);
        _session = new SocketSession(this, host, port);
        _session.Start();
    }

    /// <summary>Sends a buffer's bytes as one frame; without a connection the send fails as an Exception event.</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var payload = buffer.ToBytes();
        if (_session is null || !_session.Send(payload))
        {
            AddEvent(SocketEvents.Exception, "not connected");
        }
    }

    /// <summary>Closes the connection; a Disconnect event follows when one was open.</summary>
    public void Close() => _session?.Close(report: true);

    /// <summary>Queues an event for the main thread, where it is dispatched as "DispatchMessage" with (code, payload).</summary>
    public void AddEvent(int code, ByteBuffer payload) => _events.Enqueue(new(code, payload));

    internal void AddEvent(int code, string text)
    {
        using var writer = new ByteBuffer();
        writer.WriteString(text);
        AddEvent(code, new ByteBuffer(writer.ToBytes()));
    }

    /// <summary>Dispatches the queued events, in arrival order.</summary>
    protected override void OnUpdate()
    {
        while (_events.TryDequeue(out var e))
        {
            facade?.SendMessageCommand(FrameworkNames.DispatchMessage, e);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        _session?.Close(report: false);
        _session = null;
    }
}
