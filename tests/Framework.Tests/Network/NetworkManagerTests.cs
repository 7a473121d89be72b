/*
 * Runs NetworkManager against a real loopback TcpListener that plays the server. The constructor
 * resets the facade, registers SocketCommand for dispatched messages and records each message the
 * handler gets in _events. Tests call the manager, act on the accepted peer socket, then use
 * StepUntil to run engine frames until the expected number of events is there. Since _events keeps
 * arrival order, the tests assert by index: after a successful connect, entry 0 is the connect
 * event.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Framework.Core;
using Quillmarsh.Framework.Network;

namespace Quillmarsh.Framework.Tests.Network;

/// <summary>
/// The facade and SocketCommand.Handler are static, and xUnit does not run classes of one
/// collection in parallel, so this keeps other classes of the collection from replacing them
/// mid-test.
/// </summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class NetworkManagerTests : IDisposable
{
    private readonly EngineHarness _harness = new();
    /// <summary>
    /// Port 0 lets the system pick a free port, which Port reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<(int Code, byte[] Payload)> _events = [];
    private readonly NetworkManager _manager;

    public NetworkManagerTests()
    {
        // Resetting before Instance is read gives each test a new facade, with no command or
        // manager left from the test before.
        TestFacade.Reset();
        _listener.Start();
        _harness.Create("GameManager");
        var facade = TestFacade.Instance;
        facade.RegisterCommand(FrameworkNames.DispatchMessage, typeof(SocketCommand));
        // The payload is stored as a byte array while the handler runs, so later asserts do not
        // depend on the state of the ByteBuffer.
        SocketCommand.Handler = (code, buffer) => _events.Add((code, buffer.ToBytes()));
        _manager = facade.AddManager<NetworkManager>(FrameworkNames.NetworkManager)!;
    }

    public void Dispose()
    {
        // Cleared first, so nothing dispatched while the engine is torn down is added to the list.
        SocketCommand.Handler = null;
        _harness.Dispose();
        _listener.Stop();
        TestFacade.Reset();
    }

    /// <summary>
    /// Meaningful only while the listener runs: after Stop, LocalEndpoint falls back to the
    /// endpoint given at construction, whose port is 0.
    /// </summary>
    private int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Steps frames until the condition holds or five seconds of real time pass.</summary>
    private void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            // The check sits inside the loop, so a wait that never ends fails the test and lists
            // the event codes seen so far.
            Assert.True(DateTime.UtcNow < deadline, "timed out; events so far: " + string.Join(", ", _events.Select(e => e.Code)));
            _harness.Step();
            // Socket work needs real time as well as frames; the short sleep gives it some.
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Builds a server frame: a four-byte big-endian length, a two-byte id, then the body. The
    /// length counts the id and body but not itself, so id 1001 with body 1, 2, 3 has length 5 and
    /// takes 9 bytes: 00 00 00 05 03 E9 01 02 03.
    /// </summary>
    private static byte[] Frame(short id, byte[] body)
    {
        var frame = new byte[6 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, 2 + body.Length);
        BinaryPrimitives.WriteInt16BigEndian(frame.AsSpan(4), id);
        body.CopyTo(frame, 6);
        return frame;
    }

    /// <summary>
    /// Reads one frame as the server sees it and returns what follows the length, so the result
    /// still begins with the message id. TCP may deliver fewer bytes than asked for, hence the
    /// exact reads, which throw if the stream ends early.
    /// </summary>
    private static async Task<byte[]> ReadFrameAsync(NetworkStream stream)
    {
        var header = new byte[4];
        await stream.ReadExactlyAsync(header);
        var payload = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
        await stream.ReadExactlyAsync(payload);
        return payload;
    }

    [Fact]
    public async Task ConnectsExchangesFramesAndReportsThePeersClose()
    {
        _manager.SendConnect("127.0.0.1", Port);
        using var peer = await _listener.AcceptTcpClientAsync();
        var stream = peer.GetStream();
        StepUntil(() => _events.Count >= 1);
        Assert.Equal(SocketEvents.Connect, _events[0].Code);
        Assert.True(_manager.IsConnected);

        // Client to server: the buffer's bytes as one length-prefixed frame.
        using (var outgoing = new ByteBuffer())
        {
            outgoing.WriteShort(7);
            outgoing.WriteString("hello");
            _manager.SendMessage(outgoing);
        }

        var received = await ReadFrameAsync(stream);
        using (var reader = new ByteBuffer(received))
        {
            Assert.Equal(7, reader.ReadShort());
            Assert.Equal("hello", reader.ReadString());
        }

        // Server to client: two frames written in pieces arrive whole and in order.
        var both = Frame(1001, [1, 2, 3]).Concat(Frame(1002, [])).ToArray();
        // The two frames take 9 + 6 = 15 bytes. The first write ends after the length and one byte
        // of the first id; the second carries the other 10 bytes, the end of one frame and the
        // whole next one. The receiver must therefore both keep a partial frame and split joined
        // ones.
        await stream.WriteAsync(both.AsMemory(0, 5));
        await stream.FlushAsync();
        await Task.Delay(20);
        await stream.WriteAsync(both.AsMemory(5));
        StepUntil(() => _events.Count >= 3);
        Assert.Equal(1001, _events[1].Code);
        Assert.Equal(new byte[] { 1, 2, 3 }, _events[1].Payload);
        Assert.Equal(1002, _events[2].Code);
        Assert.Empty(_events[2].Payload);

        peer.Close();
        StepUntil(() => _events.Count >= 4);
        Assert.Equal(SocketEvents.Disconnect, _events[3].Code);
        Assert.False(_manager.IsConnected);

        // Exactly one final event.
        for (var i = 0; i < 10; i++)
        {
            _harness.Step();
        }

        Assert.Equal(4, _events.Count);
    }

    [Fact]
    public void RefusedConnectionIsAnException()
    {
        // Read before Stop, because the port cannot be read back afterwards; with the listener
        // gone, nothing accepts on it.
        var port = Port;
        _listener.Stop();
        _manager.SendConnect("127.0.0.1", port);
        StepUntil(() => _events.Count >= 1);
        Assert.Equal(SocketEvents.Exception, Assert.Single(_events).Code);
        Assert.False(_manager.IsConnected);
    }

    [Fact]
    public async Task OversizedFrameFromThePeerClosesWithAnException()
    {
        // Set before connecting, so the limit is in place before the peer can send anything.
        _manager.MaxFrameLength = 1024;
        _manager.SendConnect("127.0.0.1", Port);
        using var peer = await _listener.AcceptTcpClientAsync();
        StepUntil(() => _events.Count >= 1);

        // Only the length is sent, with no body, so the manager has to refuse on the announced
        // 1,000,000 against 1024 without waiting for the data.
        var header = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(header, 1_000_000);
        await peer.GetStream().WriteAsync(header);
        StepUntil(() => _events.Count >= 2);
        Assert.Equal(SocketEvents.Exception, _events[1].Code);
        // The exception event carries its reason as a ByteBuffer string, which must name the
        // refused length.
        using var reason = new ByteBuffer(_events[1].Payload);
        Assert.Contains("1000000", reason.ReadString());
        Assert.False(_manager.IsConnected);
    }

    [Fact]
    public async Task ClosingOurSideReportsDisconnectOnceAndTheSocketCloses()
    {
        _manager.SendConnect("127.0.0.1", Port);
        using var peer = await _listener.AcceptTcpClientAsync();
        StepUntil(() => _events.Count >= 1);

        _manager.Close();
        // The second call must add no event. That shows further down, where the entry after the
        // disconnect is the exception from the late send and not another disconnect.
        _manager.Close();
        StepUntil(() => _events.Count >= 2);
        Assert.Equal(SocketEvents.Disconnect, _events[1].Code);

        var buffer = new byte[1];
        // A read of zero bytes is how TCP reports that the other side closed. The time limit turns
        // a socket left open into a failure instead of a hang.
        var read = await peer.GetStream().ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(0, read);

        using var late = new ByteBuffer();
        late.WriteShort(1);
        _manager.SendMessage(late);
        StepUntil(() => _events.Count >= 3);
        Assert.Equal(SocketEvents.Exception, _events[2].Code);
    }

    [Fact]
    public async Task DestroyingTheManagerClosesTheConnectionSilently()
    {
        _manager.SendConnect("127.0.0.1", Port);
        using var peer = await _listener.AcceptTcpClientAsync();
        StepUntil(() => _events.Count >= 1);

        Quillmarsh.Engine.EngineObject.DestroyImmediate(_manager);
        var read = await peer.GetStream().ReadAsync(new byte[1]).AsTask().WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(0, read);
        // One more frame gives a wrongly queued disconnect the chance to appear before the count
        // is checked.
        _harness.Step();
        Assert.Single(_events);
    }
}
