using System.Diagnostics;
using System.Globalization;

namespace Quillmarsh.Host.diagnostics;

/// <summary>Measures named intervals in real time: start a time tag, then log milestones against it.</summary>
/// <remarks>
/// <see cref="Start"/> and the three-argument <see cref="Log(string, string, string)"/> are removed
/// from callers built without "XDEBUG"; the script binding calls them directly, so they run for the
/// scripts in every build.
/// </remarks>
public static class XDebugTimer
{
    /// <summary>The start and last milestone of each time tag, in real seconds since the engine started.</summary>
    public sealed class Data
    {
        /// <summary>When the tag was started.</summary>
        public float startTime;

        /// <summary>When the last milestone was logged.</summary>
        public float lastTime;
    }

    private static readonly Dictionary<string, Data> m_datas = new(StringComparer.Ordinal);

    /// <summary>Starts (or restarts) a time tag now.</summary>
    [Conditional(XDebugUtil.CONDITIONAL_NAME)]
    public static void Start(string timeTag)
    {
        var now = Now();
        m_datas[timeTag] = new Data { startTime = now, lastTime = now };
    }

    /// <summary>Logs a milestone of a started time tag under a log tag; an unknown time tag changes nothing.</summary>
    [Conditional(XDebugUtil.CONDITIONAL_NAME)]
    public static void Log(string tag, string timeTag, string desc)
    {
        if (!m_datas.TryGetValue(timeTag, out var data))
        {
            return;
        }

        var now = Now();
        var line = string.Format(
            CultureInfo.InvariantCulture,
            "{0}: {1} ({2:0.000} s since start, {3:0.000} s since the last milestone)",
            timeTag,
            desc,
            now - data.startTime,
            now - data.lastTime);
        data.lastTime = now;
        XDebug.Logger.PrintLog(tag, line);
    }

    /// <summary>Logs a milestone under the default tag; does nothing in builds without "XDEBUG".</summary>
    public static void Log(string timeTag, string desc)
    {
#if XDEBUG
        Log(XDebugUtil.DEFAULT_TAG, timeTag, desc);
#endif
    }

    /// <summary>The stored times of a time tag, or null.</summary>
    internal static Data? Find(string timeTag) => m_datas.TryGetValue(timeTag, out var data) ? data : null;

    private static float Now() => HostEngine.Current.Time.RealTimeSinceStart;
}
