using System.Globalization;

namespace Quillmarsh.Engine;

/// <summary>A colour as four floats in 0..1 (red, green, blue, alpha), the form drawing works in.</summary>
public struct Color : IEquatable<Color>
{
    /// <inheritdoc/>
    public float R;
    /// <inheritdoc/>
    public float G;
    /// <inheritdoc/>
    public float B;
    /// <inheritdoc/>
    public float A;

    /// <summary>Makes a colour from its four channels in 0..1.</summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>Holds the white colour.</summary>
    public static Color White => new(1f, 1f, 1f, 1f);
    /// <summary>Holds the black colour.</summary>
    public static Color Black => new(0f, 0f, 0f, 1f);
    /// <summary>Holds the clear colour.</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);
    /// <summary>Holds the red colour.</summary>
    public static Color Red => new(1f, 0f, 0f, 1f);
    /// <summary>Holds the green colour.</summary>
    public static Color Green => new(0f, 1f, 0f, 1f);
    /// <summary>Holds the blue colour.</summary>
    public static Color Blue => new(0f, 0f, 1f, 1f);
    /// <summary>Holds the yellow colour.</summary>
    public static Color Yellow => new(1f, 0.92f, 0.016f, 1f);
    /// <summary>Holds the gray colour.</summary>
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Converts to the 32-bit form, rounding and clamping each channel.</summary>
    public readonly Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>Packs the colour as 0xRRGGBBAA.</summary>
    public readonly uint ToRgba32() => ToColor32().ToRgba32();

    /// <summary>Unpacks a colour from 0xRRGGBBAA.</summary>
    public static Color FromRgba32(uint rgba) => Color32.FromRgba32(rgba).ToColor();

    /// <summary>Interpolates between two colours, t clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Returns this colour with another alpha.</summary>
    public readonly Color WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>Multiplies the two operands.</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>Multiplies the two operands.</summary>
    public static Color operator *(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);
    /// <summary>Adds the two operands.</summary>
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    /// <summary>Compares two values for equality.</summary>
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    /// <summary>Compares two values for inequality.</summary>
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <inheritdoc/>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    /// <inheritdoc/>
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
