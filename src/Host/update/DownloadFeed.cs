using System.Security.Cryptography;
using Quillmarsh.Http;

namespace Quillmarsh.Host.update;

/// <summary>Keeps up to a number of a pass's transfers on the wire, in list order, starting the next one on the network side as soon as a connection is free.</summary>
/// <remarks>
/// A connection is free again once its file's body is in: the next file goes out while that body
/// is still hashed and written. A file that fails on the wire stops the feed at once, one whose
/// digest is wrong as soon as the digest is taken, so after a bad file nothing more is asked for
/// than what was already on its way (on one connection, at most the next file).
/// </remarks>
internal sealed class DownloadFeed : IDisposable
{
    /// <summary>Bytes of bodies the feed holds in memory at most, waiting to be hashed and written; past it the transfers wait.</summary>
    public const long MemoryLimit = 8L * 1024 * 1024;

    private readonly object _gate = new();
    private readonly Queue<DownloadJob> _waiting = new();
    private readonly Stack<IncrementalHash> _digests = new();
    private readonly int _connections;
    private int _running;
    private bool _stopped;
    private bool _disposed;

    /// <summary>Makes a feed of <paramref name="connections"/> transfers at once through <paramref name="service"/>; <paramref name="onSend"/> hears each URL as it goes out.</summary>
    public DownloadFeed(int connections, FrameSlice slice, HttpService service, Action<string> onSend)
    {
        _connections = connections;
        Slice = slice;
        Service = service;
        OnSend = onSend;
    }

    /// <summary>The queue through which the jobs reach the main thread.</summary>
    public FrameSlice Slice { get; }

    /// <summary>The service the transfers go through.</summary>
    public HttpService Service { get; }

    /// <summary>Hears the URL of every request as it is sent.</summary>
    public Action<string> OnSend { get; }

    /// <summary>The memory the bodies on their way share.</summary>
    public MemoryBudget Budget { get; } = new(MemoryLimit);

    /// <summary>Queues a job behind those already queued and starts it when a connection is free.</summary>
    public void Add(DownloadJob job)
    {
        lock (_gate)
        {
            if (_stopped)
            {
                return;
            }
            _waiting.Enqueue(job);
        }
        Pump();
    }

    /// <summary>Gives a job's connection back; a job that failed on the wire stops the feed.</summary>
    public void Release(bool failed)
    {
        lock (_gate)
        {
            _running--;
            _stopped |= failed;
        }
        Pump();
    }

    /// <summary>Starts nothing more.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _stopped = true;
            _waiting.Clear();
        }
    }

    /// <summary>Takes a digest from the feed's spares, or makes one.</summary>
    public IncrementalHash RentDigest()
    {
        lock (_gate)
        {
            if (_digests.Count > 0)
            {
                return _digests.Pop();
            }
        }
        return IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    }

    /// <summary>Gives a reset digest back for the next job.</summary>
    public void ReturnDigest(IncrementalHash digest)
    {
        lock (_gate)
        {
            if (!_disposed)
            {
                _digests.Push(digest);
                return;
            }
        }
        digest.Dispose();
    }

    /// <summary>Stops the feed and frees its spare digests; jobs still running free their own.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            _disposed = true;
            _waiting.Clear();
            while (_digests.Count > 0)
            {
                _digests.Pop().Dispose();
            }
        }
    }

    private void Pump()
    {
        while (true)
        {
            DownloadJob job;
            lock (_gate)
            {
                if (_stopped || _running >= _connections || _waiting.Count == 0)
                {
                    return;
                }
                job = _waiting.Dequeue();
                _running++;
            }
            // Outside the lock: sending runs the request as far as its first wait on this thread.
            job.Start();
        }
    }
}
