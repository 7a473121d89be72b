namespace Quillmarsh.DevServer;

/// <summary>Reports a configuration file or value the development server cannot use, naming the field.</summary>
public sealed class DevServerConfigException : Exception
{
    /// <summary>Creates the error with its one-line message.</summary>
    public DevServerConfigException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
