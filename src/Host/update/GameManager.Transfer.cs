using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Quillmarsh.Host.net;
using Quillmarsh.Host.util;
using Quillmarsh.Http;
using static Quillmarsh.Host.net.Global;

namespace Quillmarsh.Host.update;

// The two single-file transfers: out of the package, and from a server.
public sealed partial class GameManager
{
    /// <summary>The error of a packaged file that cannot be read.</summary>
    public const string READ_FILE_ERROR = "ReadFile error";

    /// <summary>Reads one file of the package's content; reports its bytes, or "ReadFile error".</summary>
    /// <remarks>The desktop package is a folder, so the file is read from the file system at once.</remarks>
    public IEnumerator ExtractFile(string fileName, Action<Result> onComplete)
    {
        var path = Util.AppContentPath() + fileName;
        Result result;
        try
        {
            result = new Result(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            result = new Result(READ_FILE_ERROR);
        }
        onComplete(result);
        yield break;
    }

    /// <summary>Fetches one file from a server with the resource version appended; reports its bytes, or the hint text of the failure.</summary>
    /// <param name="serverType">Which server, for the proxy rule.</param>
    /// <param name="host">The server's domain, sent as "Host" also when the URL is built on an IP address.</param>
    /// <param name="url">The URL without the version query.</param>
    /// <param name="fileName">The request's tag.</param>
    /// <param name="onComplete">Receives the result once.</param>
    /// <param name="onProgress">The HTTP client's progress callback (request, bytes so far, total or -1), or null.</param>
    /// <remarks>The body is kept in memory, so it is bounded by the in-memory cap of the settings file.</remarks>
    public IEnumerator DownloadFile(ServerType serverType, string host, string url, string fileName, Action<Result> onComplete, Action<HttpRequest, long, long>? onProgress)
    {
        var request = DownloadRequest(serverType, host, url, fileName, onProgress, null);
        if (request is null)
        {
            // An address that makes no URL fails like a request that could not be sent.
            onComplete(new Result(Global.GetHintMessage(HintCode.RequestError)));
            yield break;
        }
        var slice = Slice;
        var wait = SendDownload(request);
        while (!slice.Wait(() => request.IsDone))
        {
            yield return null;
        }
        onComplete(DownloadResult(request, wait, fileName, null));
    }

    /// <summary>Makes the request of one download (with its "?v=", time-out, proxy and "Host" header, and a body capped at <paramref name="maxLength"/>); null when the URL is not valid.</summary>
    private static HttpRequest? DownloadRequest(ServerType serverType, string host, string url, string fileName, Action<HttpRequest, long, long>? onProgress, long? maxLength)
    {
        var full = string.Format(CultureInfo.InvariantCulture, "{0}?v={1}", url, Global.SvnVersion);
        HttpRequest request;
        try
        {
            request = new HttpRequest(new Uri(full), HttpMethods.Get)
            {
                Timeout = TimeSpan.FromSeconds(HttpManager.DownloadTimeout),
                OnDownloadProgress = onProgress,
                Tag = fileName,
                Proxy = Global.GetProxyOfHost(serverType),
                MaxBodyLength = maxLength,
            };
        }
        catch (UriFormatException)
        {
            return null;
        }
        // Without a domain there is nothing to name; the URL's own host goes out instead.
        if (!string.IsNullOrEmpty(host))
        {
            request.AddHeader("Host", host);
        }
        return request;
    }

    /// <summary>Sends a download through the driver's frame slice, so its completion can come within the frame.</summary>
    private HttpRequestOperation SendDownload(HttpRequest request)
    {
        TransferValues.Of.Requested?.Invoke(request.Uri.OriginalString);
        request.Dispatcher = Slice;
        return HostHttp.Send(request, Engine);
    }

    /// <summary>The outcome of a finished download: its bytes, or the text to report.</summary>
    private static Result DownloadResult(HttpRequest request, HttpRequestOperation wait, string fileName, long? maxLength)
    {
        if (request.State == HttpRequestStates.Finished && request.Response is { IsSuccess: true } response)
        {
            return new Result(response.Data);
        }
        if (request.Exception is BodyTooLongException && maxLength is not null)
        {
            // A body longer than its index line says is not that file: like a wrong digest, its name is the error.
            Util.LogWarning($"{fileName}: {request.Exception.Message}");
            return new Result(fileName);
        }
        if (request.Exception is { } failure)
        {
            Util.LogWarning($"{fileName}: {failure.GetType().Name}: {failure.Message}");
        }
        return new Result(Global.GetHttpHintMessage(wait));
    }

    /// <summary>The driver's frame slice: its requests complete through it, so several files fit in a frame.</summary>
    private FrameSlice Slice => m_slice ??= new FrameSlice(Engine, SliceBudgetSeconds);

    /// <summary>The real time per frame the driver may wait for its own work; tests set 0 to make every request take a frame.</summary>
    internal static double SliceBudgetSeconds { get => TransferValues.Of.SliceBudgetSeconds; set => TransferValues.Of.SliceBudgetSeconds = value; }

    private FrameSlice? m_slice;

    /// <summary>Raised with the full URL of every request the driver sends; the update tests count downloads with it.</summary>
    internal static event Action<string>? Requested
    {
        add => TransferValues.Of.Requested += value;
        remove => TransferValues.Of.Requested -= value;
    }

    // The values behind the static names above, one set per host context.
    private sealed class TransferValues
    {
        public static TransferValues Of => HostContext.Current.Part<TransferValues>();

        public double SliceBudgetSeconds = FrameSlice.DefaultBudgetSeconds;
        public Action<string>? Requested;
    }
}
