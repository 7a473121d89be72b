namespace Quillmarsh.Pack;

/// <summary>Bad content input: one line that names the file at fault.</summary>
public sealed class PackException(string file, string message) : Exception(message)
{
    /// <summary>The content file at fault, relative to the source folder where possible.</summary>
    public string File { get; } = file;

    /// <summary>The one-line report: the file, a colon and what is wrong with it.</summary>
    public string Line => $"{File}: {Message}";
}
