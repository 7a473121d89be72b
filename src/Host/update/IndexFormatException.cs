namespace Quillmarsh.Host.update;

/// <summary>Reports an index line whose size field is not a decimal 64-bit number.</summary>
public sealed class IndexFormatException : FormatException
{
    /// <summary>Creates the error for the offending line.</summary>
    public IndexFormatException(string line)
        : base("bad size in index line: " + line)
    {
        Line = line;
    }

    /// <summary>The line as it was read.</summary>
    public string Line { get; }
}
