using System.Collections;
using System.Security.Cryptography;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Formats;
using Quillmarsh.Host.net;
using Quillmarsh.Host.util;
using static Quillmarsh.Host.net.Global;

namespace Quillmarsh.Host.update;

// One pass over a plan: delete, rewrite the stored index, extract, download.
public sealed partial class GameManager
{
    /// <summary>Carries out a plan: deletes, rewrites the stored index with the unchanged files, then extracts and downloads, listing each file once it is written.</summary>
    /// <remarks>
    /// Whatever ends the pass, the stored index lists the unchanged files and exactly those fetched
    /// files that were written whole, so the next run goes on from there.
    /// </remarks>
    private IEnumerator UpdateFileList(string indexFileName, FileUpdateData plan, Action<string> onComplete, UpdateFileHandler? handler)
    {
        // The pass works with outcomes; only here, at its edge, do they become the texts the update reports.
        var outcome = PassOutcome.Done;
        yield return RunPass(indexFileName, plan, o => outcome = o, handler);
        onComplete(outcome.ToText());
    }

    private IEnumerator RunPass(string indexFileName, FileUpdateData plan, Action<PassOutcome> onComplete, UpdateFileHandler? handler)
    {
        if (AppConst.DebugMode && !AppConst.UpdateMode)
        {
            onComplete(PassOutcome.Done);
            yield break;
        }

        if (plan.deleteFiles.Count > 0)
        {
            var deleted = DeleteFileList(plan.deleteFiles);
            if (deleted.Failed)
            {
                onComplete(deleted);
                yield break;
            }
        }

        // The rewritten index no longer lists the files about to be replaced; their old copies go first, so
        // that a pass cut off after the rewrite leaves no file behind that no index lists (and that no
        // later delete list could name once the server drops it).
        var replaced = DeleteFileList(plan.extractFiles);
        if (!replaced.Failed)
        {
            replaced = DeleteFileList(plan.downloadFiles);
        }
        if (replaced.Failed)
        {
            onComplete(replaced);
            yield break;
        }

        StoredIndexWriter writer;
        var indexPath = Util.DataPath + indexFileName;
        m_madeFolders.Clear();
        // Bodies of a pass that was cut off are never listed; they go before the new ones come in.
        ClearPartialFolder();
        try
        {
            Util.EnsureDirectoryExist(indexPath);
            writer = StoredIndexWriter.Create(indexPath, plan.unchangedFiles);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old index is still whole; a full disk is reported as such, anything else as the index that cannot be placed.
            Util.LogWarning($"{indexFileName}: cannot be written: {e.Message}");
            onComplete(PassOutcome.OfWrite(e, indexFileName));
            yield break;
        }

        var outcome = PassOutcome.Done;
        try
        {
            if (plan.extractFiles.Count > 0)
            {
                yield return ExtractFileList(writer, plan.extractFiles, o => outcome = o, handler);
            }
            if (!outcome.Failed && plan.downloadFiles.Count > 0)
            {
                yield return DownloadFileList(writer, plan.downloadFiles, o => outcome = o, handler);
            }
        }
        finally
        {
            // Also when the task is stopped (the object destroyed mid-pass): what was written stays listed.
            CloseQuietly(writer);
        }
        onComplete(outcome);
    }

