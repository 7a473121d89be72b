using System.Buffers.Binary;

namespace Quillmarsh.Engine.Desktop.Text;

/// <summary>
/// One face of a TrueType/OpenType file, read far enough to know which characters it has and its
/// vertical metrics. A face of a collection (.ttc) is turned into a standalone font in memory, so
/// the glyph rasteriser (which reads only the first face of a file) can use it.
/// </summary>
public sealed class TrueTypeFile
{
    private readonly Dictionary<int, bool> _coverage = [];
    private readonly int _cmapOffset;
    private readonly int _cmapFormat;

    private TrueTypeFile(string path, byte[] data)
    {
        Path = path;
        Data = data;
        int head = FindTable("head");
        int hhea = FindTable("hhea");
        int cmap = FindTable("cmap");
        if (head < 0 || hhea < 0 || cmap < 0)
        {
            throw new InvalidDataException($"{path}: not a TrueType font (head, hhea or cmap missing)");
        }
        UnitsPerEm = ReadU16(head + 18);
        Ascent = ReadS16(hhea + 4);
        Descent = ReadS16(hhea + 6);
        LineGap = ReadS16(hhea + 8);
        (_cmapOffset, _cmapFormat) = ChooseCharacterMap(cmap);
        if (_cmapOffset < 0)
        {
            throw new InvalidDataException($"{path}: no Unicode character map");
        }
    }

    /// <summary>The file the face came from.</summary>
    public string Path { get; }

    /// <summary>The face as a standalone font file (for a collection, its chosen face only).</summary>
    public byte[] Data { get; }

    /// <summary>Font units per em.</summary>
    public int UnitsPerEm { get; }

    /// <summary>The typographic ascent in font units (above the baseline, positive).</summary>
    public int Ascent { get; }

    /// <summary>The typographic descent in font units (below the baseline, negative).</summary>
    public int Descent { get; }

    /// <summary>The extra gap between lines in font units.</summary>
    public int LineGap { get; }

    /// <summary>Loads face <paramref name="faceIndex"/> of a .ttf, .otf or .ttc file.</summary>
    public static TrueTypeFile Load(string path, int faceIndex = 0) => FromBytes(path, File.ReadAllBytes(path), faceIndex);

    /// <summary>Reads face <paramref name="faceIndex"/> from the bytes of a font file.</summary>
    public static TrueTypeFile FromBytes(string path, byte[] bytes, int faceIndex = 0)
    {
        if (bytes.Length < 12)
        {
            throw new InvalidDataException($"{path}: too short for a font");
        }
        if (BinaryPrimitives.ReadUInt32BigEndian(bytes) == 0x74746366)
        {
            bytes = ExtractFace(path, bytes, faceIndex);
        }
        return new TrueTypeFile(path, bytes);
    }

    /// <summary>True when the face has a real glyph (not the missing-glyph box) for the character.</summary>
    public bool HasGlyph(int codepoint)
    {
        if (!_coverage.TryGetValue(codepoint, out bool has))
        {
            has = GlyphIndex(codepoint) != 0;
            _coverage[codepoint] = has;
        }
        return has;
    }

