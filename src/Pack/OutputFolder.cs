using System.Text;
using Quillmarsh.Formats;

namespace Quillmarsh.Pack;

/// <summary>
/// Brings an output folder to exactly the files of a build without touching files the pipeline
/// did not write: what it wrote is recorded in the folder, and only recorded files are ever
/// deleted. Unchanged files are left as they are; changed ones are replaced atomically, and the
/// index files last, so an index never names a file that is not there yet.
/// </summary>
internal static class OutputFolder
{
    /// <summary>The record of the files the last build wrote, one relative path a line.</summary>
    public const string RECORD = ".quillmarsh-pack";

    private const string TEMP_SUFFIX = ".pack-tmp";

    /// <summary>Writes the files (relative paths with "/"), those in <paramref name="last"/> after all others, and removes what the last build wrote that is gone now.</summary>
    public static void Sync(string folder, IReadOnlyDictionary<string, byte[]> files, IReadOnlyCollection<string> last)
    {
        Directory.CreateDirectory(folder);
        var before = ReadRecord(folder);
        // Record the union first: a run stopped half-way still knows every file it may have written.
        WriteRecord(folder, before.Union(files.Keys, StringComparer.Ordinal));
        foreach (var (path, bytes) in files.Where(f => !last.Contains(f.Key)).Concat(files.Where(f => last.Contains(f.Key))))
        {
            WriteIfChanged(Path.Combine(folder, path), bytes);
        }
        foreach (var path in before.Where(p => !files.ContainsKey(p)))
        {
            var full = Path.Combine(folder, path);
            if (File.Exists(full))
            {
                File.Delete(full);
            }
            RemoveEmptyParents(folder, Path.GetDirectoryName(full));
        }
        WriteRecord(folder, files.Keys);
    }

    /// <summary>Reads the record; paths that would leave the folder are ignored, so a doctored record cannot delete elsewhere.</summary>
    public static HashSet<string> ReadRecord(string folder)
    {
        var result = new HashSet<string>(StringComparer.Ordinal);
        var file = Path.Combine(folder, RECORD);
        if (!File.Exists(file))
        {
            return result;
        }
        foreach (var line in File.ReadAllLines(file))
        {
            if (SafePath.Resolve(folder, line) is not null)
            {
                result.Add(line);
            }
        }
        return result;
    }

    private static void WriteRecord(string folder, IEnumerable<string> paths)
    {
        var text = string.Concat(paths.Order(StringComparer.Ordinal).Select(p => p + "\n"));
        WriteIfChanged(Path.Combine(folder, RECORD), new UTF8Encoding(false).GetBytes(text));
    }

    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + TEMP_SUFFIX;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    private static void RemoveEmptyParents(string folder, string? dir)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        while (dir is not null && Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir)) != root && Directory.Exists(dir) && !Directory.EnumerateFileSystemEntries(dir).Any())
        {
            Directory.Delete(dir);
            dir = Path.GetDirectoryName(dir);
        }
    }
}