    /// <summary>Deletes the listed files from the data folder where they exist; the outcome names the path that could not be deleted.</summary>
    private static PassOutcome DeleteFileList(List<FileData> files)
    {
        foreach (var file in files)
        {
            var path = DataFileOf(file.filePath);
            if (path is null)
            {
                continue;
            }
            try
            {
                if (File.Exists(path))
                {
                    File.Delete(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new PassOutcome(PassFailure.CannotDelete, file.filePath);
            }
        }
        return PassOutcome.Done;
    }

    /// <summary>Copies the listed files out of the package into the data folder, listing each in the stored index.</summary>
    private IEnumerator ExtractFileList(StoredIndexWriter writer, List<FileData> files, Action<PassOutcome> onComplete, UpdateFileHandler? handler)
    {
        var count = files.Count;
        for (var i = 0; i < count; i++)
        {
            var file = files[i];
            // Reading from the package blocks; past the frame's budget the rest waits for the next frame.
            if (!Slice.HasTimeLeft())
            {
                yield return null;
            }
            handler?.onExtractProgress?.Invoke(i + 1, count);
            var result = Result.Empty;
            yield return ExtractFile(file.filePath, r => result = r);
            if (result.HasError)
            {
                onComplete(new PassOutcome(PassFailure.Transfer, result.error!));
                yield break;
            }
            var written = WriteListed(writer, file, result.data!);
            if (written.Failed)
            {
                onComplete(written);
                yield break;
            }
        }
        onComplete(PassOutcome.Done);
    }

    /// <summary>Asks before downloading (when the launcher gave a query), then fetches the listed files, checks each one's digest, writes it and lists it, in list order.</summary>
    private IEnumerator DownloadFileList(StoredIndexWriter writer, List<FileData> files, Action<PassOutcome> onComplete, UpdateFileHandler? handler)
    {
        long total = 0;
        foreach (var file in files)
        {
            total += file.fileSize;
        }
        var totalMB = UpdateProgress.TotalMB(total);

        if (handler?.onUpdateQuery is { } query)
        {
            m_iUserInput = 0;
            query(totalMB);
            // An answer given inside the query goes on without waiting a frame.
            while (m_iUserInput == 0)
            {
                yield return null;
            }
            if (m_iUserInput != 1)
            {
                LoadLoadingScene();
                onComplete(new PassOutcome(PassFailure.Cancelled, ""));
                yield break;
            }
        }

        var connections = Math.Clamp(DownloadConnections, 1, HostSettings.MaxDownloadConnections);
        yield return DownloadFilesAhead(writer, files, totalMB, connections, onComplete, handler);
    }

    /// <summary>Writes a whole file into the data folder, then its line into the stored index.</summary>
    /// <remarks>A partly written file is removed again: it is not listed, and on a full disk its space is wanted.</remarks>
    private PassOutcome WriteListed(StoredIndexWriter writer, FileData file, byte[] data) =>
        PlaceListed(writer, file, path => FileWriter(path, data), null);

    /// <summary>Moves a downloaded body into its place in the data folder, then writes its line into the stored index.</summary>
    private PassOutcome MoveListed(StoredIndexWriter writer, FileData file, string partial) =>
        PlaceListed(writer, file, path => File.Move(partial, path, overwrite: true), partial);

    /// <summary>Puts one file in its place and lists it. A full disk is reported as such; a path the data folder cannot hold
    /// (a folder is in its place, or the file system refuses the name) as that path, with the reason in the log.</summary>
    private PassOutcome PlaceListed(StoredIndexWriter writer, FileData file, Action<string> place, string? partial)
    {
        var path = DataFileOf(file.filePath);
        if (path is null)
        {
            TryDelete(partial);
            return RefusedPath(file, "it may not be placed in the data folder");
        }
        if (Directory.Exists(path))
        {
            TryDelete(partial);
            return RefusedPath(file, "a folder of that name is in its place");
        }
        try
        {
            // Most files of a pass share a few folders; each is made (or found) once per pass.
            var folder = Path.GetDirectoryName(path)!;
            if (!m_madeFolders.Contains(folder))
            {
                Util.EnsureDirectoryExist(path);
                m_madeFolders.Add(folder);
            }
            place(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(partial);
            TryDelete(path);
            return Refused(file, e);
        }
        try
        {
            writer.WriteLine(file);
            return PassOutcome.Done;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refused(file, e);
        }
    }

    /// <summary>Escapes each segment of an index path for a URL, so the server is asked for exactly that name under the resource postfix.</summary>
    /// <remarks>"%2e%2e/x" stays a file named "%2e%2e" rather than being read as ".." and leaving the postfix; a "?" or "#" stays part of the name.</remarks>
    internal static string EscapeUrlPath(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    private static PassOutcome RefusedPath(FileData file, string reason)
    {
        Util.LogWarning($"{file.filePath}: cannot be written: {reason}");
        return new PassOutcome(PassFailure.CannotPlace, file.filePath);
    }

    private static PassOutcome Refused(FileData file, Exception e)
    {
        var outcome = PassOutcome.OfWrite(e, file.filePath);
        return outcome.Failure == PassFailure.DiskFull ? outcome : RefusedPath(file, e.Message);
    }

    /// <summary>Whether a failed write means the device has no room (or no quota) left.</summary>
    /// <remarks>The operating system's error number rides in the low bits of the exception's result code.</remarks>
    internal static bool IsDiskFull(Exception e)
    {
        if (e is not IOException)
        {
            return false;
        }
        var code = e.HResult & 0xFFFF;
        return OperatingSystem.IsWindows()
            ? code is 0x27 or 0x70 // ERROR_HANDLE_DISK_FULL, ERROR_DISK_FULL
            : code is 28 or 122; // ENOSPC, EDQUOT
    }

    /// <summary>The folder inside the data folder that holds bodies still arriving; nothing in it is ever listed.</summary>
    public const string PARTIAL_FOLDER = ".partial/";

    /// <summary>Gives the file that receives the body of the pass's file number <paramref name="index"/>, making its folder; null (and why) when it cannot be made.</summary>
    private string? PartialFileOf(int index, out PassOutcome notMade)
    {
        var folder = Util.DataPath + PARTIAL_FOLDER;
        notMade = PassOutcome.Done;
        try
        {
            if (m_madeFolders.Add(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_madeFolders.Remove(folder);
            Util.LogWarning($"{PARTIAL_FOLDER}: cannot be made: {e.Message}");
            notMade = PassOutcome.OfWrite(e, PARTIAL_FOLDER);
            return null;
        }
        return folder + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".part";
    }

    /// <summary>Removes what a pass that was cut off left in the folder of arriving bodies.</summary>
    private static void ClearPartialFolder()
    {
        var folder = Util.DataPath + PARTIAL_FOLDER;
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover that cannot go now is truncated when its name comes round again.
        }
    }

    /// <summary>Opens the file that receives a downloaded body; tests replace it to make a write fail.</summary>
    internal static Func<string, Stream> PartialFileOpener { get => PassValues.Of.PartialFileOpener; set => PassValues.Of.PartialFileOpener = value; }

    // Taken now, on the main thread: the body is opened on a pool thread, outside this context.
    private static Func<Stream> OpenerOf(string partial)
    {
        var open = PartialFileOpener;
        return () => open(partial);
    }

    /// <summary>Opens (or truncates) a file for a body arriving in pieces.</summary>
    /// <remarks>
    /// The pieces are large and written whole, so the stream keeps no buffer of its own. The folder is
    /// cleared at the start of a pass, so the file is made new, which costs the file system half of
    /// truncating; a leftover the clearing could not remove is truncated instead. Nothing else opens
    /// these files, so no lock is taken.
    /// </remarks>
    internal static Stream OpenPartialFile(string path)
    {
        try
        {
            return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        }
        catch (IOException) when (File.Exists(path))
        {
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        }
    }

    /// <summary>The folders made or found during the current pass.</summary>
    private readonly HashSet<string> m_madeFolders = new(StringComparer.Ordinal);

    /// <summary>Writes a file's bytes; tests replace it to make a write fail.</summary>
    internal static Action<string, byte[]> FileWriter { get => PassValues.Of.FileWriter; set => PassValues.Of.FileWriter = value; }

    /// <summary>Gives the full path of an index path inside the data folder, or null when it would lead outside.</summary>
    private static string? DataFileOf(string filePath) => SafePath.Resolve(Util.DataPath, filePath);

    private static void TryDelete(string? path)
    {
        if (path is null || !File.Exists(path))
        {
            return;
        }
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the file is not listed either way.
        }
    }

    private static void CloseQuietly(StoredIndexWriter writer)
    {
        try
        {
            writer.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // On a full disk the last line may not have fitted; the lines before it are on disk.
        }
    }

    // The values behind the static names above, one set per host context.
    private sealed class PassValues
    {
        public static PassValues Of => HostContext.Current.Part<PassValues>();

        public Action<string, byte[]> FileWriter = File.WriteAllBytes;
        public Func<string, Stream> PartialFileOpener = OpenPartialFile;
    }
}
