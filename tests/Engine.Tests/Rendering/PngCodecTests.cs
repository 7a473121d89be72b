/*
 * Checks the PNG codec by encoding pixels and decoding them back, and by decoding small files
 * assembled in the test itself. Png builds such a file and writes its parts through Chunk, which
 * gives the tests palette and low bit depth layouts to read. Pixel arrays hold red, green, blue
 * and alpha bytes for each pixel, bottom row first.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Quillmarsh.Engine.Rendering;

namespace Quillmarsh.Engine.Tests.Rendering;

public sealed class PngCodecTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EncodedPicturesDecodeToTheSamePixels(bool withAlpha)
    {
        var random = new Random(3);
        var pixels = new byte[13 * 7 * 4];
        random.NextBytes(pixels);
        if (!withAlpha)
        {
            // A file without alpha decodes with alpha 255, so the input must be opaque for the
            // arrays to match.
            for (int i = 3; i < pixels.Length; i += 4)
            {
                pixels[i] = 255;
            }
        }
        byte[] png = PngCodec.Encode(pixels, 13, 7, withAlpha);
        Assert.True(PngCodec.TryDecode(png, out int w, out int h, out byte[] decoded));
        Assert.Equal((13, 7), (w, h));
        Assert.Equal(pixels, decoded);
    }

    [Fact]
    public void PaletteAndGreyPicturesDecodeTopRowLast()
    {
        // A 2 × 2 palette picture (red, green / blue, transparent) and a 4-bit grey one.
        byte[] palette = Png(2, 2, 8, 3, [0, 1, 2, 3], plte: [255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9], trns: [255, 255, 255, 0]);
        // Each index picks a palette entry and tRNS supplies its alpha, so index 3 becomes 9, 9,
        // 9, 0.
        Assert.True(PngCodec.TryDecode(palette, out _, out _, out byte[] p));
        // Rows come out bottom-up: the file's second row first.
        Assert.Equal(new byte[] { 0, 0, 255, 255, 9, 9, 9, 0, 255, 0, 0, 255, 0, 255, 0, 255 }, p);

        // One byte holds both pixels, high half first: 15 scales up to 255 and 0 stays 0.
        byte[] grey = Png(2, 1, 4, 0, [0xF0]);
        Assert.True(PngCodec.TryDecode(grey, out _, out _, out byte[] g));
        Assert.Equal(new byte[] { 255, 255, 255, 255, 0, 0, 0, 255 }, g);
    }

    [Fact]
    public void DamagedFilesAreRefused()
    {
        byte[] good = PngCodec.Encode(new byte[4 * 4 * 4], 4, 4);
        Assert.False(PngCodec.TryDecode(good[..(good.Length / 2)], out _, out _, out _));
        Assert.False(PngCodec.TryDecode(Encoding.ASCII.GetBytes("not a picture"), out _, out _, out _));
        // These bytes start like a JPEG but hold no picture; the loader answers null instead of
        // throwing.
        Assert.Null(Texture2D.FromImage([0xFF, 0xD8, 0xFF, 0x00]));
    }

    // Writes a tiny PNG by hand (no CRC check is made when reading).
    private static byte[] Png(int width, int height, int depth, int colorType, byte[] rows, byte[]? plte = null, byte[]? trns = null)
    {
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: standard compression and filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)depth;
        header[9] = (byte)colorType;
        Chunk(output, "IHDR", header);
        // PNG wants the palette before its transparency table, and both before the image data.
        if (plte is not null)
        {
            Chunk(output, "PLTE", plte);
        }
        if (trns is not null)
        {
            Chunk(output, "tRNS", trns);
        }
        // Each row gets filter 0 in front.
        int stride = rows.Length / height;
        using var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            raw.Write(rows, y * stride, stride);
        }
        using var compressed = new MemoryStream();
        // Closing the zlib stream writes out its buffered end, so it must close before compressed
        // is read.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }
        Chunk(output, "IDAT", compressed.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// The length counts the body alone, not the type or the four checksum bytes, which stay zero
    /// here.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] body)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, body.Length);
        s.Write(length);
        s.Write(Encoding.ASCII.GetBytes(type));
        s.Write(body);
        s.Write(new byte[4]);
    }
}
