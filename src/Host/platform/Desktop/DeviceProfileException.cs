namespace Quillmarsh.Host.platform.Desktop;

/// <summary>Tells that a device profile file cannot be used; the message is one line naming the file and the field.</summary>
public sealed class DeviceProfileException : Exception
{
    /// <summary>Makes the error for a file and its problem.</summary>
    public DeviceProfileException(string path, string problem, Exception? inner = null)
        : base($"device profile {path}: {problem}", inner)
    {
    }
}
