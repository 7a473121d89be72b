namespace Quillmarsh.Engine;

/// <summary>The kind of a log message, from the least to the most severe.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
    Assert,
    Exception,
}
