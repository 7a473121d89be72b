namespace Quillmarsh.Host.update;

/// <summary>Holds the launcher's five callbacks for the game pass; any of them may be null.</summary>
/// <remarks>The driver calls the extract progress, the update progress and the query; it keeps the two error callbacks but reports errors through the error dialog instead.</remarks>
public sealed class UpdateFileHandler
{
    /// <summary>Before each file of the game pass is extracted: (index from 1, count).</summary>
    public Action<int, int>? onExtractProgress;

    /// <summary>On each progress report of a download: (index from 1, count, MB done, total MB, speed in KB/s).</summary>
    public Action<int, int, double, double, double>? onUpdateProgress;

    /// <summary>Kept for the scripts; not called by this driver.</summary>
    public Action<string>? onUpdateError;

    /// <summary>Once before the first download of the game pass: (total size in MB, a whole number).</summary>
    public Action<double>? onUpdateQuery;

    /// <summary>Kept for the scripts; not called by this driver.</summary>
    public Action<string>? onHandleError;
}
