using System.IO.Compression;

namespace Quillmarsh.Engine.Assets;

/// <summary>Builds a bundle file; the same content always gives the same bytes.</summary>
/// <remarks>
/// Determinism matters because the index files list each bundle's MD5: a rebuild of unchanged
/// content must not make every player download it again. Entries are written in ordinal path
/// order after the manifest, all stamped with the zip epoch.
/// </remarks>
public sealed class BundleWriter
{
    /// <summary>The time stamp of every entry: the earliest a zip archive can hold.</summary>
    public static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly BundleManifest _manifest = new();
    private readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    /// <summary>Adds an asset with the data of its entry.</summary>
    /// <exception cref="ArgumentException">The name or the entry path is taken, or the kind is unknown.</exception>
    public void Add(BundleAssetEntry asset, byte[] data)
    {
        if (!BundleAssetKind.IsKnown(asset.Kind))
        {
            throw new ArgumentException($"Unknown asset kind \"{asset.Kind}\".", nameof(asset));
        }
        if (_manifest.Assets.Any(a => a.Name == asset.Name))
        {
            throw new ArgumentException($"The bundle already holds an asset named \"{asset.Name}\".", nameof(asset));
        }
        if (asset.Path == BundleManifest.ENTRY_NAME || !_files.TryAdd(asset.Path, data))
        {
            throw new ArgumentException($"The bundle already holds an entry \"{asset.Path}\".", nameof(asset));
        }
        _manifest.Assets.Add(asset);
    }

    /// <summary>Returns the bundle file's bytes.</summary>
    public byte[] Build()
    {
        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, BundleManifest.ENTRY_NAME, _manifest.ToJson());
            foreach (var (path, data) in _files)
            {
                Write(zip, path, data);
            }
        }
        return output.ToArray();
    }

    private static void Write(ZipArchive zip, string path, byte[] data)
    {
        // Images and sounds are compressed already; deflating them again costs time and gains nothing.
        var ext = Path.GetExtension(path).ToLowerInvariant();
        // The manifest is read on every bundle open, so it stays stored too.
        var level = ext is ".png" or ".jpg" or ".jpeg" or ".ogg" || path == BundleManifest.ENTRY_NAME
            ? CompressionLevel.NoCompression
            : CompressionLevel.Optimal;
        var entry = zip.CreateEntry(path, level);
        entry.LastWriteTime = EntryTime;
        using var stream = entry.Open();
        stream.Write(data);
    }
}
