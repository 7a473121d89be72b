/*
 * Runs one update pass over HTTP, for the launch files or the game files, driven by callbacks
 * rather than a loop. DownloadIndex fetches the index, OnIndexDownloaded compares it with the
 * files on the device, and TakeUpdateList turns the differences into an ordered list.
 * DownloadNextFile and OnFileDownloaded then call each other, one request at a time, until the
 * position reaches the end of that list. The stage in _currentState decides which index is fetched
 * and which error text is shown, so it has to be set before each step that reads it. Failures go
 * to the launcher's callbacks where it gave them.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quillmarsh.Formats;
using Quillmarsh.Framework.Core;
using Quillmarsh.Host.net;
using Quillmarsh.Host.util;
using Quillmarsh.Http;
using static Quillmarsh.Host.net.Global;

namespace Quillmarsh.Host.update;

// The server's index, the update list made by hashing what is on the device, the downloads and the errors.
public sealed partial class GameManagerBackup
{
    /// <summary>One file of the update list: its size and the MD5 its bytes must have.</summary>
    private readonly record struct UpdateEntry(long Size, string Md5);

    /// <summary>
    /// A power of two, so it is exact as a float; applying it twice turns bytes into megabytes.
    /// </summary>
    private const float BYTE_TO_KB = 1f / 1024;

    /// <summary>Fetches the index of the current pass; when it arrives, every listed file that is present with the right MD5 is kept and every other one goes on the update list.</summary>
    private void DownloadIndex()
    {
        string index;
        // A retry after a failed file comes back here from a later stage of the same pass.
        if (_currentState is ResourceState.DownloadLaunchFile or ResourceState.UpdateLaunchFile)
        {
            // Going back to the download stage matters on a retry: TakeUpdateList and
            // OnIndexFailed both choose their next step by it.
            _currentState = ResourceState.DownloadLaunchFile;
            index = AppConst.LAUNCH_FILE_NAME;
        }
        else if (_currentState is ResourceState.DownloadGameFile or ResourceState.WaitUpdateQuery or ResourceState.UpdateGameFile)
        {
            _currentState = ResourceState.DownloadGameFile;
            index = AppConst.GAME_FILE_NAME;
        }
        else
        {
            Util.Log("no index to fetch in state " + _currentState);
            return;
        }
        // The address is read anew on each call, so a retry after a change of address source uses
        // the current one. With version 12 the URL ends in "?v=12".
        var url = ResourceUrlOf(ResourceAddress) + index + "?v=" + SvnVersion.ToString(CultureInfo.InvariantCulture);
        Util.Log("launch file url: " + url);
        if (!TrySendDownload(url, index, OnIndexDownloaded, null))
        {
            // No request exists here, so the failure handler gets null and takes the same route as
            // for a failed transfer.
            OnIndexFailed(null);
        }
    }

    /// <summary>
    /// Stores the index, then builds the update list from the same bytes in memory. A storage error
    /// ends the pass here; a transfer error goes to OnIndexFailed, which may try another address.
    /// </summary>
    private void OnIndexDownloaded(string indexFileName, HttpRequest request)
    {
        var data = Util.DataPath;
        try
        {
            Util.EnsureDirectoryExist(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.Log("IOException ====> " + e.Message);
            ReportIOError();
            return;
        }
        if (!HttpRequestOperation.Succeeded(request))
        {
            OnIndexFailed(request);
            return;
        }

        var body = request.Response!.Data;
        try
        {
            // The path is a plain concatenation, so the data path must end in a separator for the
            // index to land inside the folder.
            File.WriteAllBytes(data + indexFileName, body);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.Log("IOException ====> " + e.Message);
            ReportIOError();
            return;
        }
        // Insertion order is kept and becomes the download order. Names compare by exact case; a
        // repeated name keeps its first position but takes the size and MD5 of the later line.
        var list = new OrderedDictionary<string, UpdateEntry>(StringComparer.Ordinal);
        foreach (var line in Encoding.UTF8.GetString(body).Split('\n'))
        {
            if (line.Length == 0)
            {
                continue;
            }
            // A line reads name|md5|size, such as "a/b.lua|<md5>|120"; fields after the third are
            // ignored. Trimming the fields also removes the carriage return of a CRLF index.
            var parts = line.Split('|');
            if (parts.Length < 3 || !long.TryParse(parts[2].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var size))
            {
                Util.Log("skipped index line: " + line);
                continue;
            }
            var name = parts[0].Trim();
            var md5 = parts[1].Trim();
            var file = SafePath.Resolve(data, name);
            // A name that does not resolve never enters the list, which lets OnFileDownloaded
            // resolve it again without a null check.
            if (file is null)
            {
                Util.Log("refused path: " + name);
                continue;
            }
            if (File.Exists(file))
            {
                if (md5 == HashOrEmpty(file))
                {
                    continue;
                }
                // A wrong copy goes before its download, so what is on the device is never a stale file.
                TryDelete(file);
            }
            list[name] = new UpdateEntry(size, md5);
        }
        TakeUpdateList(list);
    }

    /// <summary>
    /// Turns a read error into a result that counts as a mismatch, so one unreadable file is
    /// fetched again instead of ending the whole comparison.
    /// </summary>
    private static string HashOrEmpty(string file)
    {
        try
        {
            return Util.md5file(file);
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>
    /// A failed delete is only logged: the file is on the update list anyway, and its download
    /// overwrites the old copy.
    /// </summary>
    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.Log("could not delete " + file + ": " + e.Message);
        }
    }

    /// <summary>Makes <paramref name="list"/> the update list; asks the launcher before the first download when it gave a question.</summary>
    private void TakeUpdateList(OrderedDictionary<string, UpdateEntry> list)
    {
        // All progress state starts over with the new list, so a retry does not add the bytes of
        // the previous attempt to its totals.
        _fileUpdated.Clear();
        _fileUpdateList.Clear();
        _fileUpdateIndex = 0;
        _fileUpdateSize = 0;
        _fileUpdateMap = list;
        foreach (var (name, entry) in list)
        {
            _fileUpdateList.Add(name);
            _fileUpdated[name] = 0;
            _fileUpdateSize += entry.Size;
        }
        // The stage moves on before the empty-list check, so OnAllDownloaded sees the update stage
        // even when nothing had to be fetched.
        if (_currentState == ResourceState.DownloadGameFile)
        {
            _currentState = ResourceState.UpdateGameFile;
        }
        else if (_currentState == ResourceState.DownloadLaunchFile)
        {
            _currentState = ResourceState.UpdateLaunchFile;
        }
        if (_fileUpdateList.Count == 0)
        {
            OnAllDownloaded();
            return;
        }
        SendMessage(NotiConst.START_DOWNLOADING, null);
        if (_onUpdateQuery is { } query)
        {
            // The waiting stage replaces the update stage, so the latter is saved first. Both are
            // set before the question is asked, so an answer given inside the call already finds
            // them.
            _previousState = _currentState;
            _currentState = ResourceState.WaitUpdateQuery;
            query(QuerySizeMB(_fileUpdateSize));
        }
        else
        {
            DownloadNextFile();
        }
    }

    /// <summary>The size the download question names: megabytes to two decimals, at least 0.01 so a list of tiny files never asks about 0 MB.</summary>
    internal static float QuerySizeMB(long bytes) => MathF.Max(0.01f, Round2(MegaBytes(bytes)));

    /// <summary>
    /// For example, 1,572,864 bytes give 1.5, while 1,000 bytes give about 0.00095, which rounds to
    /// 0 and which QuerySizeMB raises to 0.01.
    /// </summary>
    private static float MegaBytes(long bytes) => bytes * BYTE_TO_KB * BYTE_TO_KB;

    private static float Round2(float value) => MathF.Round(value, 2);

    /// <summary>
    /// Needs a position below the list's count; TakeUpdateList and OnFileDownloaded check that
    /// before calling.
    /// </summary>
    private void DownloadNextFile()
    {
        var name = _fileUpdateList[_fileUpdateIndex];
        var url = ResourceUrlOf(ResourceAddress) + name + "?v=" + SvnVersion.ToString(CultureInfo.InvariantCulture);
        _watch.Restart();
        if (!TrySendDownload(url, name, OnFileDownloaded, OnProgress))
        {
            _watch.Reset();
            // A request that could not be made is passed on as null, so it shares the counting and
            // error report of a failed download.
            OnFileDownloaded(name, null);
        }
    }

    private void OnProgress(HttpRequest request, long received, long length)
    {
        if (request.Tag is not string name)
        {
            return;
        }
        // The count for a file is replaced, not added to, because the client reports the bytes so
        // far. The sum below therefore covers earlier files and the current one without counting
        // twice.
        _fileUpdated[name] = received;
        if (_onUpdateProgress is { } report)
        {
            long done = 0;
            foreach (var bytes in _fileUpdated.Values)
            {
                done += bytes;
            }
            var seconds = _watch.Elapsed.TotalSeconds;
            // Kilobytes per second for the current file alone: 512,000 bytes after 2 seconds are
            // 500 KB / 2 = 250. With no time elapsed it reports 0 instead of dividing by zero.
            var speed = seconds > 0 ? Round2((float)(received * BYTE_TO_KB / seconds)) : 0f;
            // The position counts the files already finished, so adding one gives the number of
            // the current file, starting at 1.
            report(_fileUpdateIndex + 1, _fileUpdateList.Count, Round2(MegaBytes(done)), Round2(MegaBytes(_fileUpdateSize)), speed);
        }
        // The total is not positive when the length is unknown; the watch then runs on until the
        // next file restarts it.
        if (length > 0 && received >= length)
        {
            _watch.Reset();
        }
    }

    private void OnFileDownloaded(string name, HttpRequest? request)
    {
        Util.Log("download update file: " + name + "; request state: " + (request?.State.ToString() ?? "none"));
        // Advanced before the outcome is known, so the test at the end compares the next position:
        // after the last of three files it is 3, and the pass finishes.
        _fileUpdateIndex += 1;
        var failed = request is null || !HttpRequestOperation.Succeeded(request);
        if (!failed)
        {
            var body = request!.Response!.Data;
            // The body is checked in memory before anything is written, so a wrong one never
            // reaches the disk. The hash is lower-case hex and compared exactly, so the index must
            // list lower-case digests.
            if (!_fileUpdateMap.TryGetValue(name, out var entry) || Convert.ToHexStringLower(MD5.HashData(body)) != entry.Md5)
            {
                Util.Log("download update file: " + name + " does not match its index line");
                failed = true;
            }
            else
            {
                // The list holds only names that resolved inside the data folder.
                var path = SafePath.Resolve(Util.DataPath, name)!;
                try
                {
                    Util.EnsureDirectoryExist(path);
                    File.WriteAllBytes(path, body);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Util.Log("IOException ====> " + e.Message);
                    ReportIOError();
                    // Leaving here requests no further file: a storage error stops the chain.
                    return;
                }
            }
        }
        if (failed)
        {
            LogRequestState(request);
            var stage = _currentState switch
            {
                ResourceState.UpdateGameFile => GetHintMessage(HintCode.ResourceServer) + ":" + GetHintMessage(HintCode.UpdateGameFile),
                ResourceState.UpdateLaunchFile => GetHintMessage(HintCode.ResourceServer) + ":" + GetHintMessage(HintCode.UpdateLaunchFile),
                _ => "",
            };
            var text = stage + "," + HintOf(request) + "\n" + ResourceAddress;
            Util.Log(text);
            if (_onUpdateError is { } onError)
            {
                // The scripts decide how to go on (a retry re-fetches the index and hashes again).
                onError(text);
                return;
            }
        }
        if (_fileUpdateIndex < _fileUpdateList.Count)
        {
            DownloadNextFile();
        }
        else
        {
            OnAllDownloaded();
        }
    }

    private void OnIndexFailed(HttpRequest? request)
    {
        // While another address source remains, the player sees no error: the fetcher looks up the
        // next address and OnResourceAddressFound starts the index again. The stage is left as it
        // is, so DownloadIndex resumes the same pass.
        if (HasNextAddressSource(ResourceAddressSource) && NetworkFetcher.Instance is { } fetcher)
        {
            fetcher.FetchNextNetworkAddress(ServerType.Resource, ResourceHost, ResourceAddressSource, OnResourceAddressFound);
            return;
        }
        string stage;
        if (_currentState == ResourceState.DownloadGameFile)
        {
            stage = GetHintMessage(HintCode.ResourceServer) + ":" + GetHintMessage(HintCode.DownloadGameFile);
        }
        else if (_currentState == ResourceState.DownloadLaunchFile)
        {
            stage = GetHintMessage(HintCode.ResourceServer) + ":" + GetHintMessage(HintCode.DownloadLaunchFile);
        }
        else
        {
            return;
        }
        LogRequestState(request);
        var text = stage + "," + HintOf(request) + "\n" + ResourceAddress;
        if (_onHandleError is { } handle)
        {
            handle("DownloadFileError", text);
        }
        else
        {
            SendError(text, ReFetchResourceAddressWithClean);
        }
    }

    /// <summary>
    /// An empty address means the lookup found nothing, which is reported as a missing network; any
    /// other restarts the index fetch.
    /// </summary>
    private void OnResourceAddressFound(string address)
    {
        Util.Log("=================== resource address: " + address);
        if (!string.IsNullOrEmpty(address))
        {
            DownloadIndex();
            return;
        }
        var text = GetHintMessage(HintCode.ResourceServer) + ": " + GetHintMessage(HintCode.NoNetwork);
        if (_onHandleError is { } handle)
        {
            handle("ConnectResourceServerError", text);
        }
        else
        {
            SendError(text, ReFetchResourceAddressWithClean);
        }
    }

    /// <summary>
    /// Called for failed folder creation and failed writes. The launcher's handler gets the hint
    /// text; without a handler a message goes out with no text. Callers must return afterwards,
    /// since this does not stop the pass itself.
    /// </summary>
    private void ReportIOError()
    {
        var text = GetHintMessage(HintCode.OutOfDiskSpace);
        if (_onHandleError is { } handle)
        {
            handle("IOError", text);
        }
        else
        {
            SendMessage(NotiConst.IO_ERROR_MESSAGE, null);
        }
    }

    private void LogRequestState(HttpRequest? request)
    {
        var line = "current state: " + _currentState + "; request state: " + (request?.State.ToString() ?? "none");
        if (request?.Response is { } response)
        {
            line += "; status code: " + response.StatusCode.ToString(CultureInfo.InvariantCulture);
        }
        Util.Log(line);
    }

    private static string HintOf(HttpRequest? request) =>
        request is null ? GetHintMessage(HintCode.RequestError) : GetHttpHintMessage(request);

    /// <summary>Sends a GET of <paramref name="url"/> with the resource server's "Host"; false when the address makes no URL.</summary>
    private bool TrySendDownload(string url, string name, Action<string, HttpRequest> done, Action<HttpRequest, long, long>? progress)
    {
        // Checked before the listeners are told, so they hear only of URLs that are handed to the
        // HTTP service. On false, the done callback is not called and the caller must handle the
        // failure.
        if (!Uri.TryCreate(url, UriKind.Absolute, out _))
        {
            return false;
        }
        RequestListeners.Of.Requested?.Invoke(url);
        if (progress is null)
        {
            Http.SendDownload(url, ResourceHost, HttpMethods.Get, name, done);
        }
        else
        {
            Http.SendDownload(url, ResourceHost, HttpMethods.Get, name, done, progress);
        }
        return true;
    }

    /// <summary>Raised with the full URL of every request the updater sends; the tests count downloads with it.</summary>
    internal static event Action<string>? Requested
    {
        add => RequestListeners.Of.Requested += value;
        remove => RequestListeners.Of.Requested -= value;
    }

    // The listeners of the requests, one list per host context.
    private sealed class RequestListeners
    {
        /// <summary>
        /// Looked up through the current host context on each use, so listeners added in one
        /// context are not called for requests of another.
        /// </summary>
        public static RequestListeners Of => HostContext.Current.Part<RequestListeners>();

        public Action<string>? Requested;
    }

    /// <summary>The HTTP service the downloads go through: the registered one, else one on this object.</summary>
    private HttpManager Http =>
        Facade.Current?.GetManager<HttpManager>(ManagerName.Http)
        ?? SceneObject.GetComponent<HttpManager>()
        ?? SceneObject.AddComponent<HttpManager>();
}
