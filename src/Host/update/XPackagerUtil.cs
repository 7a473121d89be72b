using System.Collections;
using System.Text;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Tasks;
using Quillmarsh.Formats;
using Quillmarsh.Host.diagnostics;
using Quillmarsh.Host.net;
using Quillmarsh.Host.util;
using Quillmarsh.Http;

namespace Quillmarsh.Host.update;

/// <summary>Keeps a folder of package files in step with a remote copy through a file list of names, MD5s and sizes: builds lists, plans, downloads, copies out of the package and removes.</summary>
/// <remarks>
/// A file list is one "name|md5|size" line per file. The planning and download operations are
/// step-wise tasks that end silently when the network fails: the caller sees only that no further
/// progress arrives. The local list is saved after every file, so an interrupted run keeps what it
/// finished. Names come from the network: a name that would lead outside the local folder is
/// refused with a log line and never written, copied or deleted.
/// </remarks>
public static class XPackagerUtil
{
    /// <summary>The folder of the files beside the application's documents.</summary>
    public static string LocalResPath => HostEngine.Current.Paths.PersistentDataPath + "/../Documents/res";

    // ---- Building lists ----

    /// <summary>Appends every file of a folder that matches the pattern and that the strategy accepts, with "/" separators.</summary>
    public static void CollectFiles(List<string> list, string folder, string pattern, Predicate<string>? strategy, SearchOption searchOption)
    {
        foreach (var file in Directory.GetFiles(folder, pattern, searchOption))
        {
            var path = file.Replace('\\', '/');
            if (strategy is null || strategy(path))
            {
                list.Add(path);
            }
        }
    }

    /// <summary>Appends every folder below a parent that matches the pattern and that the strategy accepts, as the file system names them.</summary>
    public static void CollectFolders(List<string> list, string folderParent, string pattern, Predicate<string>? strategy, SearchOption searchOption)
    {
        foreach (var folder in Directory.GetDirectories(folderParent, pattern, searchOption))
        {
            if (strategy is null || strategy(folder))
            {
                list.Add(folder);
            }
        }
    }

