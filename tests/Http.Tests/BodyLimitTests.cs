using Quillmarsh.Http.Tests.Support;

namespace Quillmarsh.Http.Tests;

/// <summary>No server can make the client hold more of a body than the request allows, and a body can go to a stream instead of memory.</summary>
public sealed class BodyLimitTests : IAsyncLifetime
{
    private const long InMemoryCap = 50_000;

    private LoopbackServer _server = null!;
    private readonly ClientHarness _client = new(new HttpServiceOptions { MaxBodyInMemory = InMemoryCap });
    private readonly string _folder = Directory.CreateTempSubdirectory("qm-http-body-").FullName;

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    public static TheoryData<string, long?, bool> Bodies => new()
    {
        // path, the request's own limit (null: the service's cap), whether the body is accepted
        { "bytes/50000", null, true },
        { "bytes/50001", null, false },
        { "chunked/50000", null, true },
        { "chunked/50001", null, false },
        { "bytes/2000", 2000, true },
        { "bytes/2001", 2000, false },
        { "chunked/2001", 2000, false },
        { "chunked/300000", 300_000, true },
        { "endless", 210_000, false },
        { "endless", null, false },
        { "announce/8589934592", null, false },
        { "announce/8589934592", 210_000, false },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void BodyPastItsLimitFailsAtOnceInMemory(string path, long? limit, bool accepted)
    {
        var request = _client.Run(new HttpRequest(new Uri(_server.BaseUrl, path)) { MaxBodyLength = limit, Timeout = TimeSpan.FromSeconds(20) }, 20);

        if (accepted)
        {
            Assert.Equal(HttpRequestStates.Finished, request.State);
            Assert.Equal(int.Parse(path.Split('/')[1], System.Globalization.CultureInfo.InvariantCulture), request.Response!.Data.Length);
            return;
        }
        Assert.Equal(HttpRequestStates.Error, request.State);
        var tooLong = Assert.IsType<BodyTooLongException>(request.Exception);
        Assert.Equal(limit ?? InMemoryCap, tooLong.Limit);
        // Nothing past the limit was counted as received.
        Assert.InRange(request.Downloaded, 0, tooLong.Limit);
    }

    [Fact]
    public void AnnouncedOversizeBodyFailsBeforeAByteIsRead()
    {
        var request = _client.Run(new HttpRequest(new Uri(_server.BaseUrl, "announce/8589934592")), 20);

        Assert.Equal(HttpRequestStates.Error, request.State);
        Assert.Contains("8589934592", request.Exception!.Message, StringComparison.Ordinal);
        Assert.Equal(0, request.Downloaded);
    }

    [Fact]
    public void BodyGoesToTheSinkAndNotIntoTheResponse()
    {
        var file = Path.Combine(_folder, "body.bin");
        var pieces = 0;
        var request = _client.Run(new HttpRequest(new Uri(_server.BaseUrl, "bytes/300000"))
        {
            // Far past the in-memory cap: a streamed body is bounded only by its own limit.
            BodySink = () => new FileStream(file, FileMode.Create, FileAccess.Write),
            OnDataReceived = (_, _) => Interlocked.Increment(ref pieces),
        });

        Assert.Equal(HttpRequestStates.Finished, request.State);
        Assert.Empty(request.Response!.Data);
        var written = File.ReadAllBytes(file);
        Assert.Equal(300_000, written.Length);
        Assert.Equal(Enumerable.Range(0, 300_000).Select(i => (byte)i), written);
        Assert.True(pieces > 1);
    }

    [Fact]
    public void EndlessBodyIntoASinkStopsAtItsLimitWithNothingPastItWritten()
    {
        var sink = new MemoryStream();
        var request = _client.Run(new HttpRequest(new Uri(_server.BaseUrl, "endless")) { BodySink = () => sink, MaxBodyLength = 210_000 }, 20);

        Assert.IsType<BodyTooLongException>(request.Exception);
        Assert.InRange(sink.ToArray().Length, 1, 210_000);
    }

    public static TheoryData<string> SinkFaults => new() { "open", "write" };

    [Theory]
    [MemberData(nameof(SinkFaults))]
    public void SinkThatCannotBeWrittenFailsAsTheDevicesFault(string where)
    {
        var request = _client.Run(new HttpRequest(new Uri(_server.BaseUrl, "bytes/70000"))
        {
            BodySink = () => where == "open" ? throw new IOException("No space left on device") : new FullStream(),
        });

        Assert.Equal(HttpRequestStates.Error, request.State);
        var fault = Assert.IsType<BodySinkException>(request.Exception);
        Assert.Contains("No space left on device", fault.Message, StringComparison.Ordinal);
    }

    public static TheoryData<string, long?, int> HandedOverBodies => new()
    {
        // path, the request's own limit, the body's length (-1: too long)
        { "bytes/300000", null, 300_000 },
        { "chunked/300000", null, 300_000 },
        { "bytes/13", 13, 13 },
        { "bytes/0", null, 0 },
        { "bytes/2001", 2000, -1 },
        { "endless", 210_000, -1 },
    };

    // The pieces reach the sink whole and in order, past the in-memory cap, even when the sink makes the
    // transfer wait; the exchange's end is told on the network side once, with the state the request ends in.
    [Theory]
    [MemberData(nameof(HandedOverBodies))]
    public void BodyHandedOverPieceByPieceArrivesWholeAndTheExchangeEndIsToldOnce(string path, long? limit, int length)
    {
        var sink = new CollectingSink();
        var ended = new List<(HttpRequestStates State, int Thread)>();
        var request = _client.Run(new HttpRequest(new Uri(_server.BaseUrl, path))
        {
            PieceSink = sink,
            MaxBodyLength = limit,
            OnExchangeEnded = (_, state, _) =>
            {
                lock (ended)
                {
                    ended.Add((state, Environment.CurrentManagedThreadId));
                }
            },
        }, 20);
        // The outcome is posted to the main thread before the network side tells the end, so the end may
        // come a moment after the request is seen done.
        _client.Pump(() =>
        {
            lock (ended)
            {
                return ended.Count > 0;
            }
        });

        var end = Assert.Single(ended);
        Assert.Equal(request.State, end.State);
        Assert.NotEqual(_client.MainThreadId, end.Thread);
        if (length < 0)
        {
            var tooLong = Assert.IsType<BodyTooLongException>(request.Exception);
            // The piece that ran past the limit was not handed over.
            Assert.InRange(sink.Bytes.Length, 0, tooLong.Limit);
            return;
        }
        Assert.Equal(HttpRequestStates.Finished, request.State);
        Assert.Empty(request.Response!.Data);
        // The counted bodies carry their offsets, the chunked ones zeros.
        Assert.Equal(Enumerable.Range(0, length).Select(i => path.StartsWith("bytes", StringComparison.Ordinal) ? (byte)i : (byte)0), sink.Bytes);
        Assert.Equal(length, request.Downloaded);
    }

    /// <summary>Keeps what it is handed, giving each buffer back, and makes every other piece wait a little as a full budget would.</summary>
    private sealed class CollectingSink : IBodyPieceSink
    {
        private readonly MemoryStream _bytes = new();
        private int _pieces;

        public byte[] Bytes
        {
            get
            {
                lock (_bytes)
                {
                    return _bytes.ToArray();
                }
            }
        }

        public async ValueTask TakeAsync(byte[] buffer, int count, CancellationToken token)
        {
            lock (_bytes)
            {
                _bytes.Write(buffer, 0, count);
            }
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            if (Interlocked.Increment(ref _pieces) % 2 == 0)
            {
                await Task.Delay(1, token);
            }
        }
    }

    /// <summary>A stream with room for 16 KiB, however the body is cut into pieces: the write that would go past it fails like a full disk.</summary>
    private sealed class FullStream : MemoryStream
    {
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
            Length + buffer.Length > 16 * 1024 ? throw new IOException("No space left on device") : base.WriteAsync(buffer, cancellationToken);
    }
}
