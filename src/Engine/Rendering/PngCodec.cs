/*
 * Decoding and encoding meet at one layout: chunks hold a zlib stream of rows, and a filter byte
 * precedes the bytes of each row. TryDecode turns the exceptions damaged data raises into a false
 * result. Beneath it, Decode walks the chunks, inflates the joined IDAT bodies, then undoes each
 * row's filter with Unfilter before WritePixel expands its samples to RGBA. Encode runs the other
 * way, choosing a filter per row, deflating the rows and framing them through WriteChunk. Both
 * directions share Paeth and swap two row buffers, and no mutable state outlives a call.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Quillmarsh.Engine.Rendering;

/// <summary>
/// Reads and writes PNG images in plain managed code, so textures load and encode without a
/// window or a native library. Pixels are 8-bit RGBA, rows bottom-up like the textures.
/// </summary>
public static class PngCodec
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>True when the bytes start with the PNG signature.</summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Decodes a PNG into RGBA pixels, rows bottom-up; false (and no pixels) on a damaged or unsupported file.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = [];
        try
        {
            // A plain false from Decode leaves rgba empty, but width and height may already hold
            // the header's values.
            return Decode(data, out width, out height, out rgba);
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            // Decode writes straight into the caller's out variables, so a header read before the
            // exception would otherwise leave its size behind.
            width = height = 0;
            rgba = [];
            return false;
        }
    }

    /// <summary>
    /// Works in two stages: collect the chunks, then rebuild rows from the inflated bytes. Short or
    /// malformed chunk bodies may throw here, for example an IHDR under 13 bytes at body[12], and
    /// TryDecode catches that. rgba receives the pixels only once every row has succeeded.
    /// </summary>
    private static bool Decode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = [];
        if (!IsPng(data))
        {
            return false;
        }
        int pos = 8, bitDepth = 0, colorType = 0, interlace = 0;
        byte[] palette = [];
        byte[] paletteAlpha = [];
        int[]? transparentGray = null;
        using var idat = new MemoryStream();
        bool sawHeader = false;
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            string type = System.Text.Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            if (length < 0 || pos + 12 + length > data.Length)
            {
                return false;
            }
            ReadOnlySpan<byte> body = data.Slice(pos + 8, length);
            // The 12 extra bytes are the length, type and CRC words around the body, so a 13-byte
            // IHDR advances pos by 25.
            pos += 12 + length;
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    sawHeader = true;
                    break;
                case "PLTE":
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    // The layout of tRNS depends on the colour type, so IHDR has to be read first.
                    // Types 4 and 6 carry their own alpha and ignore this chunk.
                    if (colorType == 3)
                    {
                        paletteAlpha = body.ToArray();
                    }
                    else if (colorType == 0 && body.Length >= 2)
                    {
                        transparentGray = [BinaryPrimitives.ReadUInt16BigEndian(body)];
                    }
                    else if (colorType == 2 && body.Length >= 6)
                    {
                        transparentGray = [BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]), BinaryPrimitives.ReadUInt16BigEndian(body[4..])];
                    }
                    break;
                case "IDAT":
                    // One zlib stream may be split across several IDAT chunks at arbitrary bytes,
                    // so the bodies are joined before inflating.
                    idat.Write(body);
                    break;
                case "IEND":
                    // Moving pos to the end stops the loop, so bytes after IEND are ignored.
                    pos = data.Length;
                    break;
            }
        }
        // Samples per pixel for each colour type; a palette index counts as one sample, and 0
        // marks an unknown type.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        // The limit of 2^28 pixels keeps the output's four bytes per pixel at 2^30 or less, which
        // fits an int array length. The product is taken as long so that it cannot wrap before the
        // comparison.
        if (!sawHeader || channels == 0 || width <= 0 || height <= 0 || (long)width * height > 1 << 28
            || bitDepth is not (1 or 2 or 4 or 8 or 16) || (colorType == 3 && palette.Length == 0))
        {
            return false;
        }
        // Writing left the position at the end; without the rewind the inflater would find nothing
        // to read.
        idat.Position = 0;
        using var inflater = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflater.CopyTo(raw);
        byte[] inflated = raw.ToArray();

        int w = width, h = height;
        var output = new byte[w * h * 4];
        int bitsPerPixel = channels * bitDepth;
        // Filters look back one whole pixel in bytes, or one byte when pixels are smaller than
        // that: 1-bit gray gives 1, 8-bit RGBA gives 4.
        int bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
        int offset = 0;
        // Adam7 passes: start x, start y, step x, step y. A plain image is one pass over everything.
        int[][] passes = interlace == 1
            ? [[0, 0, 8, 8], [4, 0, 8, 8], [0, 4, 4, 8], [2, 0, 4, 4], [0, 2, 2, 4], [1, 0, 2, 2], [0, 1, 1, 2]]
            : [[0, 0, 1, 1]];
        foreach (int[] p in passes)
        {
            // Counts the columns this pass touches, rounded up. For start 4 and step 8, a width of
            // 5 gives (5 - 4 + 7) / 8 = 1, and a width of 4 gives 0.
            int passWidth = (w - p[0] + p[2] - 1) / p[2];
            int passHeight = (h - p[1] + p[3] - 1) / p[3];
            if (passWidth <= 0 || passHeight <= 0)
            {
                // An empty pass stores no rows, not even filter bytes, so offset must stay where
                // it is.
                continue;
            }
            // Rows are padded to a whole byte: 10 pixels of 1 bit take (10 + 7) / 8 = 2 bytes.
            int stride = (passWidth * bitsPerPixel + 7) / 8;
            // Fresh for each pass, because the first row of a pass is filtered against zeros and
            // not against the last row of the pass before.
            var previous = new byte[stride];
            var current = new byte[stride];
            for (int row = 0; row < passHeight; row++)
            {
                if (offset + 1 + stride > inflated.Length)
                {
                    return false;
                }
                int filter = inflated[offset];
                Array.Copy(inflated, offset + 1, current, 0, stride);
                offset += 1 + stride;
                Unfilter(filter, current, previous, bytesPerPixel);
                int y = p[1] + row * p[3];
                for (int col = 0; col < passWidth; col++)
                {
                    int x = p[0] + col * p[2];
                    // Rows are stored bottom-up, so the first PNG row lands at the top.
                    int o = ((h - 1 - y) * w + x) * 4;
                    WritePixel(current, col, colorType, bitDepth, palette, paletteAlpha, transparentGray, output, o);
                }
                (previous, current) = (current, previous);
            }
        }
        rgba = output;
        return true;
    }

    /// <summary>
    /// Restores a row in place, from left to right, so row[i - bpp] is already decoded when it is
    /// used; previous must be the decoded row above. Sums wrap at 256: a stored 200 with a left
    /// neighbour of 100 gives 44.
    /// </summary>
    private static void Unfilter(int filter, byte[] row, byte[] previous, int bpp)
    {
        for (int i = 0; i < row.Length; i++)
        {
            int left = i >= bpp ? row[i - bpp] : 0;
            int up = previous[i];
            int upLeft = i >= bpp ? previous[i - bpp] : 0;
            row[i] = filter switch
            {
                0 => row[i],
                1 => (byte)(row[i] + left),
                2 => (byte)(row[i] + up),
                3 => (byte)(row[i] + ((left + up) >> 1)),
                4 => (byte)(row[i] + Paeth(left, up, upLeft)),
                _ => throw new InvalidDataException("unknown PNG filter"),
            };
        }
    }

    /// <summary>
    /// Picks whichever of left, up and upper left is closest to a + b - c. For 10, 20 and 15 the
    /// estimate is 15, so c wins. Ties go to a, then b; reader and writer depend on that same
    /// order.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static int Sample(byte[] row, int index, int bitDepth)
    {
        switch (bitDepth)
        {
            case 8:
                return row[index];
            case 16:
                return (row[index * 2] << 8) | row[index * 2 + 1];
            default:
                // Small samples are packed from the high bits down. Index 5 at 2 bits starts at
                // bit 10, so byte 1 is shifted right by 4 and masked with 3.
                int bit = index * bitDepth;
                int shift = 8 - bitDepth - (bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << bitDepth) - 1);
        }
    }

    private static void WritePixel(byte[] row, int x, int colorType, int bitDepth, byte[] palette, byte[] paletteAlpha, int[]? transparent, byte[] output, int o)
    {
        int max = (1 << bitDepth) - 1;
        // Stretches a sample to the full byte range: at 2 bits, 1 becomes 255 / 3 = 85 and 3
        // becomes 255. 16-bit samples keep their high byte.
        byte Scale(int v) => (byte)(bitDepth == 16 ? v >> 8 : v * 255 / max);
        switch (colorType)
        {
            case 0:
                {
                    int g = Sample(row, x, bitDepth);
                    output[o] = output[o + 1] = output[o + 2] = Scale(g);
                    // Compared before scaling, since the tRNS value is given at the image's own
                    // bit depth.
                    output[o + 3] = transparent is not null && transparent[0] == g ? (byte)0 : (byte)255;
                    break;
                }
            case 2:
                {
                    int r = Sample(row, x * 3, bitDepth), g = Sample(row, x * 3 + 1, bitDepth), b = Sample(row, x * 3 + 2, bitDepth);
                    output[o] = Scale(r);
                    output[o + 1] = Scale(g);
                    output[o + 2] = Scale(b);
                    output[o + 3] = transparent is not null && transparent[0] == r && transparent[1] == g && transparent[2] == b ? (byte)0 : (byte)255;
                    break;
                }
            case 3:
                {
                    int i = Sample(row, x, bitDepth);
                    // An index beyond the palette leaves the colour at the zeros of the new array,
                    // so it comes out black.
                    if (i * 3 + 2 < palette.Length)
                    {
                        output[o] = palette[i * 3];
                        output[o + 1] = palette[i * 3 + 1];
                        output[o + 2] = palette[i * 3 + 2];
                    }
                    // The alpha table may be shorter than the palette; entries past its end are
                    // opaque.
                    output[o + 3] = i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                    break;
                }
            case 4:
                output[o] = output[o + 1] = output[o + 2] = Scale(Sample(row, x * 2, bitDepth));
                output[o + 3] = Scale(Sample(row, x * 2 + 1, bitDepth));
                break;
            default:
                for (int c = 0; c < 4; c++)
                {
                    output[o + c] = Scale(Sample(row, x * 4 + c, bitDepth));
                }
                break;
        }
    }

    /// <summary>Encodes RGBA pixels (rows bottom-up) as an 8-bit PNG, with or without its alpha channel.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, bool withAlpha = true)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
        {
            throw new ArgumentException("the pixels do not fill the image");
        }
        int channels = withAlpha ? 4 : 3;
        int stride = width * channels;
        // Each row takes one filter byte plus its samples: 2 RGB pixels by 3 rows need (6 + 1) * 3
        // = 21 bytes.
        var filtered = new byte[(stride + 1) * height];
        var previous = new byte[stride];
        var current = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            // PNG rows run from the top while the source runs from the bottom, so with height 3
            // the first row written is source row 2.
            ReadOnlySpan<byte> source = rgba.Slice((height - 1 - y) * width * 4, width * 4);
            for (int x = 0; x < width; x++)
            {
                for (int c = 0; c < channels; c++)
                {
                    current[x * channels + c] = source[x * 4 + c];
                }
            }
            // Pick the filter with the smallest sum of magnitudes: the usual cheap guess at what deflates best.
            int bestFilter = 0;
            long bestScore = long.MaxValue;
            for (int f = 0; f < 5; f++)
            {
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    // Neighbours are the unfiltered bytes, the same values Unfilter will have
                    // restored when it reaches this one. That is why results go to a separate
                    // array and current stays untouched.
                    int left = i >= channels ? current[i - channels] : 0;
                    int up = previous[i];
                    int upLeft = i >= channels ? previous[i - channels] : 0;
                    byte v = f switch
                    {
                        0 => current[i],
                        1 => (byte)(current[i] - left),
                        2 => (byte)(current[i] - up),
                        3 => (byte)(current[i] - ((left + up) >> 1)),
                        _ => (byte)(current[i] - Paeth(left, up, upLeft)),
                    };
                    // Differences count by their signed size, so 250 stands for -6 and adds 6.
                    score += (sbyte)v < 0 ? -(sbyte)v : v;
                }
                // The strict comparison gives ties to the lower filter number.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestFilter = f;
                }
            }
            int o = y * (stride + 1);
            filtered[o] = (byte)bestFilter;
            for (int i = 0; i < stride; i++)
            {
                int left = i >= channels ? current[i - channels] : 0;
                int up = previous[i];
                int upLeft = i >= channels ? previous[i - channels] : 0;
                // These formulas must match the scoring above and be the exact inverse of
                // Unfilter.
                filtered[o + 1 + i] = bestFilter switch
                {
                    0 => current[i],
                    1 => (byte)(current[i] - left),
                    2 => (byte)(current[i] - up),
                    3 => (byte)(current[i] - ((left + up) >> 1)),
                    _ => (byte)(current[i] - Paeth(left, up, upLeft)),
                };
            }
            (previous, current) = (current, previous);
        }

        using var output = new MemoryStream();
        output.Write(Signature);
        // Bytes 10 to 12 stay zero; the last is the interlace flag, so Decode reads the image as a
        // single pass.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = withAlpha ? (byte)6 : (byte)2;
        WriteChunk(output, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            // The deflater must be disposed before ToArray, since closing it writes the end of the
            // zlib stream; leaveOpen keeps the memory stream usable afterwards.
            using (var deflater = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            {
                deflater.Write(filtered);
            }
            WriteChunk(output, "IDAT", compressed.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// The length word counts the body alone, without type or CRC, which is the count Decode uses
    /// to step to the next chunk.
    /// </summary>
    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        output.Write(word);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(body);
        // A chunk's CRC covers its type and its body.
        var crc = new Crc32();
        // Type goes in before body, matching the order of the bytes in the file; swapping them
        // would change the checksum.
        crc.Append(typeBytes);
        crc.Append(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        output.Write(word);
    }
}
