namespace Quillmarsh.UI.Drawing;

/// <summary>Colour helpers of the toolkit: hex colours of the art sheet, premultiplying, gamma to linear.</summary>
public static class UIColors
{
    /// <summary>True when the project renders in linear colour space, so drawing colours are converted from gamma.</summary>
    public static bool LinearColorSpace { get; set; }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading "#" optional) into a colour.</summary>
    public static Color Hex(string hex, float alpha = 1f)
    {
        var s = hex.TrimStart('#');
        uint v = Convert.ToUInt32(s, 16);
        if (s.Length == 6)
        {
            return new Color(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, alpha);
        }
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>Multiplies red, green and blue by alpha, for atlases whose pixels are premultiplied.</summary>
    public static Color Premultiply(Color c) => new(c.R * c.A, c.G * c.A, c.B * c.A, c.A);

    /// <summary>Converts one channel from gamma (sRGB) to linear space.</summary>
    public static float GammaToLinear(float v) =>
        v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    /// <summary>Converts red, green and blue from gamma to linear space; alpha stays.</summary>
    public static Color GammaToLinear(Color c) => new(GammaToLinear(c.R), GammaToLinear(c.G), GammaToLinear(c.B), c.A);

    /// <summary>Darkens a colour by a share (0.12 is 12 % darker); alpha stays.</summary>
    public static Color Darken(Color c, float share) => new(c.R * (1f - share), c.G * (1f - share), c.B * (1f - share), c.A);
}
