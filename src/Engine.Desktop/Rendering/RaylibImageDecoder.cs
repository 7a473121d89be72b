using System.Runtime.InteropServices;
using Quillmarsh.Engine.Rendering;
using Raylib_cs;

namespace Quillmarsh.Engine.Desktop.Rendering;

/// <summary>Decodes JPEG (and BMP, TGA) pictures with raylib's image loader; it needs no window.</summary>
public static unsafe class RaylibImageDecoder
{
    /// <summary>Adds the decoder to the engine's image decoders (once).</summary>
    public static void Register() => ImageDecoders.Register(TryDecode);

    /// <summary>Decodes a JPEG, BMP or TGA file into RGBA pixels, rows bottom-up.</summary>
    public static bool TryDecode(byte[] data, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = [];
        string? type = ImageDecoders.IsJpeg(data) ? ".jpg" : data.Length > 2 && data[0] == 'B' && data[1] == 'M' ? ".bmp" : null;
        if (type is null)
        {
            return false;
        }
        Image image = Raylib.LoadImageFromMemory(type, data);
        if (image.Data is null || image.Width <= 0 || image.Height <= 0)
        {
            return false;
        }
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            width = image.Width;
            height = image.Height;
            rgba = new byte[width * height * 4];
            byte* pixels = (byte*)image.Data;
            for (int y = 0; y < height; y++)
            {
                Marshal.Copy((nint)(pixels + (height - 1 - y) * width * 4), rgba, y * width * 4, width * 4);
            }
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
