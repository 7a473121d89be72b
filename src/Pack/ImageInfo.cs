using System.Buffers.Binary;

namespace Quillmarsh.Pack;

/// <summary>Reads the pixel size of a PNG (decoding it, to catch damage) or a JPEG (from its header).</summary>
internal static class ImageInfo
{
    private static readonly byte[] s_pngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Returns the width and height; throws a <see cref="PackException"/> naming the file when it is neither format.</summary>
    public static (int Width, int Height) Read(string file, byte[] data)
    {
        if (data.Length >= 24 && data.AsSpan(0, 8).SequenceEqual(s_pngSignature) && data.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            // Decode it whole: a damaged body would otherwise only show when a player loads it.
            if (Quillmarsh.Engine.Rendering.PngCodec.TryDecode(data, out var width, out var height, out _) && width > 0 && height > 0)
            {
                return (width, height);
            }
            throw new PackException(file, "is a damaged or unsupported PNG image");
        }
        else if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            var size = ReadJpegSize(data);
            if (size is { } s)
            {
                return s;
            }
        }
        throw new PackException(file, "is not a readable PNG or JPEG image");
    }

    private static (int, int)? ReadJpegSize(byte[] data)
    {
        var i = 2;
        while (i + 9 < data.Length)
        {
            if (data[i] != 0xFF)
            {
                return null;
            }
            var marker = data[i + 1];
            var length = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(i + 2, 2));
            // Start-of-frame markers (baseline, progressive, ...) carry the size; 0xC4, 0xC8 and 0xCC do not.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                int height = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(i + 5, 2));
                int width = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(i + 7, 2));
                return width > 0 && height > 0 ? (width, height) : null;
            }
            i += 2 + length;
        }
        return null;
    }
}
