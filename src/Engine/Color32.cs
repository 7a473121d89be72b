namespace Quillmarsh.Engine;

/// <summary>A colour as four bytes (red, green, blue, alpha), the form pixels are stored in.</summary>
public struct Color32 : IEquatable<Color32>
{
    /// <inheritdoc/>
    public byte R;
    /// <inheritdoc/>
    public byte G;
    /// <inheritdoc/>
    public byte B;
    /// <inheritdoc/>
    public byte A;

    /// <summary>Makes a colour from its four byte channels.</summary>
    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>Packs the colour as 0xRRGGBBAA.</summary>
    public readonly uint ToRgba32() => ((uint)R << 24) | ((uint)G << 16) | ((uint)B << 8) | A;

    /// <summary>Unpacks a colour from 0xRRGGBBAA.</summary>
    public static Color32 FromRgba32(uint rgba) =>
        new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    /// <summary>Converts to floats in 0..1.</summary>
    public readonly Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    /// <summary>Converts the value.</summary>
    public static implicit operator Color(Color32 c) => c.ToColor();
    /// <summary>Converts the value.</summary>
    public static explicit operator Color32(Color c) => c.ToColor32();
    /// <summary>Compares two values for equality.</summary>
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    /// <summary>Compares two values for inequality.</summary>
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    /// <inheritdoc/>
    public readonly bool Equals(Color32 other) => ToRgba32() == other.ToRgba32();
    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <inheritdoc/>
    public override readonly int GetHashCode() => (int)ToRgba32();
    /// <inheritdoc/>
    public override readonly string ToString() => $"#{ToRgba32():X8}";
}
