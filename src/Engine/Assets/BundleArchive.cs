using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Quillmarsh.Engine.Assets;

/// <summary>Reads a bundle file held in memory: its manifest and the checked bytes of its entries.</summary>
/// <remarks>
/// A bundle is a zip archive as <see cref="BundleWriter"/> writes it: entries stored or deflated, no
/// encryption, no zip64. The central directory is read straight from the bytes (a bundle is opened
/// for every load, and a general archive reader costs as much again as reading the file); every
/// offset and length is checked against the data, so a damaged or truncated file fails as
/// <see cref="InvalidDataException"/>. Entry reads are serialised by a lock so that asynchronous
/// asset loads may decode off the main thread.
/// </remarks>
public sealed class BundleArchive : IDisposable
{
    private const uint END_SIGNATURE = 0x06054b50;
    private const uint CENTRAL_SIGNATURE = 0x02014b50;
    private const uint LOCAL_SIGNATURE = 0x04034b50;
    private const int END_SIZE = 22;
    private const int CENTRAL_SIZE = 46;
    private const int LOCAL_SIZE = 30;
    private const ushort STORED = 0;
    private const ushort DEFLATED = 8;

    private readonly byte[] _data;
    private readonly Dictionary<string, Entry> _entries;
    private readonly Dictionary<string, BundleAssetEntry> _assets;
    private readonly Lock _lock = new();
    private bool _disposed;

    /// <summary>The bundle's table of contents.</summary>
    public BundleManifest Manifest { get; }

    private BundleArchive(byte[] data, Dictionary<string, Entry> entries, BundleManifest manifest)
    {
        _data = data;
        _entries = entries;
        Manifest = manifest;
        _assets = new Dictionary<string, BundleAssetEntry>(manifest.Assets.Count, StringComparer.Ordinal);
        foreach (var asset in manifest.Assets)
        {
            _assets.Add(asset.Name, asset);
        }
    }

    /// <summary>Opens a bundle from its file's bytes and checks its manifest.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a whole bundle file.</exception>
    public static BundleArchive Open(byte[] data)
    {
        var entries = ReadDirectory(data);
        if (!entries.TryGetValue(BundleManifest.ENTRY_NAME, out var manifestEntry))
        {
            throw new InvalidDataException("The bundle has no " + BundleManifest.ENTRY_NAME + ".");
        }
        var manifest = BundleManifest.FromJson(ReadChecked(data, manifestEntry));
        foreach (var asset in manifest.Assets)
        {
            if (!entries.ContainsKey(asset.Path))
            {
                throw new InvalidDataException($"The bundle's asset \"{asset.Name}\" names the missing entry \"{asset.Path}\".");
            }
        }
        return new BundleArchive(data, entries, manifest);
    }

    /// <summary>Returns the manifest record of an asset, or null when the bundle has none of that name.</summary>
    public BundleAssetEntry? Find(string assetName) => _assets.GetValueOrDefault(assetName);

