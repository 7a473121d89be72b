using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Quillmarsh.Formats;

namespace Quillmarsh.Host.update;

/// <summary>Holds the lines of one index copy over its UTF-8 bytes, found by path without a string per line.</summary>
/// <remarks>
/// The game index of a large game runs to a hundred thousand lines, and every start reads three
/// copies of it. Making two strings and an object per line of each copy costs more than the whole
/// comparison, so the copies are kept as byte ranges in a small open-addressing table and only the
/// lines that end up in a plan become <see cref="FileData"/>. The rules are those of
/// <see cref="IndexFormat"/>: exactly three "|"-separated fields, a decimal 64-bit size (white space
/// around it allowed), the first line of a path winning, the lines' order kept.
/// </remarks>
public sealed class IndexTable
{
    private readonly byte[] _data;
    private Entry[] _entries;
    private int[] _slots;
    private int _count;

    private IndexTable(byte[] data, int expectedLines)
    {
        _data = data;
        _entries = new Entry[Math.Max(expectedLines, 4)];
        _slots = new int[SlotCountFor(_entries.Length)];
    }

    /// <summary>An index with no lines.</summary>
    public static IndexTable Empty { get; } = new([], 0);

    /// <summary>Number of distinct paths.</summary>
    public int Count => _count;

    /// <summary>Reads a packaged or remote copy: lines end at line feeds, and a size that is not a number fails the whole reading.</summary>
    /// <param name="data">The index file's bytes.</param>
    /// <param name="badLine">The offending line when the reading failed, else null.</param>
    public static IndexTable Parse(byte[] data, out string? badLine) => Parse(data, data.Length, storedCopy: false, out badLine);

    /// <summary>Reads a stored copy: lines end at any line terminator, and a size that is not a number ends the reading, keeping the lines before it.</summary>
    public static IndexTable ParseStored(byte[] data, int length) => Parse(data, length, storedCopy: true, out _);

