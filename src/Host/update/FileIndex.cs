using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Quillmarsh.Host.update;

/// <summary>Holds the lines of one index copy by path, in the order the lines came, the first line of a path winning.</summary>
public sealed class FileIndex : IReadOnlyCollection<FileData>
{
    private readonly List<FileData> _lines;
    private readonly Dictionary<string, FileData> _byPath;
    private readonly Dictionary<string, FileData>.AlternateLookup<ReadOnlySpan<char>> _bySpan;

    /// <summary>Creates an empty index, sized for <paramref name="capacity"/> lines.</summary>
    public FileIndex(int capacity = 0)
    {
        _lines = new List<FileData>(capacity);
        _byPath = new Dictionary<string, FileData>(capacity, StringComparer.Ordinal);
        _bySpan = _byPath.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>Number of distinct paths.</summary>
    public int Count => _lines.Count;

    /// <summary>Forgets every line.</summary>
    public void Clear()
    {
        _lines.Clear();
        _byPath.Clear();
    }

    /// <summary>Adds a line unless its path is already present; answers whether it was added.</summary>
    public bool Add(FileData file)
    {
        if (!_byPath.TryAdd(file.filePath, file))
        {
            return false;
        }
        _lines.Add(file);
        return true;
    }

    /// <summary>Whether a line for the path is present.</summary>
    public bool ContainsKey(string path) => _byPath.ContainsKey(path);

    /// <summary>Whether a line for the path is present, without making a string of it.</summary>
    public bool ContainsKey(ReadOnlySpan<char> path) => _bySpan.ContainsKey(path);

    /// <summary>Finds the line of a path.</summary>
    public bool TryGetValue(string path, [MaybeNullWhen(false)] out FileData file) => _byPath.TryGetValue(path, out file);

    /// <summary>Gives the line at a position, in the order the lines came.</summary>
    public FileData this[int index] => _lines[index];

    /// <summary>Walks the lines in the order they came.</summary>
    public List<FileData>.Enumerator GetEnumerator() => _lines.GetEnumerator();

    IEnumerator<FileData> IEnumerable<FileData>.GetEnumerator() => _lines.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _lines.GetEnumerator();
}
