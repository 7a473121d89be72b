namespace Quillmarsh.Engine;

/// <summary>The kind of a log message, from the least to the most severe.</summary>
public enum LogLevel
{
    /// <summary>Stands for the info level.</summary>
    Info,
    /// <summary>Stands for the warning level.</summary>
    Warning,
    /// <summary>Stands for the error level.</summary>
    Error,
    /// <summary>Stands for the assert level.</summary>
    Assert,
    /// <summary>Stands for the exception level.</summary>
    Exception,
}