    /// <summary>The face's glyph index for a character, 0 when it has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        try
        {
            return _cmapFormat == 12 ? LookUpFormat12(codepoint) : LookUpFormat4(codepoint);
        }
        catch (IndexOutOfRangeException)
        {
            return 0;
        }
        catch (ArgumentOutOfRangeException)
        {
            return 0;
        }
    }

    // A collection's table records point at absolute offsets in the whole file, so copying the
    // chosen face's table directory over the collection header makes the file a plain font whose
    // first (and only) face is that one; the table data is untouched.
    private static byte[] ExtractFace(string path, byte[] bytes, int faceIndex)
    {
        int faces = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8));
        if (faceIndex < 0 || faceIndex >= faces)
        {
            throw new InvalidDataException($"{path}: the collection has no face {faceIndex}");
        }
        int directory = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(12 + 4 * faceIndex));
        int tables = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(directory + 4));
        int directoryLength = 12 + 16 * tables;
        int firstTable = int.MaxValue;
        for (int i = 0; i < tables; i++)
        {
            firstTable = Math.Min(firstTable, (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(directory + 12 + 16 * i + 8)));
        }
        byte[] copy = (byte[])bytes.Clone();
        if (directoryLength > firstTable)
        {
            // The directory does not fit in front of the tables: move the tables behind it instead.
            var rebuilt = new byte[directoryLength + bytes.Length];
            Array.Copy(bytes, directory, rebuilt, 0, directoryLength);
            Array.Copy(bytes, 0, rebuilt, directoryLength, bytes.Length);
            for (int i = 0; i < tables; i++)
            {
                var at = rebuilt.AsSpan(12 + 16 * i + 8);
                BinaryPrimitives.WriteUInt32BigEndian(at, BinaryPrimitives.ReadUInt32BigEndian(at) + (uint)directoryLength);
            }
            return rebuilt;
        }
        Array.Copy(bytes, directory, copy, 0, directoryLength);
        return copy;
    }

    private int FindTable(string tag)
    {
        int tables = ReadU16(4);
        uint wanted = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag));
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + 16 * i;
            if (record + 16 > Data.Length)
            {
                break;
            }
            if (BinaryPrimitives.ReadUInt32BigEndian(Data.AsSpan(record)) == wanted)
            {
                return (int)BinaryPrimitives.ReadUInt32BigEndian(Data.AsSpan(record + 8));
            }
        }
        return -1;
    }

    private (int Offset, int Format) ChooseCharacterMap(int cmap)
    {
        int count = ReadU16(cmap + 2);
        int best = -1, bestFormat = 0, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int platform = ReadU16(cmap + 4 + 8 * i);
            int encoding = ReadU16(cmap + 4 + 8 * i + 2);
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(Data.AsSpan(cmap + 4 + 8 * i + 4));
            int format = ReadU16(offset);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || format is not (4 or 12))
            {
                continue;
            }
            // Prefer the full-range map: it reaches characters beyond the basic plane.
            int rank = format == 12 ? 2 : 1;
            if (rank > bestRank)
            {
                best = offset;
                bestFormat = format;
                bestRank = rank;
            }
        }
        return (best, bestFormat);
    }

    private int LookUpFormat4(int codepoint)
    {
        if (codepoint > 0xFFFF)
        {
            return 0;
        }
        int t = _cmapOffset;
        int segments = ReadU16(t + 6) / 2;
        int ends = t + 14;
        int starts = ends + 2 * segments + 2;
        int deltas = starts + 2 * segments;
        int rangeOffsets = deltas + 2 * segments;
        int low = 0, high = segments - 1;
        while (low <= high)
        {
            int mid = (low + high) / 2;
            int end = ReadU16(ends + 2 * mid);
            int start = ReadU16(starts + 2 * mid);
            if (codepoint > end)
            {
                low = mid + 1;
            }
            else if (codepoint < start)
            {
                high = mid - 1;
            }
            else
            {
                int delta = ReadS16(deltas + 2 * mid);
                int rangeOffset = ReadU16(rangeOffsets + 2 * mid);
                if (rangeOffset == 0)
                {
                    return (codepoint + delta) & 0xFFFF;
                }
                int glyph = ReadU16(rangeOffsets + 2 * mid + rangeOffset + 2 * (codepoint - start));
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }
        }
        return 0;
    }

    private int LookUpFormat12(int codepoint)
    {
        int t = _cmapOffset;
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(Data.AsSpan(t + 12));
        int low = 0, high = groups - 1;
        while (low <= high)
        {
            int mid = (low + high) / 2;
            int g = t + 16 + 12 * mid;
            uint start = BinaryPrimitives.ReadUInt32BigEndian(Data.AsSpan(g));
            uint end = BinaryPrimitives.ReadUInt32BigEndian(Data.AsSpan(g + 4));
            if ((uint)codepoint > end)
            {
                low = mid + 1;
            }
            else if ((uint)codepoint < start)
            {
                high = mid - 1;
            }
            else
            {
                return (int)(BinaryPrimitives.ReadUInt32BigEndian(Data.AsSpan(g + 8)) + ((uint)codepoint - start));
            }
        }
        return 0;
    }

    private int ReadU16(int offset) => BinaryPrimitives.ReadUInt16BigEndian(Data.AsSpan(offset));

    private int ReadS16(int offset) => BinaryPrimitives.ReadInt16BigEndian(Data.AsSpan(offset));
}
