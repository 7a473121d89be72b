using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using Quillmarsh.Host.net;
using Quillmarsh.Http;

namespace Quillmarsh.Host.update;

/// <summary>One file of a pass on its way: its request, and the digest and the partial file its body goes into, both worked on pool threads beside the transfer.</summary>
/// <remarks>
/// Each piece of the body goes to two queues, one that hashes and one that writes, each worked in
/// order by one pool thread at a time, so the network never waits for either. The connection is
/// free for the next file once the body is in; the main thread places the file once both queues
/// are through.
/// </remarks>
internal sealed class DownloadJob : IBodyPieceSink
{
    private readonly DownloadFeed _feed;
    private readonly Func<Stream> _open;
    private readonly PieceQueue _hasher;
    private readonly PieceQueue _writer;

    // Guards opening the partial file against a cancel from the main thread.
    private readonly object _gate = new();
    private Stream? _stream;
    private IncrementalHash? _digest;
    private byte[]? _hash;
    private int _queuesLeft = 2;
    private bool _cancelled;

    // The network thread's count of the pieces so far, and the body when it came whole in one.
    private int _pieces;
    private Piece? _wholePiece;
    private volatile bool _answered;

    // Whether the main thread sleeps until this job is through.
    private volatile bool _awaited;

    /// <summary>Makes the job of the pass's file number <paramref name="position"/>, whose body goes to <paramref name="partial"/> through <paramref name="open"/>.</summary>
    public DownloadJob(DownloadFeed feed, int position, FileData file, string partial, Func<Stream> open)
    {
        _feed = feed;
        _open = open;
        Position = position;
        File = file;
        Partial = partial;
        _hasher = new PieceQueue(Hash);
        _writer = new PieceQueue(Write);
    }

    /// <summary>The file's place in the download list.</summary>
    public int Position { get; }

    /// <summary>The file's index line.</summary>
    public FileData File { get; }

    /// <summary>The file in the folder of partial files that receives the body.</summary>
    public string Partial { get; }

    /// <summary>The request; null when the file's URL is not valid.</summary>
    public HttpRequest? Request { get; set; }

    /// <summary>The request as the hint texts read it.</summary>
    public HttpRequestOperation? Operation { get; set; }

    /// <summary>When the request went out (a stopwatch timestamp); 0 before.</summary>
    public long StartedAt { get; private set; }

    /// <summary>The bytes the progress has counted so far; main thread only.</summary>
    public long Received { get; set; }

    /// <summary>Why the body could not be written, or null.</summary>
    public Exception? WriteFault { get; private set; }

    /// <summary>Why the request could not be sent, or null.</summary>
    public Exception? SendFault { get; private set; }

    /// <summary>Whether the body's digest is the one its line names; read once the job is ready.</summary>
    public bool DigestMatches { get; private set; }

    /// <summary>Whether both queues are through; set on the main thread.</summary>
    public bool Handled { get; private set; }

    /// <summary>Whether the job is over and may be placed (or reported).</summary>
    public bool Ready => Request is null || (Handled && (Request.IsDone || SendFault is not null));

    /// <summary>Sends the request; on the thread of whoever freed the connection.</summary>
    public void Start()
    {
        if (Request is null)
        {
            EndOfBody(answered: false);
            return;
        }
        StartedAt = Stopwatch.GetTimestamp();
        try
        {
            _feed.OnSend(Request.Uri.OriginalString);
            Request.Send(_feed.Service);
        }
        catch (Exception e)
        {
            // Aborted before it went out because the pass ended, or refused by the service; a pass still going throws it on the main thread.
            SendFault = e;
            EndOfBody(answered: false);
        }
    }

    /// <summary>Ends the request, its file and its queues' work when the pass stops before placing it; main thread.</summary>
    public void Cancel()
    {
        lock (_gate)
        {
            _cancelled = true;
        }
        Request?.Abort();
    }

    /// <inheritdoc/>
    public ValueTask TakeAsync(byte[] buffer, int count, CancellationToken token)
    {
        var room = _feed.Budget.TakeAsync(count, token);
        if (!room.IsCompletedSuccessfully)
        {
            return TakeLaterAsync(room, buffer, count);
        }
        Queue(buffer, count);
        return ValueTask.CompletedTask;
    }

