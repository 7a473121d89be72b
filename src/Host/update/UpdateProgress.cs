namespace Quillmarsh.Host.update;

/// <summary>Computes the figures the launcher's download query and progress bar show.</summary>
public static class UpdateProgress
{
    /// <summary>The download total in whole megabytes, halves going to the even neighbour (3.5 gives 4, 2.5 gives 2).</summary>
    public static double TotalMB(long totalBytes) => Math.Round(totalBytes * GameManager.BYTE_TO_MB, MidpointRounding.ToEven);

    /// <summary>The megabytes done so far: the finished files' index sizes plus what the current file has received; not rounded.</summary>
    public static double DoneMB(long receivedBytes, long doneBytes) => (receivedBytes + doneBytes) * GameManager.BYTE_TO_MB;

    /// <summary>The current file's speed in whole KB/s (halves to even); 0 before any time has passed.</summary>
    public static double SpeedKB(long receivedBytes, double elapsedSeconds) =>
        elapsedSeconds > 0 ? Math.Round(receivedBytes * GameManager.BYTE_TO_KB / elapsedSeconds, MidpointRounding.ToEven) : 0;
}
