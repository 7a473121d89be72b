using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Quillmarsh.Engine;

/// <summary>
/// The engine log: messages with a level go to the console, to an optional file, and to every
/// handler of <see cref="MessageReceived"/>. Safe to call from any thread; handlers run on the
/// thread that logged.
/// </summary>
public sealed class Log : IDisposable
{
    [ThreadStatic]
    private static int t_handlerDepth;

    private readonly object _gate = new();
    private TextWriter? _file;
    private TextWriter? _console = System.Console.Error;

    /// <summary>Raised for every message, on the logging thread.</summary>
    public event LogMessageHandler? MessageReceived;

    /// <summary>Messages below this level are not written to the console (the file and handlers get all).</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Where console output goes; null silences it (tests do).</summary>
    public TextWriter? Console
    {
        get => _console;
        set
        {
            lock (_gate)
            {
                _console = value;
            }
        }
    }

    /// <summary>Also writes every message to a file, appending; the folder is created when missing.</summary>
    public void WriteToFile(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        var writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
        lock (_gate)
        {
            _file?.Dispose();
            _file = writer;
        }
    }

    /// <summary>Logs an ordinary message.</summary>
    public void Info(string text) => Write(LogLevel.Info, text, "");

    /// <summary>Logs a warning with the caller's stack trace.</summary>
    public void Warning(string text) => Write(LogLevel.Warning, text, CallerStack());

    /// <summary>Logs an error with the caller's stack trace.</summary>
    public void Error(string text) => Write(LogLevel.Error, text, CallerStack());

    /// <summary>Logs an assertion failure when the condition is false.</summary>
    public void Assert(bool condition, string text)
    {
        if (!condition)
        {
            Write(LogLevel.Assert, text, CallerStack());
        }
    }

    /// <summary>Logs an exception with its own stack trace.</summary>
    public void Exception(Exception exception)
    {
        var inner = exception is System.Reflection.TargetInvocationException { InnerException: { } e } ? e : exception;
        Write(LogLevel.Exception, $"{inner.GetType().Name}: {inner.Message}", inner.ToString());
    }

    /// <summary>Logs a message of any level with a given stack trace.</summary>
    public void Write(LogLevel level, string text, string stackTrace)
    {
        text ??= "";
        stackTrace ??= "";
        lock (_gate)
        {
            string line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:HH:mm:ss.fff} {Label(level)} {text}");
            if (_console is not null && level >= ConsoleLevel)
            {
                _console.WriteLine(line);
            }
            if (_file is not null)
            {
                _file.WriteLine(line);
                if (level >= LogLevel.Error && stackTrace.Length > 0)
                {
                    _file.WriteLine(stackTrace);
                }
            }
        }
        var handlers = MessageReceived;
        // A handler that logs (a tracker reporting its own trouble) is written out but not handed
        // round again, which could loop forever.
        if (handlers is null || t_handlerDepth > 0)
        {
            return;
        }
        t_handlerDepth++;
        try
        {
            foreach (LogMessageHandler handler in handlers.GetInvocationList())
            {
                try
                {
                    handler(text, stackTrace, level);
                }
                catch (Exception e)
                {
                    // A failing handler must not silence the others.
                    lock (_gate)
                    {
                        _console?.WriteLine($"log handler failed: {e.Message}");
                    }
                }
            }
        }
        finally
        {
            t_handlerDepth--;
        }
    }

    /// <summary>Closes the log file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Info => "[info]",
        LogLevel.Warning => "[warning]",
        LogLevel.Error => "[error]",
        LogLevel.Assert => "[assert]",
        _ => "[exception]",
    };

    private static string CallerStack() => new StackTrace(2, false).ToString();
}