    private async ValueTask TakeLaterAsync(ValueTask room, byte[] buffer, int count)
    {
        try
        {
            await room.ConfigureAwait(false);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
        Queue(buffer, count);
    }

    private void Queue(byte[] buffer, int count)
    {
        if (_pieces == 0 && count == File.fileSize)
        {
            // The whole body in one piece (most small files): kept until the exchange is over, then
            // hashed and written on the network thread while the next file's request is on its way.
            _pieces = 1;
            _wholePiece = new Piece(buffer, count, users: 1);
            return;
        }
        if (_wholePiece is { } first)
        {
            // A piece after a whole body cannot come (the body is capped at the line's size); should one, both go the long way.
            _wholePiece = null;
            QueueToBoth(first.Buffer!, first.Count);
        }
        _pieces++;
        QueueToBoth(buffer, count);
    }

    private void QueueToBoth(byte[] buffer, int count)
    {
        var piece = new Piece(buffer, count, users: 2);
        _hasher.Add(piece);
        _writer.Add(piece);
    }

    /// <summary>The exchange is over (its connection free): the queues finish the body.</summary>
    public void OnExchangeEnded(HttpRequest request, HttpRequestStates state, HttpResponse? response) =>
        EndOfBody(state == HttpRequestStates.Finished && response is { IsSuccess: true });

    private void EndOfBody(bool answered)
    {
        _answered = answered;
        // The connection is free: the next file goes out before this one is hashed and written.
        _feed.Release(failed: !answered);
        if (_wholePiece is { } whole)
        {
            _wholePiece = null;
            HashPiece(whole);
            WritePiece(whole);
            Release(whole);
            HashEnd();
            WriteEnd();
            return;
        }
        _hasher.Add(Piece.End);
        _writer.Add(Piece.End);
    }

    private void Hash(Piece piece)
    {
        if (piece != Piece.End)
        {
            HashPiece(piece);
            Release(piece);
            return;
        }
        HashEnd();
    }

    private void HashPiece(Piece piece)
    {
        var bytes = piece.Bytes;
        if (_digest is null && _hash is null && bytes.Length == File.fileSize)
        {
            // The whole body in one piece: one call, no running digest.
            _hash = MD5.HashData(bytes.Span);
            return;
        }
        // A piece after a whole body cannot come (the body is capped at the line's size); should one, the digest is wrong either way.
        _hash = null;
        _digest ??= _feed.RentDigest();
        _digest.AppendData(bytes.Span);
    }

    private void HashEnd()
    {
        if (_digest is not null)
        {
            _hash = _digest.GetHashAndReset();
            _feed.ReturnDigest(_digest);
            _digest = null;
        }
        _hash ??= MD5.HashData([]);
        DigestMatches = string.Equals(Convert.ToHexStringLower(_hash), File.fileMd5, StringComparison.Ordinal);
        if (!DigestMatches)
        {
            _feed.Stop();
        }
        QueueDone();
    }

    private void Write(Piece piece)
    {
        if (piece != Piece.End)
        {
            WritePiece(piece);
            Release(piece);
            return;
        }
        WriteEnd();
    }

    private void WritePiece(Piece piece)
    {
        if (WriteFault is not null)
        {
            return;
        }
        try
        {
            var stream = OpenOnce();
            stream?.Write(piece.Bytes.Span);
        }
        catch (Exception e)
        {
            Fault(e);
        }
    }

    private void WriteEnd()
    {
        try
        {
            // An empty body makes an empty file.
            if (_answered && WriteFault is null)
            {
                OpenOnce();
            }
            _stream?.Dispose();
        }
        catch (Exception e)
        {
            Fault(e);
        }
        _stream = null;
        if (Volatile.Read(ref _cancelled))
        {
            TryDelete(Partial);
        }
        QueueDone();
    }

    private Stream? OpenOnce()
    {
        if (_stream is not null)
        {
            return _stream;
        }
        lock (_gate)
        {
            // A pass that has ended leaves no file behind for the next one to clear.
            return _cancelled ? null : _stream = _open();
        }
    }

    private void Fault(Exception e)
    {
        WriteFault ??= e;
        // The body is not wanted any more.
        Request?.Abort();
    }

    private void Release(Piece piece)
    {
        if (piece.Release())
        {
            _feed.Budget.Give(piece.Count);
        }
    }

    private void QueueDone()
    {
        if (Interlocked.Decrement(ref _queuesLeft) != 0)
        {
            return;
        }
        _feed.Slice.PostQuietly(() => Handled = true);
        // The main thread is woken only when it waits for this job, or when the pass is going to end here.
        Interlocked.MemoryBarrier();
        if (_awaited || !_answered || !DigestMatches || WriteFault is not null)
        {
            _feed.Slice.Wake();
        }
    }

    /// <summary>Marks the job as the one the main thread sleeps until; its end wakes it.</summary>
    public void Await()
    {
        _awaited = true;
        Interlocked.MemoryBarrier();
    }

    /// <summary>Throws a send fault that is not an abort of the pass's own making, as it would have been thrown on the main thread.</summary>
    public void ThrowSendFault()
    {
        if (SendFault is { } fault)
        {
            ExceptionDispatchInfo.Throw(fault);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            System.IO.File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next pass clears the folder.
        }
    }

    /// <summary>A piece of a body in a pooled buffer, shared by the two queues; the last to finish with it gives the buffer back.</summary>
    private sealed class Piece(byte[]? buffer, int count, int users)
    {
        public static readonly Piece End = new(null, 0, 0);

        private int _users = users;

        public byte[]? Buffer => buffer;

        public int Count { get; } = count;

        public ReadOnlyMemory<byte> Bytes => buffer.AsMemory(0, Count);

        public bool Release()
        {
            if (Interlocked.Decrement(ref _users) != 0)
            {
                return false;
            }
            ArrayPool<byte>.Shared.Return(buffer!);
            return true;
        }
    }

    /// <summary>Pieces worked in the order they came, by one pool thread at a time.</summary>
    private sealed class PieceQueue(Action<Piece> work) : IThreadPoolWorkItem
    {
        private readonly ConcurrentQueue<Piece> _pieces = new();
        private int _scheduled;

        public void Add(Piece piece)
        {
            _pieces.Enqueue(piece);
            if (Interlocked.Exchange(ref _scheduled, 1) == 0)
            {
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            }
        }

        public void Execute()
        {
            while (true)
            {
                while (_pieces.TryDequeue(out var piece))
                {
                    work(piece);
                }
                // A full fence: the look at the queue below must not move before the reset, or a piece added
                // in between (whose adder still saw this run scheduled) would never be worked.
                Interlocked.Exchange(ref _scheduled, 0);
                if (_pieces.IsEmpty || Interlocked.Exchange(ref _scheduled, 1) != 0)
                {
                    return;
                }
            }
        }
    }
}
