using System.Security.Cryptography;
using System.Text;

namespace Quillmarsh.Update.Tests;

/// <summary>Writes a package content folder and a publish folder with their two index files, file by file.</summary>
public sealed class UpdateContent
{
    public const string Launch = "gamelaunchfiles.dat";
    public const string Game = "gamefiles.dat";

    private readonly Dictionary<string, List<string>> _packaged = new() { [Launch] = [], [Game] = [] };
    private readonly Dictionary<string, List<string>> _published = new() { [Launch] = [], [Game] = [] };

    public UpdateContent(string package, string publish)
    {
        Package = package;
        Publish = publish;
        Directory.CreateDirectory(package);
        Directory.CreateDirectory(publish);
    }

    public string Package { get; }

    public string Publish { get; }

    /// <summary>Every published line, by index: what a finished update must have on the device.</summary>
    public IReadOnlyDictionary<string, List<string>> PublishedLines => _published;

    public static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Ships a file inside the package and lists it in the package's index.</summary>
    public UpdateContent Ship(string index, string path, byte[] data)
    {
        WriteFile(Package, path, data);
        _packaged[index].Add($"{path}|{Md5(data)}|{data.Length}");
        return this;
    }

    /// <summary>Publishes a file on the server and lists it in the server's index.</summary>
    /// <param name="served">Bytes served in its place, for a file the server corrupts.</param>
    public UpdateContent Serve(string index, string path, byte[] data, byte[]? served = null)
    {
        WriteFile(Publish, path, served ?? data);
        _published[index].Add($"{path}|{Md5(data)}|{data.Length}");
        return this;
    }

    /// <summary>Ships and publishes the same file.</summary>
    public UpdateContent Both(string index, string path, byte[] data) => Ship(index, path, data).Serve(index, path, data);

    /// <summary>Lists a line in the server's index as it stands, for malformed or hostile lines.</summary>
    public UpdateContent ServeLine(string index, string line)
    {
        _published[index].Add(line);
        return this;
    }

    /// <summary>Writes the four index files.</summary>
    public UpdateContent Write()
    {
        foreach (var index in new[] { Launch, Game })
        {
            if (_packaged[index].Count > 0)
            {
                File.WriteAllText(Path.Combine(Package, index), string.Concat(_packaged[index].Select(l => l + "\n")));
            }
            File.WriteAllText(Path.Combine(Publish, index), string.Concat(_published[index].Select(l => l + "\n")));
        }
        return this;
    }

    /// <summary>Replaces a published file and its line (a new version of it on the server).</summary>
    public UpdateContent Republish(string index, string path, byte[] data)
    {
        _published[index].RemoveAll(l => l.StartsWith(path + "|", StringComparison.Ordinal));
        return Serve(index, path, data);
    }

    private static void WriteFile(string root, string path, byte[] data)
    {
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data);
    }
}
