using Quillmarsh.Host.util;
using static Quillmarsh.Host.net.Global;

namespace Quillmarsh.Host.update;

// Files on the device that turn out unusable: listed files gone or cut short, scripts that do not
// load, bundles that do not open. Each is dropped from its stored index, so the next start fetches
// it again, and the player gets the update error dialog with its reload.
public sealed partial class GameManager
{
    /// <summary>Whether this run has shown a dialog for a damaged file already (one is enough to send the player round again).</summary>
    private bool m_damageShown;

    /// <summary>Moves the unchanged files that are missing or have another size than listed onto the fetch list, so a deleted or truncated file is fetched before it is used.</summary>
    /// <remarks>One look at each file's length: cheap enough for every start.</remarks>
    private static void RecheckUnchanged(FileUpdateData plan, bool remote)
    {
        var fetch = remote ? plan.downloadFiles : plan.extractFiles;
        var kept = new List<FileData>(plan.unchangedFiles.Count);
        foreach (var file in plan.unchangedFiles)
        {
            var path = DataFileOf(file.filePath);
            var info = path is null ? null : new FileInfo(path);
            if (info is { Exists: true } && info.Length == file.fileSize)
            {
                kept.Add(file);
            }
            else
            {
                Util.LogWarning($"{file.filePath}: listed with {file.fileSize} bytes but {(info is { Exists: true } ? info.Length + " bytes" : "missing")}; fetched again");
                fetch.Add(file);
            }
        }
        if (kept.Count != plan.unchangedFiles.Count)
        {
            plan.unchangedFiles.Clear();
            plan.unchangedFiles.AddRange(kept);
        }
    }

    /// <summary>Checks that the scripts a pass fetched load; answers "" or the path of the first that does not, dropped from its index.</summary>
    private string CheckFetchedScripts(FileUpdateData plan)
    {
        if (Scripts is null)
        {
            return "";
        }
        foreach (var file in plan.extractFiles.Concat(plan.downloadFiles))
        {
            if (!file.filePath.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) || DataFileOf(file.filePath) is not { } path || !File.Exists(path))
            {
                continue;
            }
            var problem = Scripts.CheckScript(path);
            if (problem.Length > 0)
            {
                Util.LogError($"{file.filePath} does not load: {problem}");
                DropListed(file.filePath);
                return file.filePath;
            }
        }
        return "";
    }

    /// <summary>Drops every listed file that a script failure names from its index; answers the first such path, or "".</summary>
    private static string DropFilesNamedIn(string scriptError)
    {
        var first = "";
        var root = Util.DataPath;
        foreach (var index in new[] { AppConst.LAUNCH_FILE_NAME, AppConst.GAME_FILE_NAME })
        {
            var map = new FileIndex();
            IndexFormat.LoadFile(root + index, map);
            foreach (var file in map)
            {
                // Lua shortens long chunk names from the left ("...luahost/lua/x.lua:3: ..."), so the tail of the path is what is looked for.
                var named = scriptError.Contains(root + file.filePath, StringComparison.Ordinal)
                    || scriptError.Contains("/" + file.filePath + ":", StringComparison.Ordinal);
                if (named && DropListed(file.filePath) && first.Length == 0)
                {
                    first = file.filePath;
                }
            }
        }
        return first;
    }

    /// <summary>Takes a report of a damaged file: a listed one is dropped and, once a run, the stage's error dialog is shown.</summary>
    private void OnDamagedFile(string fullPath, string reason)
    {
        // Only the driver of the running engine answers; one whose engine is gone stays out of it.
        if (!Quillmarsh.Engine.EngineObject.IsAlive(this) || !ReferenceEquals(Quillmarsh.Engine.EngineLoop.Current, Engine))
        {
            return;
        }
        var relative = Path.GetRelativePath(Path.GetFullPath(Util.DataPath), Path.GetFullPath(fullPath)).Replace('\\', '/');
        if (relative.StartsWith("..", StringComparison.Ordinal) || !DropListed(relative) || m_damageShown)
        {
            return;
        }
        m_damageShown = true;
        Fail(m_state <= ResourceState.LaunchFileInitialized ? HintCode.UpdateLaunchFile : HintCode.UpdateGameFile, relative);
    }

    /// <summary>Removes a path from the stored index that lists it and deletes the file; false when no index lists it.</summary>
    /// <remarks>The index is rewritten whole in one rename, like at the start of a pass, so a stop meanwhile keeps it consistent.</remarks>
    internal static bool DropListed(string filePath)
    {
        var dropped = false;
        foreach (var index in new[] { AppConst.LAUNCH_FILE_NAME, AppConst.GAME_FILE_NAME })
        {
            var indexPath = Util.DataPath + index;
            var map = new FileIndex();
            IndexFormat.LoadFile(indexPath, map);
            if (!map.ContainsKey(filePath))
            {
                continue;
            }
            var rest = map.Where(f => f.filePath != filePath).ToList();
            try
            {
                StoredIndexWriter.Create(indexPath, rest).Dispose();
                dropped = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Util.LogError($"{filePath} could not be dropped from {index}: {e.Message}");
            }
        }
        if (dropped && DataFileOf(filePath) is { } path)
        {
            TryDelete(path);
        }
        return dropped;
    }
}
