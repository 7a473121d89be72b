using System.Collections;
using Quillmarsh.Host.net;
using Quillmarsh.Host.util;
using static Quillmarsh.Host.net.Global;

namespace Quillmarsh.Host.update;

// The index copies and the plans made from them.
public sealed partial class GameManager
{
    /// <summary>Compares an index against the server's copy when remote update is on, else against the package's copy alone.</summary>
    public IEnumerator CheckIndexFile(string indexFileName, Action<string, FileUpdateData?> onComplete)
    {
        if (AppConst.UpdateMode)
        {
            yield return CheckIndexFileRemote(indexFileName, onComplete);
        }
        else
        {
            yield return CheckIndexFileInpack(indexFileName, onComplete);
        }
    }

    /// <summary>Fetches the server's copy of an index and plans against it, the stored copy and the package's copy.</summary>
    /// <remarks>Fails when the server's copy cannot be fetched, or when it (or the package's) has a line with a size that is not a number or a path that may not be touched.</remarks>
    public IEnumerator CheckIndexFileRemote(string indexFileName, Action<string, FileUpdateData?> onComplete)
    {
        var remote = Result.Empty;
        yield return DownloadFile(
            ServerType.Resource,
            Global.ResourceHost,
            Global.ResourceUrlOf(Global.ResourceAddress) + indexFileName,
            indexFileName,
            r => remote = r,
            null);
        if (!string.IsNullOrEmpty(remote.error))
        {
            onComplete(remote.error, null);
            yield break;
        }

        var packaged = Result.Empty;
        yield return ExtractFile(indexFileName, r => packaged = r);

        // An unreadable packaged copy is no error: nothing is extracted and the server supplies it all.
        var packagedData = packaged.HasError ? null : packaged.data;
        var error = UpdatePlanner.PlanRemote(
            remote.data ?? [], packagedData, Util.DataPath + indexFileName, AppConst.LAUNCH_FILE_NAME, AppConst.GAME_FILE_NAME, out var plan);
        if (plan is not null)
        {
            RecheckUnchanged(plan, remote: true);
        }
        Util.Log(plan?.ToString() ?? error.ToText());
        onComplete(error.ToText(), plan);
    }

    /// <summary>Plans an index against the package's copy alone: what the package has and the device lacks is extracted.</summary>
    public IEnumerator CheckIndexFileInpack(string indexFileName, Action<string, FileUpdateData?> onComplete)
    {
        var packaged = Result.Empty;
        yield return ExtractFile(indexFileName, r => packaged = r);
        var packagedData = packaged.HasError ? null : packaged.data;
        var error = UpdatePlanner.PlanInPack(packagedData, Util.DataPath + indexFileName, AppConst.LAUNCH_FILE_NAME, AppConst.GAME_FILE_NAME, out var plan);
        if (plan is not null)
        {
            RecheckUnchanged(plan, remote: false);
        }
        Util.Log(plan?.ToString() ?? error.ToText());
        onComplete(error.ToText(), plan);
    }

    /// <summary>Reads the stored copy of an index into the map (cleared first); a missing file or a bad line ends the reading quietly.</summary>
    public void LoadIndexFile(string indexFileName, FileIndex map) => IndexFormat.LoadFile(Util.DataPath + indexFileName, map);

    /// <summary>Parses index lines into the map (cleared first); a size that is not a number raises.</summary>
    public void LoadIndexFile(IEnumerable<string> lines, FileIndex map) => IndexFormat.ParseLines(lines, map);

    /// <summary>Writes one index line to an open text writer.</summary>
    public void SaveIndexFile(TextWriter writer, FileData fileData) => IndexFormat.WriteLine(writer, fileData);

    /// <summary>Appends one index line to an open stored index.</summary>
    public void SaveIndexFile(StoredIndexWriter writer, FileData fileData) => writer.WriteLine(fileData);

    /// <summary>Whether a file of that name exists in the data folder.</summary>
    public bool ExistFile(string fileName) => File.Exists(Util.DataPath + fileName);
}
