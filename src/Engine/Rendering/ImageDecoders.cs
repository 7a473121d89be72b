namespace Quillmarsh.Engine.Rendering;

/// <summary>
/// Decodes picture files into RGBA pixels (rows bottom-up). PNG is built in; a backend adds other
/// formats (the Desktop backend adds JPEG, BMP and others through its native image loader).
/// </summary>
public static class ImageDecoders
{
    /// <summary>Tries to decode bytes into an image; false when the decoder does not know the format.</summary>
    public delegate bool Decoder(byte[] data, out int width, out int height, out byte[] rgba);

    private static readonly List<Decoder> s_decoders = [];
    private static readonly object s_gate = new();

    /// <summary>Adds a decoder, asked after PNG and the decoders added before it.</summary>
    public static void Register(Decoder decoder)
    {
        lock (s_gate)
        {
            if (!s_decoders.Contains(decoder))
            {
                s_decoders.Add(decoder);
            }
        }
    }

    /// <summary>Decodes PNG, JPEG or another registered format; false for bytes no decoder reads.</summary>
    public static bool TryDecode(byte[] data, out int width, out int height, out byte[] rgba)
    {
        if (PngCodec.IsPng(data))
        {
            return PngCodec.TryDecode(data, out width, out height, out rgba);
        }
        Decoder[] decoders;
        lock (s_gate)
        {
            decoders = [.. s_decoders];
        }
        foreach (Decoder decoder in decoders)
        {
            if (decoder(data, out width, out height, out rgba))
            {
                return true;
            }
        }
        width = height = 0;
        rgba = [];
        return false;
    }

    /// <summary>True when the bytes start like a JPEG file.</summary>
    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length > 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;
}
