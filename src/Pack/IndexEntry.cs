namespace Quillmarsh.Pack;

/// <summary>One line of an index file: a resource's path, its lower-case MD5 and its size in bytes.</summary>
internal sealed record IndexEntry(string Path, string Md5, long Size)
{
    /// <summary>The line as the index files hold it, without its terminator.</summary>
    public string Line => $"{Path}|{Md5}|{Size}";

    /// <summary>Parses index text; lines that are not three "|"-separated fields are skipped, and the first line of a path wins.</summary>
    public static Dictionary<string, IndexEntry> Parse(string text)
    {
        var map = new Dictionary<string, IndexEntry>(StringComparer.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            var parts = raw.Split('|');
            if (parts.Length == 3 && long.TryParse(parts[2].Trim(), out var size))
            {
                map.TryAdd(parts[0], new IndexEntry(parts[0], parts[1], size));
            }
        }
        return map;
    }
}