    /// <summary>Reads the stored copy of an index from disk; a missing or unreadable file is an empty index.</summary>
    public static IndexTable LoadStored(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return Empty;
            }
            var data = File.ReadAllBytes(path);
            return ParseStored(data, data.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Empty;
        }
    }

    /// <summary>Gives the position of a path's line, or -1.</summary>
    public int Find(ReadOnlySpan<byte> path) => Find(path, Hash(path));

    /// <summary>Gives the position in this table of the path of another table's line, or -1.</summary>
    public int FindPathOf(IndexTable other, int index) => Find(other.PathAt(index), other._entries[index].Hash);

    /// <summary>Like <see cref="FindPathOf(IndexTable, int)"/>, trying first the line after the previous find.</summary>
    /// <remarks>
    /// The copies of an index mostly list their files in the same order (the stored copy is written
    /// in the server's order), so walking one copy usually finds the next line of the other right
    /// after the last one found: a check of one neighbouring entry instead of a jump into the table.
    /// </remarks>
    public int FindPathOf(IndexTable other, int index, ref int hint)
    {
        ref var wanted = ref other._entries[index];
        if ((uint)hint < (uint)_count)
        {
            ref var guess = ref _entries[hint];
            if (guess.Hash == wanted.Hash
                && _data.AsSpan(guess.PathStart, guess.PathLength).SequenceEqual(other._data.AsSpan(wanted.PathStart, wanted.PathLength)))
            {
                return hint++;
            }
        }
        var found = Find(other._data.AsSpan(wanted.PathStart, wanted.PathLength), wanted.Hash);
        if (found >= 0)
        {
            hint = found + 1;
        }
        return found;
    }

    private int Find(ReadOnlySpan<byte> path, int hash)
    {
        if (_count == 0)
        {
            return -1;
        }
        var mask = _slots.Length - 1;
        for (var slot = hash & mask; ; slot = (slot + 1) & mask)
        {
            var at = _slots[slot] - 1;
            if (at < 0)
            {
                return -1;
            }
            ref var entry = ref _entries[at];
            if (entry.Hash == hash && _data.AsSpan(entry.PathStart, entry.PathLength).SequenceEqual(path))
            {
                return at;
            }
        }
    }

    /// <summary>Gives the position of a path's line, or -1.</summary>
    public int Find(string path)
    {
        Span<byte> buffer = path.Length <= 256 ? stackalloc byte[Encoding.UTF8.GetMaxByteCount(path.Length)] : new byte[Encoding.UTF8.GetMaxByteCount(path.Length)];
        var length = Encoding.UTF8.GetBytes(path, buffer);
        return Find(buffer[..length]);
    }

    /// <summary>The path bytes of the line at a position.</summary>
    public ReadOnlySpan<byte> PathAt(int index)
    {
        ref var entry = ref _entries[index];
        return _data.AsSpan(entry.PathStart, entry.PathLength);
    }

    /// <summary>The digest bytes of the line at a position.</summary>
    public ReadOnlySpan<byte> Md5At(int index)
    {
        ref var entry = ref _entries[index];
        return _data.AsSpan(entry.Md5Start, entry.Md5Length);
    }

    /// <summary>The size of the line at a position.</summary>
    public long SizeAt(int index) => _entries[index].Size;

    /// <summary>Gives the <see cref="FileData"/> of the line at a position; its strings are made on first use.</summary>
    public FileData FileDataAt(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        return new FileData(this, index);
    }

    internal string PathTextAt(int index) => Encoding.UTF8.GetString(PathAt(index));

    internal string Md5TextAt(int index) => Encoding.UTF8.GetString(Md5At(index));

    /// <summary>Whether the lines at two positions of two tables carry the same digest.</summary>
    public bool SameMd5(int index, IndexTable other, int otherIndex) => Md5At(index).SequenceEqual(other.Md5At(otherIndex));

    private static IndexTable Parse(byte[] data, int length, bool storedCopy, out string? badLine)
    {
        badLine = null;
        var text = data.AsSpan(0, length);
        var offset = 0;
        if (text.StartsWith("\uFEFF"u8))
        {
            offset = 3;
        }
        // A line of a real index is some 60 bytes; guessing low only costs one regrowth.
        var table = new IndexTable(data, length / 48 + 1);
        while (offset < length)
        {
            var rest = text[offset..];
            var end = storedCopy ? rest.IndexOfAny((byte)'\n', (byte)'\r') : rest.IndexOf((byte)'\n');
            var lineLength = end < 0 ? rest.Length : end;
            if (!table.AddLine(offset, lineLength))
            {
                badLine = Encoding.UTF8.GetString(rest[..lineLength]);
                break;
            }
            offset += lineLength + 1;
            // A stored copy read line by line treats CR LF as one terminator.
            if (storedCopy && end >= 0 && rest[end] == '\r' && end + 1 < rest.Length && rest[end + 1] == '\n')
            {
                offset++;
            }
        }
        return table;
    }

    /// <summary>Adds one line; answers false when its size is not a number.</summary>
    private bool AddLine(int start, int length)
    {
        var line = _data.AsSpan(start, length);
        var kind = IndexLine.Split(line, out var first, out var md5Start, out var md5Length, out var size);
        if (kind != IndexLineKind.Entry)
        {
            return kind == IndexLineKind.NotAnEntry;
        }
        var path = line[..first];
        var hash = Hash(path);
        if (_count * 2 >= _slots.Length)
        {
            Grow();
        }
        var mask = _slots.Length - 1;
        var slot = hash & mask;
        for (; _slots[slot] != 0; slot = (slot + 1) & mask)
        {
            ref var other = ref _entries[_slots[slot] - 1];
            if (other.Hash == hash && _data.AsSpan(other.PathStart, other.PathLength).SequenceEqual(path))
            {
                // The first line of a path wins.
                return true;
            }
        }
        if (_count == _entries.Length)
        {
            Array.Resize(ref _entries, _entries.Length * 2);
        }
        _entries[_count] = new Entry
        {
            PathStart = start,
            PathLength = first,
            Md5Start = start + md5Start,
            Md5Length = md5Length,
            Size = size,
            Hash = hash,
        };
        _slots[slot] = ++_count;
        return true;
    }

    private void Grow()
    {
        var slots = new int[_slots.Length * 2];
        var mask = slots.Length - 1;
        for (var i = 0; i < _count; i++)
        {
            var slot = _entries[i].Hash & mask;
            while (slots[slot] != 0)
            {
                slot = (slot + 1) & mask;
            }
            slots[slot] = i + 1;
        }
        _slots = slots;
    }

    private static int SlotCountFor(int lines)
    {
        var slots = 8;
        while (slots < lines * 2)
        {
            slots <<= 1;
        }
        return slots;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Hash(ReadOnlySpan<byte> path)
    {
        // FNV-1a over 8-byte words, folded; the paths are short and hashed once per line.
        ulong hash = 14695981039346656037UL;
        var words = MemoryMarshal.Cast<byte, ulong>(path);
        foreach (var word in words)
        {
            hash = (hash ^ word) * 1099511628211UL;
        }
        for (var i = words.Length * 8; i < path.Length; i++)
        {
            hash = (hash ^ path[i]) * 1099511628211UL;
        }
        hash ^= hash >> 29;
        hash *= 0xBF58476D1CE4E5B9UL;
        return (int)(hash ^ (hash >> 32)) & int.MaxValue;
    }

    private struct Entry
    {
        public int PathStart;
        public int PathLength;
        public int Md5Start;
        public int Md5Length;
        public long Size;
        public int Hash;
    }
}
