using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Host.diagnostics;

/// <summary>Keeps a small error log, "error.log" in the persistent data folder, that the scripts can test, measure, read and delete.</summary>
/// <remarks>
/// Recording is off in this build (<see cref="DoTrack"/> is false): the handler is never attached,
/// so nothing is written; the reading side works on whatever file is there.
/// </remarks>
public sealed class LogTracker : Component
{
    private static string LOG_PATH { get => TrackerValues.Of.LOG_PATH; set => TrackerValues.Of.LOG_PATH = value; }

    /// <summary>While false the handler ignores every message.</summary>
    public static bool EnableTracker { get => TrackerValues.Of.EnableTracker; set => TrackerValues.Of.EnableTracker = value; }

    /// <summary>Size limit of the file in bytes: a record is appended below it, and the file starts over at or above it.</summary>
    public static int MaxSize { get => TrackerValues.Of.MaxSize; set => TrackerValues.Of.MaxSize = value; }

    private static string FilePath => Path.Combine(HostEngine.Current.Paths.PersistentDataPath, LOG_PATH);

    // ---- Reading side ----

    /// <summary>The file's length in bytes; 0 when it does not exist.</summary>
    public static long GetCurrentSize()
    {
        var info = new FileInfo(FilePath);
        return info.Exists ? info.Length : 0;
    }

    /// <summary>Whether the file exists and is not empty.</summary>
    public static bool HasErrorInfo() => GetCurrentSize() > 0;

    /// <summary>Whether the file exists and has reached <see cref="MaxSize"/>.</summary>
    public static bool CheckSize() => File.Exists(FilePath) && GetCurrentSize() >= MaxSize;

    /// <summary>The whole file as text; "" when it does not exist.</summary>
    public static string GetErrorInfo() => File.Exists(FilePath) ? File.ReadAllText(FilePath, Encoding.UTF8) : "";

    /// <summary>Deletes the file when it exists.</summary>
    public static void Clean()
    {
        if (File.Exists(FilePath))
        {
            File.Delete(FilePath);
        }
    }

    // ---- Recording side ----

    /// <summary>Whether errors are recorded: not in this build.</summary>
    public static bool DoTrack() => false;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        if (DoTrack())
        {
            Engine.Log.MessageReceived += OnLogMessageReceived;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (DoTrack())
        {
            Engine.Log.MessageReceived -= OnLogMessageReceived;
        }
    }

    /// <summary>Records an error, assertion or exception message with its stack trace; everything else is ignored.</summary>
    public static void OnLogMessageReceived(string condition, string stackTrace, LogLevel type)
    {
        if (!EnableTracker || type is not (LogLevel.Error or LogLevel.Assert or LogLevel.Exception))
        {
            return;
        }

        var time = DateTime.Now.ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.CurrentCulture);
        SaveLog(time + "\n" + condition + stackTrace + "\n");
    }

    /// <summary>Appends a record while the file is below <see cref="MaxSize"/>, else starts the file over with it; never raises.</summary>
    /// <remarks>The header goes only into a file that was empty or absent, so a file restarted for size has none.</remarks>
    public static void SaveLog(string info)
    {
        try
        {
            var size = GetCurrentSize();
            var path = FilePath;
            using var stream = new FileStream(path, size < MaxSize ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read);
            using var writer = new StreamWriter(stream, new UTF8Encoding(false));
            if (size == 0)
            {
                writer.Write("device name: " + Environment.MachineName + "; device model: " + DeviceModel() + "\n");
            }

            writer.Write(info);
            writer.Flush();
        }
        catch (Exception)
        {
            // A record that cannot be written is dropped: the tracker must never become a new error.
        }
    }

    private static string DeviceModel() => "desktop " + RuntimeInformation.OSDescription.Trim();

    // The values behind the static names above, one set per host context.
    private sealed class TrackerValues
    {
        public static TrackerValues Of => HostContext.Current.Part<TrackerValues>();

        public string LOG_PATH = "error.log";
        public bool EnableTracker = true;
        public int MaxSize = 5120;
    }
}
