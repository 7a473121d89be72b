namespace Quillmarsh.Host.update;

/// <summary>Holds one line of a resource index: where a file lives, how large it is and what it hashes to.</summary>
/// <remarks>
/// A line read from an index keeps pointing into that index's bytes and makes its strings on first
/// use: a plan of a hundred thousand unchanged files is written back to the stored index without
/// ever turning their paths and digests into strings.
/// </remarks>
public sealed class FileData
{
    private readonly IndexTable? _source;
    private readonly int _line;
    private string? _filePath;
    private string? _fileMd5;

    /// <summary>Creates a line from its three fields.</summary>
    public FileData(string filePath, long fileSize, string fileMd5)
    {
        _filePath = filePath;
        this.fileSize = fileSize;
        _fileMd5 = fileMd5;
    }

    internal FileData(IndexTable source, int line)
    {
        _source = source;
        _line = line;
        fileSize = source.SizeAt(line);
    }

    /// <summary>The path relative to the data folder, the package content and the resource URL.</summary>
    public string filePath
    {
        get => _filePath ??= _source!.PathTextAt(_line);
        set => _filePath = value;
    }

    /// <summary>The size in bytes, as the index states it (it is never measured).</summary>
    public long fileSize;

    /// <summary>The digest text, compared as an exact, case-sensitive string.</summary>
    public string fileMd5
    {
        get => _fileMd5 ??= _source!.Md5TextAt(_line);
        set => _fileMd5 = value;
    }

    /// <summary>Gives the index line's bytes without the size when they are still those read, for copying a line unchanged.</summary>
    internal bool TryGetSourceBytes(out ReadOnlySpan<byte> path, out ReadOnlySpan<byte> md5)
    {
        if (_source is not null && _filePath is null && _fileMd5 is null)
        {
            path = _source.PathAt(_line);
            md5 = _source.Md5At(_line);
            return true;
        }
        path = default;
        md5 = default;
        return false;
    }

    /// <summary>Gives the line as it is written to an index file, without the line terminator.</summary>
    public override string ToString() => IndexFormat.FormatLine(this);
}
