using System.Diagnostics;

namespace Quillmarsh.Host.diagnostics;

/// <summary>Logs tagged, coloured lines in builds with the "XDEBUG" switch; elsewhere every call vanishes with its arguments.</summary>
public static class XDebug
{
    private static XLogger _Logger = new();
    private static readonly Stack<MutiText> _MutiTextPool = new();

    /// <summary>The logger in use, to add builders and switches.</summary>
    public static XLogger Logger => _Logger;

    /// <summary>Replaces the logger with a new, empty one: all tags enabled, no builders.</summary>
    public static void Reset() => _Logger = new XLogger();

    /// <summary>Whether a tag is enabled.</summary>
    public static bool GetEnable(string tag) => _Logger.GetEnable(tag);

    /// <summary>Logs an untagged information line.</summary>
    [Conditional(XDebugUtil.CONDITIONAL_NAME)]
    public static void Log(string message) => _Logger.PrintLog("", message);

    /// <summary>Logs an untagged warning line.</summary>
    [Conditional(XDebugUtil.CONDITIONAL_NAME)]
    public static void LogWarning(string message) => _Logger.PrintWarning("", message);

    /// <summary>Logs an untagged error line.</summary>
    [Conditional(XDebugUtil.CONDITIONAL_NAME)]
    public static void LogError(string message) => _Logger.PrintError("", message);

    /// <summary>Logs a tagged information line.</summary>
    [Conditional(XDebugUtil.CONDITIONAL_NAME)]
    public static void Log(string tag, string message) => _Logger.PrintLog(tag, message);

    /// <summary>Logs a tagged warning line.</summary>
    [Conditional(XDebugUtil.CONDITIONAL_NAME)]
    public static void LogWarning(string tag, string message) => _Logger.PrintWarning(tag, message);

    /// <summary>Logs a tagged error line.</summary>
    [Conditional(XDebugUtil.CONDITIONAL_NAME)]
    public static void LogError(string tag, string message) => _Logger.PrintError(tag, message);

    /// <summary>Logs the lines a callback writes into a pooled text, untagged.</summary>
    [Conditional(XDebugUtil.CONDITIONAL_NAME)]
    public static void Log(Action<MutiText>? callback) => LogWith("", callback);

    /// <summary>Logs the lines a callback writes into a pooled text, tagged.</summary>
    [Conditional(XDebugUtil.CONDITIONAL_NAME)]
    public static void Log(string tag, Action<MutiText>? callback) => LogWith(tag, callback);

    private static void LogWith(string tag, Action<MutiText>? callback)
    {
        if (callback is null)
        {
            return;
        }

        var text = _MutiTextPool.Count > 0 ? _MutiTextPool.Pop() : new MutiText();
        text.Reset();
        try
        {
            callback(text);
            _Logger.PrintLog(tag, text.ToString());
        }
        finally
        {
            _MutiTextPool.Push(text);
        }
    }

    /// <summary>Number of texts waiting in the pool.</summary>
    internal static int PooledTexts => _MutiTextPool.Count;
}
