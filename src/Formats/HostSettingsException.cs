namespace Quillmarsh.Formats;

/// <summary>Reports a missing or malformed settings file in one line that names the file and the field.</summary>
/// <remarks>The program prints <see cref="Exception.Message"/> alone and stops: a stack trace says nothing more to whoever edits the file.</remarks>
public sealed class HostSettingsException : Exception
{
    /// <summary>Creates the error for a file and, when known, a field.</summary>
    public HostSettingsException(string path, string? field, string problem, Exception? inner = null)
        : base(field is null ? $"settings file '{path}': {problem}" : $"settings file '{path}': field \"{field}\" {problem}", inner)
    {
        FilePath = path;
        Field = field;
    }

    /// <summary>The settings file.</summary>
    public string FilePath { get; }

    /// <summary>The field at fault, or null when the file as a whole is.</summary>
    public string? Field { get; }
}
