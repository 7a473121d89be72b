namespace Quillmarsh.Host.util;

/// <summary>Where the parts that load the data folder's files tell that a file there is damaged (a bundle that does not open, a script that does not load).</summary>
/// <remarks>
/// The update driver listens: it drops the file from the stored index, so that the next start fetches
/// it again, and shows the update error dialog with its reload. Without a listener a report is only logged.
/// </remarks>
public static class DamagedFiles
{
    /// <summary>Raised on the main thread with the full path of the damaged file and what went wrong.</summary>
    public static event Action<string, string>? Reported;

    /// <summary>Tells that the file at <paramref name="fullPath"/> exists but cannot be used.</summary>
    public static void Report(string fullPath, string reason)
    {
        Util.LogError($"damaged file {fullPath}: {reason}");
        Reported?.Invoke(fullPath, reason);
    }
}
