using System.Collections;
using System.Globalization;
using System.Text;
using Quillmarsh.Engine.Tasks;
using Quillmarsh.Formats;
using Quillmarsh.Host.net;
using Quillmarsh.Host.util;

namespace Quillmarsh.Host.update;

// Copying the package's files into the data folder, and the file that says for which package version it was done.
public sealed partial class GameManagerBackup
{
    /// <summary>Compares the extract-version file with this package's big version.</summary>
    private void CheckExtractVersion()
    {
        _isExtractVersionSame = true;
        var path = Util.DataPath + EXTRACT_VERSION_FILE;
        var current = Global.CurrentBigVersion().ToString(CultureInfo.InvariantCulture);
        if (File.Exists(path))
        {
            string stored;
            try
            {
                stored = File.ReadAllText(path, Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stored = "";
            }
            Util.Log("current version str: " + current + "; last version str: " + stored);
            if (stored != current)
            {
                _isExtractVersionSame = false;
            }
        }
        else
        {
            Util.Log("extract version file not exist");
            _isExtractVersionSame = false;
        }
        Util.Log("extract version is same: " + (_isExtractVersionSame ? "True" : "False"));
    }

    /// <summary>Copies the packaged index and every file it lists into the data folder, one file a frame, reporting each to the launcher.</summary>
    /// <remarks>
    /// A packaged file that is missing is left to the download, which hashes what is present; a
    /// write that fails is the disk's fault and reported as such. After the game files the
    /// extract-version file records the package version, so the next start copies nothing.
    /// </remarks>
    private IEnumerator ExtractIndexFiles(string indexFileName)
    {
        var src = Util.AppContentPath();
        var dst = Util.DataPath;
        string[] lines;
        try
        {
            Util.EnsureDirectoryExist(dst);
            if (File.Exists(dst + indexFileName))
            {
                File.Delete(dst + indexFileName);
            }
            if (File.Exists(src + indexFileName))
            {
                File.Copy(src + indexFileName, dst + indexFileName, overwrite: true);
                lines = File.ReadAllLines(dst + indexFileName);
            }
            else
            {
                // A package may ship no files of an index: there is nothing to copy, and the server supplies them.
                Util.Log("no packaged " + indexFileName);
                lines = [];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.Log("IOException ====> " + e.Message);
            ReportIOError();
            yield break;
        }
        yield return new WaitEndOfFrame();

        var total = lines.Length;
        var current = 1;
        foreach (var line in lines)
        {
            var bar = line.IndexOf('|', StringComparison.Ordinal);
            var path = bar < 0 ? line : line[..bar];
            var from = SafePath.Resolve(src, path);
            var to = SafePath.Resolve(dst, path);
            if (from is null || to is null)
            {
                Util.Log("refused path: " + path);
            }
            else if (!File.Exists(from))
            {
                Util.Log("no packaged file " + path + "; it is downloaded");
            }
            else
            {
                try
                {
                    Util.EnsureDirectoryExist(to);
                    File.Copy(from, to, overwrite: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Util.Log("IOException ====> " + e.Message);
                    ReportIOError();
                    yield break;
                }
            }
            _onExtractProgress?.Invoke(current, total);
            current += 1;
            yield return new WaitEndOfFrame();
        }
        // An index without lines has no last line to report.
        if (total > 0)
        {
            _onExtractProgress?.Invoke(total, total);
        }
        yield return new WaitEndOfFrame();

        if (_currentState == ResourceState.ExtractGameFile)
        {
            _isExtractVersionSame = true;
            Util.Log("writing extract version file");
            var path = dst + EXTRACT_VERSION_FILE;
            try
            {
                if (File.Exists(path))
                {
                    File.Delete(path);
                }
                File.WriteAllText(path, Global.CurrentBigVersion().ToString(CultureInfo.InvariantCulture), new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Util.Log("IOException ====> " + e.Message);
                ReportIOError();
                yield break;
            }
            yield return new WaitEndOfFrame();
        }
        OnExtractionFinished();
    }
}