    /// <summary>Gives each path's MD5; a path listed twice is kept once.</summary>
    public static Dictionary<string, string> GenerateMD5Map(List<string> fileList)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in fileList)
        {
            map[file] = MakeMD5(file);
        }
        return map;
    }

    /// <summary>Gives a file's MD5 as 32 lower-case hexadecimal digits; any failure raises "md5file() fail, error:…".</summary>
    public static string MakeMD5(string filePath) => Util.md5file(filePath);

    /// <summary>Gives a file's length in bytes; any failure raises "sizefile() fail, error:…".</summary>
    public static long GetFileSize(string filePath) => Util.sizefile(filePath);

    /// <summary>Writes the file list of the given files: one line each with the name below <paramref name="rootPath"/>, the MD5 and the size.</summary>
    public static void GenerateFileList(string rootPath, List<string> fileList, string output)
    {
        var prefix = rootPath + "/";
        using var writer = new StreamWriter(output, append: false, new UTF8Encoding(false));
        foreach (var file in fileList)
        {
            var name = file.Replace('\\', '/').Replace(prefix, "", StringComparison.Ordinal);
            writer.Write(IndexLine.Format(name, MakeMD5(file), GetFileSize(file)));
            writer.WriteLine();
        }
    }

    // ---- Reading and writing lists ----

    /// <summary>Reads a file list's text; lines without exactly three fields are skipped.</summary>
    /// <exception cref="FormatException">A size is not a decimal 64-bit number.</exception>
    /// <exception cref="ArgumentException">A name is listed twice.</exception>
    public static OrderedDictionary<string, FileListInfo> _ParseFileListContent(string? content)
    {
        var map = new OrderedDictionary<string, FileListInfo>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(content))
        {
            return map;
        }
        foreach (var piece in content.Split('\n'))
        {
            var line = piece.AsSpan();
            switch (IndexLine.Split(line, out var nameLength, out var md5Start, out var md5Length, out var size))
            {
                case IndexLineKind.NotAnEntry:
                    continue;
                case IndexLineKind.BadSize:
                    throw new FormatException($"the size of the file list line \"{piece}\" is not a number");
            }
            var name = line[..nameLength].ToString();
            map.Add(name, new FileListInfo(name, line.Slice(md5Start, md5Length).ToString(), size));
        }
        return map;
    }

    /// <summary>Gives the text of a file list: its entries in order, joined with line feeds, without a final one.</summary>
    public static string _MakeFileListContent(OrderedDictionary<string, FileListInfo> map) =>
        string.Join("\n", map.Values.Select(f => IndexLine.Format(f.fileName, f.fileMD5, f.fileSize)));

    /// <summary>Reads a file list from a file; an empty list when the file is missing or cannot be read.</summary>
    /// <exception cref="FormatException">A size is not a decimal 64-bit number.</exception>
    /// <exception cref="ArgumentException">A name is listed twice.</exception>
    public static OrderedDictionary<string, FileListInfo> _LoadFileList(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new OrderedDictionary<string, FileListInfo>(StringComparer.Ordinal);
        }
        return _ParseFileListContent(text);
    }

    /// <summary>Writes a file list; false when it could not be written.</summary>
    /// <remarks>The text goes to a temporary file that replaces the old list in one rename: a killed run leaves the old list or the new one.</remarks>
    public static bool _SaveFileList(OrderedDictionary<string, FileListInfo> map, string path)
    {
        var temporary = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(false).GetBytes(_MakeFileListContent(map));
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            HostLog.Warning("the file list " + path + " could not be saved: " + e.Message);
            return false;
        }
    }

    // ---- Planning and applying ----

    /// <summary>Fetches the remote list and plans against the local and the shipped one: what to fetch, what to copy out of the package, what to remove.</summary>
    /// <remarks>A failed fetch ends the task with the plan's lists empty and no report.</remarks>
    public static IEnumerator CheckUpdateFiles(DataOfCheckUpdateFiles data, string remoteUrl, string localPath, string streamingAssetsPath, string fileListName)
    {
        data.RemoteUrl = remoteUrl;
        data.LocalPath = localPath;
        data.StreamingAssetsPath = streamingAssetsPath;
        data.FileListName = fileListName;
        data.TotalDownloadSize = 0;
        data.DownloadFiles.Clear();
        data.RemoveFiles.Clear();
        data.DecompressFiles.Clear();

        var request = Fetch(remoteUrl + "/" + fileListName);
        yield return request;
        if (!HttpRequestOperation.Succeeded(request.Request))
        {
            yield break;
        }

        var remote = _ParseFileListContent(Encoding.UTF8.GetString(request.Request.Response!.Data));
        var local = _LoadFileList(localPath + "/" + fileListName);
        var shipped = _LoadFileList(streamingAssetsPath + "/" + fileListName);
        foreach (var entry in remote.Values)
        {
            if (local.TryGetValue(entry.fileName, out var mine) && mine.fileMD5 == entry.fileMD5)
            {
                continue;
            }
            if (shipped.TryGetValue(entry.fileName, out var inPackage) && inPackage.fileMD5 == entry.fileMD5)
            {
                data.DecompressFiles.Add(entry);
            }
            else
            {
                data.DownloadFiles.Add(entry);
                data.TotalDownloadSize += entry.fileSize;
            }
        }
        foreach (var entry in local.Values)
        {
            if (!remote.ContainsKey(entry.fileName))
            {
                data.RemoveFiles.Add(entry);
            }
        }
    }

    /// <summary>Fetches the planned files one after another, reporting (name, files done, files to fetch, progress fraction, bytes per second) about once a second and after each file.</summary>
    /// <remarks>
    /// While a file arrives the fraction counts files ((p + done) / total); after each file it counts
    /// bytes (done bytes / total bytes). Each file is written and the local list saved before the
    /// next one starts. A failed request or a failed write ends the task without a report.
    /// </remarks>
    public static IEnumerator DownloadFiles(DataOfCheckUpdateFiles data, Action<string, int, int, float, float>? onProgress)
    {
        var listPath = data.LocalPath + "/" + data.FileListName;
        var local = _LoadFileList(listPath);
        var total = data.DownloadFiles.Count;
        var done = 0;
        long doneSize = 0;
        var perFile = 1f / total;
        var clock = HostEngine.Current.Time;
        var lastTime = clock.RealTimeSinceStartPrecise;
        double lastSize = 0;
        float speed = 0;
        foreach (var entry in data.DownloadFiles)
        {
            var target = LocalFileOf(data.LocalPath, entry.fileName);
            if (target is null)
            {
                continue;
            }
            var request = Fetch(data.RemoteUrl + "/" + entry.fileName);
            while (!request.IsDone)
            {
                var p = request.Progress;
                var now = clock.RealTimeSinceStartPrecise;
                var size = doneSize + (p * entry.fileSize);
                // The first look comes in the frame the request was sent: no time has passed to measure a speed over.
                var interval = now - lastTime;
                speed = interval > 0 ? (float)((size - lastSize) / interval) : 0f;
                lastTime = now;
                lastSize = size;
                onProgress?.Invoke(entry.fileName, done, total, (p + done) * perFile, speed);
                yield return new WaitRealSeconds(1f);
            }
            if (!HttpRequestOperation.Succeeded(request.Request))
            {
                yield break;
            }
            try
            {
                Util.EnsureDirectoryExist(target);
                File.WriteAllBytes(target, request.Request.Response!.Data);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                HostLog.Warning("the file " + target + " could not be written: " + e.Message);
                yield break;
            }
            local[entry.fileName] = entry;
            if (!_SaveFileList(local, listPath))
            {
                yield break;
            }
            done += 1;
            doneSize += entry.fileSize;
            onProgress?.Invoke(entry.fileName, done, total, data.TotalDownloadSize > 0 ? (float)doneSize / data.TotalDownloadSize : 1f, speed);
        }
    }

    /// <summary>Copies the planned files out of the shipped copy into the local folder, recording each in the local list, reporting after each file; then waits one frame.</summary>
    /// <remarks>The local list is saved after every file, as in <see cref="DownloadFiles"/>. A file that cannot be copied ends the task without a report.</remarks>
    public static IEnumerator DecompressFiles(DataOfCheckUpdateFiles data, Action<string, int, int, float, float>? onProgress)
    {
        var listPath = data.LocalPath + "/" + data.FileListName;
        var local = _LoadFileList(listPath);
        var total = data.DecompressFiles.Count;
        var done = 0;
        foreach (var entry in data.DecompressFiles)
        {
            var source = LocalFileOf(data.StreamingAssetsPath, entry.fileName);
            var target = LocalFileOf(data.LocalPath, entry.fileName);
            if (source is null || target is null)
            {
                continue;
            }
            try
            {
                Util.EnsureDirectoryExist(target);
                File.Copy(source, target, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                HostLog.Warning("the shipped file " + source + " could not be copied: " + e.Message);
                yield break;
            }
            local[entry.fileName] = entry;
            if (!_SaveFileList(local, listPath))
            {
                yield break;
            }
            done += 1;
            onProgress?.Invoke(entry.fileName, done, total, (float)done / total, 0f);
        }
        yield return null;
    }

    /// <summary>Deletes the local files the remote list no longer has and takes them out of the local list.</summary>
    public static void RemoveFiles(DataOfCheckUpdateFiles data)
    {
        var listPath = data.LocalPath + "/" + data.FileListName;
        var local = _LoadFileList(listPath);
        foreach (var entry in data.RemoveFiles)
        {
            local.Remove(entry.fileName);
            var target = LocalFileOf(data.LocalPath, entry.fileName);
            if (target is not null && File.Exists(target))
            {
                File.Delete(target);
            }
        }
        _SaveFileList(local, listPath);
    }

    private static HttpRequestOperation Fetch(string url)
    {
        var engine = HostEngine.Current;
        HttpRequest request;
        try
        {
            request = new HttpRequest(new Uri(url, UriKind.Absolute), HttpMethods.Get) { Timeout = HttpManager.Seconds(HttpManager.DownloadTimeout) };
        }
        catch (UriFormatException)
        {
            // An address that makes no URL fails like a request that could not be sent.
            request = new HttpRequest(new Uri("https://invalid.invalid/"), HttpMethods.Get);
            request.Abort();
            return new HttpRequestOperation(request);
        }
        return HostHttp.Send(request, engine);
    }

    /// <summary>Gives the full path of a listed name inside a folder, or null (with a log line) when the name would lead outside it.</summary>
    private static string? LocalFileOf(string folder, string fileName)
    {
        var fault = SafePath.TryResolve(folder, fileName, out var full);
        if (fault != PathFault.None)
        {
            HostLog.Warning("refused file list name \"" + fileName + "\": " + SafePath.Describe(fault));
            return null;
        }
        return full;
    }
}
