namespace Quillmarsh.Engine.Rendering;

/// <summary>
/// A picture in memory that renderers draw: made blank, filled pixel by pixel, or loaded from PNG
/// or JPEG bytes, and encoded back to PNG. Pixel (0, 0) is the bottom-left corner, as in the world.
/// Changes reach the screen after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;

    /// <summary>Makes a transparent texture of the given size.</summary>
    public Texture2D(int width, int height, string name = "texture")
        : base(name, width, height)
    {
        _pixels = new byte[width * height * 4];
    }

    /// <summary>The pixels as RGBA bytes, rows bottom-up; writing them needs <see cref="Apply"/> afterwards.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Makes a texture from PNG or JPEG bytes; null when the bytes are no picture we read.</summary>
    public static Texture2D? FromImage(byte[] data, string name = "texture")
    {
        var texture = new Texture2D(0, 0, name);
        return texture.LoadImage(data) ? texture : null;
    }

    /// <summary>Makes a texture of one colour (solid shapes, tests).</summary>
    public static Texture2D Solid(int width, int height, Color color, string name = "solid")
    {
        var texture = new Texture2D(width, height, name);
        texture.Fill(color);
        texture.Apply();
        return texture;
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG and uploads them; false (texture unchanged) on bytes we cannot read.</summary>
    public bool LoadImage(byte[] data)
    {
        if (!ImageDecoders.TryDecode(data, out int width, out int height, out byte[] rgba))
        {
            return false;
        }
        Width = width;
        Height = height;
        _pixels = rgba;
        Apply();
        return true;
    }

    /// <summary>Changes the size; the pixels become transparent.</summary>
    public void Reinitialize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>Reads one pixel; outside the texture the nearest edge pixel answers.</summary>
    public Color32 GetPixel(int x, int y)
    {
        if (Width == 0 || Height == 0)
        {
            return default;
        }
        int o = Offset(Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));
        return new Color32(_pixels[o], _pixels[o + 1], _pixels[o + 2], _pixels[o + 3]);
    }

    /// <summary>Writes one pixel; writes outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color32 color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }
        int o = Offset(x, y);
        _pixels[o] = color.R;
        _pixels[o + 1] = color.G;
        _pixels[o + 2] = color.B;
        _pixels[o + 3] = color.A;
    }

    /// <summary>Reads every pixel, rows bottom-up.</summary>
    public Color32[] GetPixels32()
    {
        var result = new Color32[Width * Height];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = new Color32(_pixels[i * 4], _pixels[i * 4 + 1], _pixels[i * 4 + 2], _pixels[i * 4 + 3]);
        }
        return result;
    }

    /// <summary>Writes every pixel, rows bottom-up; the array must cover the texture.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        if (colors.Length != Width * Height)
        {
            throw new ArgumentException($"{colors.Length} colours for a {Width} x {Height} texture");
        }
        for (int i = 0; i < colors.Length; i++)
        {
            _pixels[i * 4] = colors[i].R;
            _pixels[i * 4 + 1] = colors[i].G;
            _pixels[i * 4 + 2] = colors[i].B;
            _pixels[i * 4 + 3] = colors[i].A;
        }
    }

    /// <summary>Writes a block of RGBA bytes (rows bottom-up) at (x, y); parts outside are cut off.</summary>
    public void SetPixelBlock(int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        for (int row = 0; row < height; row++)
        {
            int ty = y + row;
            if ((uint)ty >= (uint)Height)
            {
                continue;
            }
            for (int col = 0; col < width; col++)
            {
                int tx = x + col;
                if ((uint)tx >= (uint)Width)
                {
                    continue;
                }
                rgba.Slice((row * width + col) * 4, 4).CopyTo(_pixels.AsSpan(Offset(tx, ty), 4));
            }
        }
    }

    /// <summary>Sets every pixel to one colour.</summary>
    public void Fill(Color color)
    {
        Color32 c = color.ToColor32();
        for (int i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = c.R;
            _pixels[i + 1] = c.G;
            _pixels[i + 2] = c.B;
            _pixels[i + 3] = c.A;
        }
    }

    /// <summary>Uploads the pixels: the next frame draws what they hold now.</summary>
    public void Apply() => Version++;

    /// <summary>Encodes the texture as PNG, RGBA or (without alpha) 24-bit RGB.</summary>
    public byte[] EncodeToPng(bool withAlpha = true) => PngCodec.Encode(_pixels, Width, Height, withAlpha);

    /// <summary>
    /// Copies a rectangle of the active render target (or the screen when none is active) into this
    /// texture at (destX, destY); call <see cref="Apply"/> to upload.
    /// </summary>
    public void ReadPixels(RectInt source, int destX, int destY)
    {
        RenderDevice device = RenderDevice.Current;
        byte[] block = device.ReadPixels(RenderTarget.Active, source);
        SetPixelBlock(destX, destY, source.Width, source.Height, block);
    }

    private int Offset(int x, int y) => (y * Width + x) * 4;

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _pixels = [];
    }
}
