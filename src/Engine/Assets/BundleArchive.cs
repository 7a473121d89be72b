using System.IO.Compression;

namespace Quillmarsh.Engine.Assets;

/// <summary>Reads a bundle file held in memory: its manifest and the checked bytes of its entries.</summary>
/// <remarks>Entry reads are serialised by a lock so that asynchronous asset loads may decode off the main thread.</remarks>
public sealed class BundleArchive : IDisposable
{
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _entries;
    private readonly Dictionary<string, BundleAssetEntry> _assets;
    private readonly Lock _lock = new();

    /// <summary>The bundle's table of contents.</summary>
    public BundleManifest Manifest { get; }

    private BundleArchive(ZipArchive zip, Dictionary<string, ZipArchiveEntry> entries, BundleManifest manifest)
    {
        _zip = zip;
        _entries = entries;
        Manifest = manifest;
        _assets = manifest.Assets.ToDictionary(a => a.Name, StringComparer.Ordinal);
    }

    /// <summary>Opens a bundle from its file's bytes and checks its manifest.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a whole bundle file.</exception>
    public static BundleArchive Open(byte[] data)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException)
        {
            throw new InvalidDataException("The bundle is not a readable archive (damaged or truncated): " + ex.Message, ex);
        }
        try
        {
            var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            foreach (var entry in zip.Entries)
            {
                entries.TryAdd(entry.FullName, entry);
            }
            if (!entries.TryGetValue(BundleManifest.ENTRY_NAME, out var manifestEntry))
            {
                throw new InvalidDataException("The bundle has no " + BundleManifest.ENTRY_NAME + ".");
            }
            var manifest = BundleManifest.FromJson(ReadChecked(manifestEntry));
            foreach (var asset in manifest.Assets)
            {
                if (!entries.ContainsKey(asset.Path))
                {
                    throw new InvalidDataException($"The bundle's asset \"{asset.Name}\" names the missing entry \"{asset.Path}\".");
                }
            }
            return new BundleArchive(zip, entries, manifest);
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    /// <summary>Returns the manifest record of an asset, or null when the bundle has none of that name.</summary>
    public BundleAssetEntry? Find(string assetName) => _assets.GetValueOrDefault(assetName);

    /// <summary>Returns the bytes of an entry after checking them against the archive's checksum.</summary>
    /// <exception cref="InvalidDataException">The entry is missing or its data is damaged.</exception>
    public byte[] ReadEntry(string path)
    {
        lock (_lock)
        {
            if (!_entries.TryGetValue(path, out var entry))
            {
                throw new InvalidDataException($"The bundle has no entry \"{path}\".");
            }
            return ReadChecked(entry);
        }
    }

    /// <summary>Releases the archive.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            _zip.Dispose();
        }
    }

    private static byte[] ReadChecked(ZipArchiveEntry entry)
    {
        byte[] data;
        try
        {
            using var stream = entry.Open();
            data = new byte[entry.Length];
            stream.ReadExactly(data);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or EndOfStreamException)
        {
            throw new InvalidDataException($"The bundle entry \"{entry.FullName}\" is damaged: {ex.Message}", ex);
        }
        if (System.IO.Hashing.Crc32.HashToUInt32(data) != entry.Crc32)
        {
            throw new InvalidDataException($"The bundle entry \"{entry.FullName}\" is damaged (checksum mismatch).");
        }
        return data;
    }
}