    /// <summary>Returns the bytes of an entry after checking them against the archive's checksum.</summary>
    /// <exception cref="InvalidDataException">The entry is missing or its data is damaged.</exception>
    /// <exception cref="ObjectDisposedException">The archive was disposed.</exception>
    public byte[] ReadEntry(string path)
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_entries.TryGetValue(path, out var entry))
            {
                throw new InvalidDataException($"The bundle has no entry \"{path}\".");
            }
            return ReadChecked(_data, entry);
        }
    }

    /// <summary>Releases the archive.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
        }
    }

    /// <summary>Reads the central directory: one record per entry name (the first wins), each checked to lie inside the data.</summary>
    private static Dictionary<string, Entry> ReadDirectory(byte[] data)
    {
        var end = FindEnd(data);
        var span = data.AsSpan();
        int count = BinaryPrimitives.ReadUInt16LittleEndian(span[(end + 10)..]);
        var size = BinaryPrimitives.ReadUInt32LittleEndian(span[(end + 12)..]);
        var offset = BinaryPrimitives.ReadUInt32LittleEndian(span[(end + 16)..]);
        if (BinaryPrimitives.ReadUInt16LittleEndian(span[(end + 4)..]) != 0 || BinaryPrimitives.ReadUInt16LittleEndian(span[(end + 6)..]) != 0
            || BinaryPrimitives.ReadUInt16LittleEndian(span[(end + 8)..]) != count)
        {
            throw NotReadable("it spans several disks");
        }
        if (offset > (uint)end || size > (uint)end - offset)
        {
            throw NotReadable("the central directory lies outside the file");
        }
        var entries = new Dictionary<string, Entry>(count, StringComparer.Ordinal);
        var at = (int)offset;
        var stop = (int)(offset + size);
        for (var i = 0; i < count; i++)
        {
            if (stop - at < CENTRAL_SIZE || BinaryPrimitives.ReadUInt32LittleEndian(span[at..]) != CENTRAL_SIGNATURE)
            {
                throw NotReadable("a central directory record is damaged");
            }
            var record = span.Slice(at, CENTRAL_SIZE);
            var flags = BinaryPrimitives.ReadUInt16LittleEndian(record[8..]);
            var method = BinaryPrimitives.ReadUInt16LittleEndian(record[10..]);
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(record[16..]);
            var compressed = BinaryPrimitives.ReadUInt32LittleEndian(record[20..]);
            var length = BinaryPrimitives.ReadUInt32LittleEndian(record[24..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(record[28..]);
            var tail = nameLength + BinaryPrimitives.ReadUInt16LittleEndian(record[30..]) + BinaryPrimitives.ReadUInt16LittleEndian(record[32..]);
            var local = BinaryPrimitives.ReadUInt32LittleEndian(record[42..]);
            if (stop - at - CENTRAL_SIZE < tail)
            {
                throw NotReadable("a central directory record is cut short");
            }
            var name = Encoding.UTF8.GetString(span.Slice(at + CENTRAL_SIZE, nameLength));
            if ((flags & 1) != 0)
            {
                throw NotReadable($"the entry \"{name}\" is encrypted");
            }
            if (method is not (STORED or DEFLATED) || (method == STORED && compressed != length))
            {
                throw NotReadable($"the entry \"{name}\" has an unknown compression");
            }
            if (length > int.MaxValue || compressed > int.MaxValue || local > offset)
            {
                throw NotReadable($"the entry \"{name}\" lies outside the file");
            }
            entries.TryAdd(name, new Entry(name, method, crc, (int)compressed, (int)length, (int)local));
            at += CENTRAL_SIZE + tail;
        }
        return entries;
    }

    /// <summary>Finds the end-of-directory record, which closes the file after a comment of up to 64 KiB.</summary>
    private static int FindEnd(byte[] data)
    {
        var span = data.AsSpan();
        var lowest = Math.Max(0, data.Length - END_SIZE - ushort.MaxValue);
        for (var at = data.Length - END_SIZE; at >= lowest; at--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(span[at..]) == END_SIGNATURE
                && BinaryPrimitives.ReadUInt16LittleEndian(span[(at + 20)..]) == data.Length - at - END_SIZE)
            {
                return at;
            }
        }
        throw NotReadable("no end of the central directory (damaged or truncated)");
    }

    private static byte[] ReadChecked(byte[] data, Entry entry)
    {
        var start = DataStart(data, entry);
        byte[] bytes;
        if (entry.Method == STORED)
        {
            bytes = data.AsSpan(start, entry.Length).ToArray();
        }
        else
        {
            bytes = new byte[entry.Length];
            try
            {
                using var stream = new DeflateStream(new MemoryStream(data, start, entry.CompressedLength, writable: false), CompressionMode.Decompress);
                stream.ReadExactly(bytes);
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException)
            {
                throw new InvalidDataException($"The bundle entry \"{entry.Name}\" is damaged: {ex.Message}", ex);
            }
        }
        if (System.IO.Hashing.Crc32.HashToUInt32(bytes) != entry.Crc)
        {
            throw new InvalidDataException($"The bundle entry \"{entry.Name}\" is damaged (checksum mismatch).");
        }
        return bytes;
    }

    /// <summary>Returns where an entry's data begins, after its local header, checking that all of it lies inside the file.</summary>
    private static int DataStart(byte[] data, Entry entry)
    {
        var span = data.AsSpan();
        if (data.Length - entry.LocalOffset < LOCAL_SIZE || BinaryPrimitives.ReadUInt32LittleEndian(span[entry.LocalOffset..]) != LOCAL_SIGNATURE)
        {
            throw new InvalidDataException($"The bundle entry \"{entry.Name}\" is damaged: its header is missing.");
        }
        var start = (long)entry.LocalOffset + LOCAL_SIZE
            + BinaryPrimitives.ReadUInt16LittleEndian(span[(entry.LocalOffset + 26)..])
            + BinaryPrimitives.ReadUInt16LittleEndian(span[(entry.LocalOffset + 28)..]);
        if (start + entry.CompressedLength > data.Length)
        {
            throw new InvalidDataException($"The bundle entry \"{entry.Name}\" is damaged: it runs past the end of the file.");
        }
        return (int)start;
    }

    private static InvalidDataException NotReadable(string why) =>
        new("The bundle is not a readable archive (damaged or truncated): " + why + ".");

    /// <summary>One entry of the central directory.</summary>
    private sealed record Entry(string Name, ushort Method, uint Crc, int CompressedLength, int Length, int LocalOffset);
}
