using System.Security.Cryptography;
using System.Text;

namespace Quillmarsh.Host.home;

/// <summary>Keeps the player's home layout in one file: written atomically, checked on reading, a damaged file set aside.</summary>
/// <remarks>
/// The file is a header line, a line with the MD5 of the body, then the body (the layout text the
/// scripts make). A save goes to a temporary file beside it, is flushed to the disk and renamed over
/// the old one, so a crash mid-save leaves the previous layout whole. A file that fails the check is
/// renamed with the suffix ".damaged" (".damaged.1", ... when such a file is already there), so the
/// player's old data is never overwritten or deleted, and the reason is kept in <see cref="LastError"/>.
/// </remarks>
public sealed class HomeLayoutStore
{
    /// <summary>The first line of every layout file.</summary>
    public const string HEADER = "quillmarsh-home 1";

    /// <summary>The suffix of a file set aside because it could not be read.</summary>
    public const string DAMAGED_SUFFIX = ".damaged";

    private const string TempSuffix = ".tmp";
    private const string ChecksumPrefix = "md5 ";
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Makes a store for the file at the given path (its folder is created on the first save).</summary>
    public HomeLayoutStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
    }

    /// <summary>Makes a store for a file among the player's files (beside the data folder, which an updater may wipe), moving it there from the data folder first when an earlier build left it there.</summary>
    /// <param name="name">The file's name relative to the player folder, such as "home/layout.txt".</param>
    public static HomeLayoutStore ForPlayerFile(string name) => new(util.PlayerFiles.PathOf(name));

    /// <summary>The layout file's full path.</summary>
    public string FilePath { get; }

    /// <summary>What went wrong in the last <see cref="Load"/> or <see cref="Save"/>, "" when it went well.</summary>
    public string LastError { get; private set; } = "";

    /// <summary>Where the last damaged file was moved to, "" when none was.</summary>
    public string LastDamagedPath { get; private set; } = "";

    /// <summary>Tells whether a layout file exists.</summary>
    public bool Exists() => File.Exists(FilePath);

    /// <summary>Reads the layout; "" when there is none yet or it was damaged (then <see cref="LastError"/> says why and the file is set aside).</summary>
    public string Load()
    {
        LastError = "";
        LastDamagedPath = "";
        // A temporary file left by a save that never finished holds nothing the player confirmed.
        TryDelete(FilePath + TempSuffix);
        if (!File.Exists(FilePath))
        {
            return "";
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastError = $"the home layout could not be read: {e.Message}";
            return "";
        }

        if (TryParse(bytes, out string body, out string problem))
        {
            return body;
        }

        SetAside(problem);
        return "";
    }

    /// <summary>Marks the current file as damaged (for example when the scripts cannot make sense of its body): it is set aside with the reason.</summary>
    public void ReportDamaged(string reason)
    {
        LastDamagedPath = "";
        if (File.Exists(FilePath))
        {
            SetAside(string.IsNullOrEmpty(reason) ? "its contents are not a home layout" : reason);
        }
    }

    /// <summary>Writes the layout atomically; returns "" on success, else the error (the old file is then untouched).</summary>
    public string Save(string layout)
    {
        LastError = "";
        string temp = FilePath + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            byte[] body = Encoding.UTF8.GetBytes(layout ?? "");
            byte[] head = Encoding.UTF8.GetBytes($"{HEADER}\n{ChecksumPrefix}{Checksum(body)}\n");
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(head);
                stream.Write(body);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, FilePath, overwrite: true);
            return "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            LastError = $"the home layout could not be saved: {e.Message}";
            return LastError;
        }
    }

    private static bool TryParse(byte[] bytes, out string body, out string problem)
    {
        body = "";
        string text;
        try
        {
            text = s_strictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            problem = "it is not text";
            return false;
        }

        int first = text.IndexOf('\n');
        int second = first < 0 ? -1 : text.IndexOf('\n', first + 1);
        if (first < 0 || text[..first] != HEADER)
        {
            problem = "it does not start like a home layout";
            return false;
        }

        string checksumLine = second < 0 ? text[(first + 1)..] : text[(first + 1)..second];
        if (second < 0 || !checksumLine.StartsWith(ChecksumPrefix, StringComparison.Ordinal))
        {
            problem = "it is cut short";
            return false;
        }

        byte[] bodyBytes = bytes.AsSpan(Encoding.UTF8.GetByteCount(text.AsSpan(0, second + 1))).ToArray();
        if (!string.Equals(checksumLine[ChecksumPrefix.Length..], Checksum(bodyBytes), StringComparison.Ordinal))
        {
            problem = "its contents do not match their checksum";
            return false;
        }

        body = text[(second + 1)..];
        problem = "";
        return true;
    }

    private void SetAside(string problem)
    {
        string target = FilePath + DAMAGED_SUFFIX;
        for (int n = 1; File.Exists(target); n++)
        {
            target = $"{FilePath}{DAMAGED_SUFFIX}.{n}";
        }

        try
        {
            File.Move(FilePath, target);
            LastDamagedPath = target;
            LastError = $"the saved home was damaged ({problem}); it was kept as {Path.GetFileName(target)}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left where it is: the next save replaces it only after the player has placed something anew.
            LastError = $"the saved home was damaged ({problem}) and could not be set aside: {e.Message}";
        }
    }

    private static string Checksum(ReadOnlySpan<byte> body) => Convert.ToHexStringLower(MD5.HashData(body));

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary file that stays is overwritten by the next save.
        }
    }
}
