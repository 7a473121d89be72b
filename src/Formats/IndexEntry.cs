namespace Quillmarsh.Formats;

/// <summary>One line of an index file: a resource's path, its lower-case MD5 and its size in bytes.</summary>
public sealed record IndexEntry(string Path, string Md5, long Size)
{
    /// <summary>The line as the index files hold it, without its terminator.</summary>
    public string Line => IndexLine.Format(Path, Md5, Size);

    /// <summary>Parses index text; lines that are not file lines, or whose size is not a number, are skipped, and the first line of a path wins.</summary>
    public static Dictionary<string, IndexEntry> Parse(string text)
    {
        var map = new Dictionary<string, IndexEntry>(StringComparer.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.AsSpan();
            if (IndexLine.Split(line, out var pathLength, out var md5Start, out var md5Length, out var size) == IndexLineKind.Entry)
            {
                var path = line[..pathLength].ToString();
                map.TryAdd(path, new IndexEntry(path, line.Slice(md5Start, md5Length).ToString(), size));
            }
        }
        return map;
    }
}
