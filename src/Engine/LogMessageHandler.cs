namespace Quillmarsh.Engine;

/// <summary>Receives every log message: its text, a stack trace (may be empty) and its kind.</summary>
public delegate void LogMessageHandler(string text, string stackTrace, LogLevel level);
