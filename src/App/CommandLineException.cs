namespace Quillmarsh.App;

/// <summary>A command line the program cannot run with; the message is the one-line reason shown.</summary>
public sealed class CommandLineException : Exception
{
    /// <summary>Makes the exception with its message.</summary>
    public CommandLineException(string message)
        : base(message)
    {
    }
}
