using System.Collections;
using System.Diagnostics;
using Quillmarsh.Host.net;
using Quillmarsh.Host.util;
using static Quillmarsh.Host.net.Global;

namespace Quillmarsh.Host.update;

// The download list fetched ahead of the main thread, on one connection or several.
public sealed partial class GameManager
{
    /// <summary>How many resource files a pass fetches at once (the settings file's "DownloadConnections"); 1 fetches them one after another.</summary>
    public static int DownloadConnections { get => ConnectionValues.Of.DownloadConnections; set => ConnectionValues.Of.DownloadConnections = value; }

    /// <summary>The most files fetched ahead of the first one not yet in place.</summary>
    private const int MaxFilesAhead = 256;

    /// <summary>The most bytes (by the index's sizes) fetched ahead of the first file not yet in place, beyond one file per connection.</summary>
    private const long MaxBytesAhead = 64L * 1024 * 1024;

    /// <summary>The files the main thread lets finish before it wakes to place them.</summary>
    private const int WakeBatch = 16;

    /// <summary>The longest the main thread sleeps before it looks for finished files.</summary>
    private const double LookSeconds = 0.002;

    /// <summary>
    /// Fetches the files with up to <paramref name="connections"/> transfers on the wire, and
    /// finishes them strictly in list order: each file is checked, moved into place and listed only
    /// after every file before it, so the stored index and the reported error (that of the first file
    /// in the list that fails) read as in a pass that takes one file after another.
    /// </summary>
    /// <remarks>
    /// The transfers run ahead of the main thread: a connection takes the next file as soon as a body
    /// is in, while the bodies are hashed and written on pool threads; the main thread places as many
    /// finished files as its frame's budget allows. A file that fails on the wire or by its digest
    /// stops the fetching: nothing after it is placed or listed, and what was already on its way is
    /// stopped and its partial file removed.
    /// On one connection the progress is that of the file on the wire (its number, and the sizes of
    /// those before it); on several it names the first unfinished file and counts the bytes of every
    /// file in flight. A pass cut off anywhere leaves only whole, listed files; bodies still arriving
    /// stay in the folder of partial files, which the next pass clears.
    /// </remarks>
    private IEnumerator DownloadFilesAhead(StoredIndexWriter writer, List<FileData> files, double totalMB, int connections, Action<PassOutcome> onComplete, UpdateFileHandler? handler)
    {
        var count = files.Count;
        var baseUrl = Global.ResourceUrlOf(Global.ResourceAddress);
        var jobs = new DownloadJob?[count];
        var report = handler?.onUpdateProgress;
        var watch = Stopwatch.StartNew();
        var slice = Slice;
        // Taken here, on the main thread: the requests go out on pool threads, outside this context.
        var transfers = TransferValues.Of;
        using var feed = new DownloadFeed(connections, slice, HostHttp.Service, url => transfers.Requested?.Invoke(url));
        var progress = new PassProgress(count, totalMB, report, watch);
        long bytesAhead = 0;
        long sizesBefore = 0;
        int built = 0;
        try
        {
            for (int next = 0; next < count; next++)
            {
                // Keep the connections fed: files after this one are asked for while it is still coming in.
                while (built < count && (built <= next + connections || (built - next < MaxFilesAhead && bytesAhead < MaxBytesAhead)))
                {
                    var job = MakeJob(feed, files[built], built, baseUrl, connections == 1 ? progress.OfFile(sizesBefore) : progress.OfPass(), out var notMade);
                    if (job is null)
                    {
                        onComplete(notMade);
                        yield break;
                    }
                    jobs[built] = job;
                    bytesAhead += job.File.fileSize;
                    sizesBefore += job.File.fileSize;
                    built++;
                    feed.Add(job);
                }

                var current = jobs[next]!;
                progress.Placed = next;
                if (!current.Ready)
                {
                    // Sleep until a later file is in, so that each wake-up places a batch; a failure wakes at once,
                    // and a look every little while catches a batch whose last file came in out of turn.
                    jobs[Math.Min(next + WakeBatch, built - 1)]!.Await();
                    while (!slice.Wait(() => current.Ready, LookSeconds))
                    {
                        yield return null;
                    }
                }
                jobs[next] = null;
                bytesAhead -= current.File.fileSize;
                progress.Done(current);
                var placed = Finish(writer, current);
                if (placed.Failed)
                {
                    onComplete(placed);
                    yield break;
                }
                // Many small files finish in one frame, but not so many that the frame stalls.
                if (next + 1 < count && !slice.HasTimeLeft())
                {
                    yield return null;
                }
            }
            onComplete(PassOutcome.Done);
        }
        finally
        {
            // Whatever ended the pass, nothing started for it goes on or stays behind.
            feed.Stop();
            foreach (var job in jobs)
            {
                if (job is not null)
                {
                    job.Cancel();
                    TryDelete(job.Partial);
                }
            }
        }
    }

