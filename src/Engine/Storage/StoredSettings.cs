using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillmarsh.Engine.Storage;

/// <summary>
/// A small key-value store of strings, integers and floats kept in one JSON file. Every write is
/// saved before the call returns: the whole store goes to a temporary file beside the real one,
/// that file is flushed to disk, then renamed over the real one, so a crash at any moment leaves
/// either the old or the new file, never a torn one. A damaged file is set aside (".bad") and the
/// store starts empty rather than failing the program.
/// </summary>
public sealed class StoredSettings
{
    /// <summary>The file's name inside the persistent data folder.</summary>
    public const string FileName = "storedsettings.json";

    private static long s_tempCounter;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly Log? _log;

    /// <summary>Opens the store kept in the given file (created on the first write).</summary>
    public StoredSettings(string path, Log? log = null)
    {
        FilePath = Path.GetFullPath(path);
        _log = log;
        Load();
    }

    /// <summary>The file the store lives in.</summary>
    public string FilePath { get; }

    /// <summary>Stores a string under the key (replacing a value of any kind) and saves.</summary>
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? ""));

    /// <summary>Stores an integer under the key and saves.</summary>
    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value));

    /// <summary>Stores a float under the key and saves.</summary>
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value));

    /// <summary>Gets the string under the key, or the default when there is none or it is not a string.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? (string)e.Value : defaultValue;
        }
    }

    /// <summary>Gets the integer under the key, or the default when there is none or it is not an integer.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Value : defaultValue;
        }
    }

    /// <summary>Gets the float under the key, or the default when there is none or it is not a float.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.Value : defaultValue;
        }
    }

    /// <summary>Tells whether any value is stored under the key.</summary>
    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _entries.ContainsKey(key);
        }
    }

    /// <summary>Removes the key and saves.</summary>
    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_entries.Remove(key))
            {
                Save();
            }
        }
    }

    /// <summary>Removes every key and saves.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            _entries.Clear();
            Save();
        }
    }

    /// <summary>The stored keys in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
            {
                var keys = _entries.Keys.ToList();
                keys.Sort(StringComparer.Ordinal);
                return keys;
            }
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _entries[key] = entry;
            Save();
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }
        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(FilePath)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject item || item["type"]?.GetValue<string>() is not { } type || item["value"] is not JsonValue value)
                {
                    throw new JsonException($"the entry '{key}' is not a typed value");
                }
                _entries[key] = type switch
                {
                    "string" => new Entry(Kind.String, value.GetValue<string>()),
                    "int" => new Entry(Kind.Int, value.GetValue<int>()),
                    "float" => new Entry(Kind.Float, value.GetValue<float>()),
                    _ => throw new JsonException($"the entry '{key}' has the unknown type '{type}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            _entries.Clear();
            string aside = FilePath + ".bad";
            _log?.Error($"stored settings '{FilePath}' are unreadable ({e.Message}); set aside as '{aside}', starting empty");
            try
            {
                File.Copy(FilePath, aside, true);
            }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
            {
                _log?.Error($"could not set aside '{FilePath}': {copyError.Message}");
            }
        }
    }

    private void Save()
    {
        var root = new JsonObject();
        foreach (var key in _entries.Keys.Order(StringComparer.Ordinal))
        {
            var e = _entries[key];
            root[key] = e.Kind switch
            {
                Kind.String => new JsonObject { ["type"] = "string", ["value"] = (string)e.Value },
                Kind.Int => new JsonObject { ["type"] = "int", ["value"] = (int)e.Value },
                _ => new JsonObject { ["type"] = "float", ["value"] = (float)e.Value },
            };
        }
        byte[] bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        string dir = Path.GetDirectoryName(FilePath)!;
        // A name of its own per write, so two stores on one file never share a temporary file.
        string temp = Path.Combine(dir, $".{Path.GetFileName(FilePath)}.{Environment.ProcessId}.{Interlocked.Increment(ref s_tempCounter)}.tmp");
        try
        {
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            FlushDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays readable in memory for this run; the log says it is not on disk.
            _log?.Error($"stored settings could not be saved to '{FilePath}': {e.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                _log?.Warning($"could not remove '{temp}': {cleanup.Message}");
            }
        }
    }

    private static void FlushDirectory(string dir)
    {
        // The rename is durable only once the folder's entry is on disk too (a power cut, not a
        // killed process, would otherwise lose it). Only POSIX systems can flush a folder.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        int fd = Posix.open(dir, 0);
        if (fd >= 0)
        {
            Posix.fsync(fd);
            Posix.close(fd);
        }
    }

    private enum Kind
    {
        String,
        Int,
        Float,
    }

    private readonly record struct Entry(Kind Kind, object Value);

    private static partial class Posix
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
