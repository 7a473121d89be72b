using Quillmarsh.Engine;

namespace Quillmarsh.Host.diagnostics;

/// <summary>Severity of a host log line.</summary>
public enum HostLogLevel
{
    /// <summary>Stands for the info level.</summary>
    Info,
    /// <summary>Stands for the warning level.</summary>
    Warning,
    /// <summary>Stands for the error level.</summary>
    Error,
}

/// <summary>Writes the host's always-on diagnostic lines (codec failures and the like) to one replaceable sink.</summary>
/// <remarks>
/// The gated lines of <c>Util.Log</c> and the tagged logger end here too. By default a line goes to
/// the log of the running engine, and to the standard error stream when no engine runs (tools such
/// as the development server use the codec without one).
/// </remarks>
public static class HostLog
{
    private static Action<HostLogLevel, string> s_sink { get => SinkValues.Of.s_sink; set => SinkValues.Of.s_sink = value; }

    /// <summary>Replaces the destination of every host log line; null restores the default.</summary>
    public static Action<HostLogLevel, string> Sink
    {
        get => s_sink;
        set => s_sink = value ?? WriteToEngine;
    }

    /// <summary>Writes a line at information level.</summary>
    public static void Info(string message) => s_sink(HostLogLevel.Info, message);

    /// <summary>Writes a line at warning level.</summary>
    public static void Warning(string message) => s_sink(HostLogLevel.Warning, message);

    /// <summary>Writes a line at error level.</summary>
    public static void Error(string message) => s_sink(HostLogLevel.Error, message);

    private static void WriteToEngine(HostLogLevel level, string message)
    {
        var log = EngineLoop.Current?.Log;
        if (log is null)
        {
            WriteToStandardError(level, message);
            return;
        }

        switch (level)
        {
            case HostLogLevel.Info:
                log.Info(message);
                break;
            case HostLogLevel.Warning:
                log.Warning(message);
                break;
            default:
                log.Error(message);
                break;
        }
    }

    private static void WriteToStandardError(HostLogLevel level, string message)
    {
        Console.Error.WriteLine(level == HostLogLevel.Info ? message : $"{level}: {message}");
    }

    // The values behind the static names above, one set per host context.
    private sealed class SinkValues
    {
        public static SinkValues Of => HostContext.Current.Part<SinkValues>();

        public Action<HostLogLevel, string> s_sink = WriteToEngine;
    }
}