    /// <summary>Checks a finished job and, when it is right, moves its file into place and lists it.</summary>
    private PassOutcome Finish(StoredIndexWriter writer, DownloadJob job)
    {
        var file = job.File;
        if (job.Request is null)
        {
            // An address that makes no URL fails like a request that could not be sent.
            return new PassOutcome(PassFailure.Transfer, Global.GetHintMessage(HintCode.RequestError));
        }
        job.ThrowSendFault();
        if (job.WriteFault is { } fault)
        {
            TryDelete(job.Partial);
            if (fault is not (IOException or UnauthorizedAccessException or NotSupportedException))
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
            }
            // The device's fault, not the server's: a full disk, or a body the file system would not take.
            Util.LogWarning($"{file.filePath}: the body cannot be written: {fault.Message}");
            return new PassOutcome(PassFailure.Transfer, IsDiskFull(fault) ? Global.GetHintMessage(HintCode.OutOfDiskSpace) : file.filePath);
        }
        var result = DownloadResult(job.Request, job.Operation!, file.filePath, file.fileSize);
        if (result.HasError)
        {
            TryDelete(job.Partial);
            return new PassOutcome(PassFailure.Transfer, result.error!);
        }
        // Bytes that do not hash to the line's digest never reach their place: the path is the error.
        if (!job.DigestMatches)
        {
            TryDelete(job.Partial);
            return new PassOutcome(PassFailure.WrongDigest, file.filePath);
        }
        return MoveListed(writer, file, job.Partial);
    }

    // Makes one file's job and its request into its partial file; null (and why) when the partial folder cannot be made.
    private DownloadJob? MakeJob(DownloadFeed feed, FileData file, int position, string baseUrl, Action<DownloadJob, long> onProgress, out PassOutcome notMade)
    {
        var partial = PartialFileOf(position, out notMade);
        if (partial is null)
        {
            return null;
        }
        var job = new DownloadJob(feed, position, file, partial, OpenerOf(partial));
        var request = DownloadRequest(ServerType.Resource, Global.ResourceHost, baseUrl + EscapeUrlPath(file.filePath), file.filePath,
            (_, received, _) => onProgress(job, received), file.fileSize);
        if (request is not null)
        {
            request.PieceSink = job;
            request.OnExchangeEnded = job.OnExchangeEnded;
            // The completion and the progress wait for the main thread's next look; only a finished job wakes it.
            request.Dispatcher = feed.Slice.Quiet;
            job.Request = request;
            job.Operation = new HttpRequestOperation(request);
        }
        return job;
    }

    /// <summary>The progress of a pass that fetches ahead; every report is made on the main thread.</summary>
    private sealed class PassProgress(int count, double totalMB, Action<int, int, double, double, double>? report, Stopwatch watch)
    {
        private long _placedBytes;
        private long _inFlightBytes;

        /// <summary>The number of files in place.</summary>
        public int Placed { get; set; }

        /// <summary>Reports as one file after another does: the file's own number, the sizes of the files before it plus its bytes, its own speed.</summary>
        public Action<DownloadJob, long> OfFile(long sizesBefore) => (job, received) =>
        {
            var elapsed = job.StartedAt == 0 ? 0 : Stopwatch.GetElapsedTime(job.StartedAt).TotalSeconds;
            report?.Invoke(job.Position + 1, count, UpdateProgress.DoneMB(received, sizesBefore), totalMB, UpdateProgress.SpeedKB(received, elapsed));
            job.Received = received;
        };

        /// <summary>Reports for several files at once: the first unfinished file, and the bytes of every file in flight.</summary>
        public Action<DownloadJob, long> OfPass() => (job, received) =>
        {
            _inFlightBytes += received - job.Received;
            job.Received = received;
            report?.Invoke(Placed + 1, count, UpdateProgress.DoneMB(_inFlightBytes, _placedBytes), totalMB, UpdateProgress.SpeedKB(_inFlightBytes + _placedBytes, watch.Elapsed.TotalSeconds));
        };

        /// <summary>Counts a finished file as done.</summary>
        public void Done(DownloadJob job)
        {
            _inFlightBytes -= job.Received;
            _placedBytes += job.File.fileSize;
        }
    }

    // The values behind the static names above, one set per host context.
    private sealed class ConnectionValues
    {
        public static ConnectionValues Of => HostContext.Current.Part<ConnectionValues>();

        public int DownloadConnections = 1;
    }
}
