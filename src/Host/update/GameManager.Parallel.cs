using System.Collections;
using System.Diagnostics;
using System.Security.Cryptography;
using Quillmarsh.Host.net;
using Quillmarsh.Host.util;
using Quillmarsh.Http;
using static Quillmarsh.Host.net.Global;

namespace Quillmarsh.Host.update;

// The download list fetched on several connections at once, when the settings ask for it.
public sealed partial class GameManager
{
    /// <summary>How many resource files a pass fetches at once (the settings file's "DownloadConnections"); 1 fetches them one after another.</summary>
    public static int DownloadConnections { get => ConnectionValues.Of.DownloadConnections; set => ConnectionValues.Of.DownloadConnections = value; }

    /// <summary>
    /// Fetches the files with up to <paramref name="connections"/> transfers running, and still
    /// finishes them strictly in list order: each file is checked, moved into place and listed only
    /// after every file before it, so the stored index, the reported error (that of the first file in
    /// the list that fails) and the progress read as in the one-at-a-time pass.
    /// </summary>
    /// <remarks>
    /// The progress names the first unfinished file and counts the bytes of every file in flight.
    /// A pass cut off anywhere leaves only whole, listed files; bodies still arriving stay in the
    /// folder of partial files, which the next pass clears.
    /// </remarks>
    private IEnumerator DownloadFilesAtOnce(StoredIndexWriter writer, List<FileData> files, double totalMB, int connections, Action<PassOutcome> onComplete, UpdateFileHandler? handler)
    {
        var count = files.Count;
        var baseUrl = Global.ResourceUrlOf(Global.ResourceAddress);
        var slots = new Transfer?[count];
        var free = new Stack<IncrementalHash>();
        var report = handler?.onUpdateProgress;
        var watch = Stopwatch.StartNew();
        long placedBytes = 0;
        long inFlightBytes = 0;
        int started = 0;
        try
        {
            for (int next = 0; next < count; next++)
            {
                // Keep the connections busy: the files after this one start while it is still coming in.
                while (started < count && started < next + connections)
                {
                    var transfer = StartTransfer(files[started], started, baseUrl, free, out var notMade, (delta) =>
                    {
                        inFlightBytes += delta;
                        report?.Invoke(placed(next), count, UpdateProgress.DoneMB(inFlightBytes, placedBytes), totalMB, UpdateProgress.SpeedKB(inFlightBytes + placedBytes, watch.Elapsed.TotalSeconds));
                    });
                    if (transfer is null)
                    {
                        onComplete(notMade);
                        yield break;
                    }
                    slots[started++] = transfer;
                }

                var current = slots[next]!;
                if (current.Request is null)
                {
                    // An address that makes no URL fails like a request that could not be sent.
                    onComplete(new PassOutcome(PassFailure.Transfer, Global.GetHintMessage(HintCode.RequestError)));
                    yield break;
                }
                var slice = Slice;
                while (!slice.Wait(() => current.Request.IsDone))
                {
                    yield return null;
                }
                var file = files[next];
                var result = DownloadResult(current.Request, current.Operation!, file.filePath, file.fileSize);
                var hash = current.Digest.GetHashAndReset();
                free.Push(current.Digest);
                slots[next] = null;
                inFlightBytes -= current.Received;
                placedBytes += file.fileSize;
                if (result.HasError)
                {
                    TryDelete(current.Partial);
                    onComplete(new PassOutcome(PassFailure.Transfer, result.error!));
                    yield break;
                }
                // Bytes that do not hash to the line's digest never reach their place: the path is the error.
                if (!string.Equals(Convert.ToHexStringLower(hash), file.fileMd5, StringComparison.Ordinal))
                {
                    TryDelete(current.Partial);
                    onComplete(new PassOutcome(PassFailure.WrongDigest, file.filePath));
                    yield break;
                }
                var placedOutcome = MoveListed(writer, file, current.Partial);
                if (placedOutcome.Failed)
                {
                    onComplete(placedOutcome);
                    yield break;
                }
            }
            onComplete(PassOutcome.Done);
        }
        finally
        {
            // Whatever ended the pass, nothing started for it goes on or stays behind.
            foreach (var transfer in slots)
            {
                if (transfer is not null)
                {
                    transfer.Request?.Abort();
                    TryDelete(transfer.Partial);
                }
            }
            foreach (var digest in free)
            {
                digest.Dispose();
            }
            foreach (var transfer in slots)
            {
                transfer?.Digest.Dispose();
            }
        }

        // The file the progress names: the first one not yet in place, counted from 1.
        static int placed(int next) => next + 1;
    }

    // Starts one file's transfer into its partial file; null (and why) when the partial folder cannot be made.
    private Transfer? StartTransfer(FileData file, int position, string baseUrl, Stack<IncrementalHash> free, out PassOutcome notMade, Action<long> onBytes)
    {
        var partial = PartialFileOf(position, out notMade);
        if (partial is null)
        {
            return null;
        }
        var digest = free.Count > 0 ? free.Pop() : IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var transfer = new Transfer(partial, digest);
        var request = DownloadRequest(ServerType.Resource, Global.ResourceHost, baseUrl + EscapeUrlPath(file.filePath), file.filePath,
            (_, received, _) =>
            {
                // Progress arrives on the main thread, through the frame slice.
                onBytes(received - transfer.Received);
                transfer.Received = received;
            },
            digest, OpenerOf(partial), file.fileSize);
        if (request is not null)
        {
            transfer.Request = request;
            transfer.Operation = SendDownload(request);
        }
        return transfer;
    }

    /// <summary>One file on its way: its request, the partial file it streams into and the digest fed as it arrives.</summary>
    private sealed class Transfer(string partial, IncrementalHash digest)
    {
        public string Partial { get; } = partial;

        public IncrementalHash Digest { get; } = digest;

        public HttpRequest? Request { get; set; }

        public HttpRequestOperation? Operation { get; set; }

        public long Received { get; set; }
    }

    // The values behind the static names above, one set per host context.
    private sealed class ConnectionValues
    {
        public static ConnectionValues Of => HostContext.Current.Part<ConnectionValues>();

        public int DownloadConnections = 1;
    }
}
