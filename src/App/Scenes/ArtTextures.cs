using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Rendering;

namespace Quillmarsh.App.Scenes;

/// <summary>Pictures drawn by code for the demo scenes: soft balls lit from the upper left, rounded panels, glows.</summary>
public static class ArtTextures
{
    /// <summary>A ball of a colour, lit from the upper left, with a soft edge.</summary>
    public static Texture2D Ball(int size, Color color)
    {
        var texture = new Texture2D(size, size, "ball");
        float r = size * 0.5f - 1;
        var light = Vector2.Normalize(new Vector2(-1, 1));
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f - size * 0.5f, y + 0.5f - size * 0.5f) / r;
                float d = p.Length();
                float alpha = Math.Clamp((1 - d) * r, 0, 1);
                float shade = 0.72f + 0.38f * Math.Clamp(Vector2.Dot(p, light), -1, 1) * (1 - d * 0.4f);
                float shine = MathF.Pow(Math.Clamp(1 - Vector2.Distance(p, light * 0.45f) * 2.2f, 0, 1), 2) * 0.5f;
                var c = new Color(
                    Math.Clamp(color.R * shade + shine, 0, 1),
                    Math.Clamp(color.G * shade + shine, 0, 1),
                    Math.Clamp(color.B * shade + shine, 0, 1),
                    alpha * color.A);
                texture.SetPixel(x, y, c.ToColor32());
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>A rounded rectangle with a border, for nine-slicing (the corners fit in <paramref name="radius"/> + 2 pixels).</summary>
    public static Texture2D Panel(int size, int radius, Color fill, Color border, int borderWidth)
    {
        var texture = new Texture2D(size, size, "panel");
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Signed distance to a rounded square: negative inside.
                float qx = MathF.Abs(x + 0.5f - half) - (half - radius), qy = MathF.Abs(y + 0.5f - half) - (half - radius);
                float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                float coverage = Math.Clamp(0.5f - outside, 0, 1);
                float borderMix = Math.Clamp(outside + borderWidth + 0.5f, 0, 1);
                Color c = Color.Lerp(fill, border, borderMix);
                c.A *= coverage;
                if (borderMix < 1)
                {
                    c.A = coverage * (fill.A + (border.A - fill.A) * borderMix);
                }
                texture.SetPixel(x, y, c.ToColor32());
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>A soft round glow fading from the middle.</summary>
    public static Texture2D Glow(int size)
    {
        var texture = new Texture2D(size, size, "glow");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size * 0.5f)) / (size * 0.5f);
                float a = MathF.Pow(Math.Clamp(1 - d, 0, 1), 2);
                texture.SetPixel(x, y, new Color(1, 1, 1, a).ToColor32());
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>A little ship pointing up: a hull of a colour with a lit left side and a window.</summary>
    public static Texture2D Ship(int size, Color hull)
    {
        var texture = new Texture2D(size, size, "ship");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2 - 1, v = (y + 0.5f) / size;
                // A rounded arrow: wide at the bottom, a point at the top.
                float halfWidth = 0.78f * (1 - v) * MathF.Sqrt(Math.Clamp(v * 3, 0, 1));
                float edge = (halfWidth - MathF.Abs(u)) * size * 0.5f;
                float alpha = Math.Clamp(edge, 0, 1) * (v < 0.97f ? 1 : 0);
                float shade = u < 0 ? 1.08f : 0.82f;
                Color c = new(Math.Clamp(hull.R * shade, 0, 1), Math.Clamp(hull.G * shade, 0, 1), Math.Clamp(hull.B * shade, 0, 1), alpha);
                if (Vector2.Distance(new Vector2(u, v), new Vector2(0, 0.42f)) < 0.13f)
                {
                    c = new Color(0.55f, 0.85f, 1f, alpha);
                }
                texture.SetPixel(x, y, c.ToColor32());
            }
        }
        texture.Apply();
        return texture;
    }
}
