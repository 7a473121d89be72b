using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Rendering;

namespace Quillmarsh.App.Scenes.Home;

/// <summary>
/// Paints the home's art by code into textures: filled polygons and ellipses with smooth edges,
/// in world units at a fixed number of pixels a unit, one light direction (from the upper left).
/// </summary>
/// <remarks>
/// A painter covers a world rectangle; shapes are given in world units relative to the sprite's
/// pivot, so the finished sprite lines up with the grid point its scene object stands on.
/// </remarks>
public sealed class IsoPainter
{
    /// <summary>Pixels a world unit.</summary>
    public const float PixelsPerUnit = 100f;

    private const int Samples = 4;
    private readonly float[] _r;
    private readonly float[] _g;
    private readonly float[] _b;
    private readonly float[] _a;
    private Vector2 _offset;

    /// <summary>Makes a painter for the world rectangle (minX, minY) … (maxX, maxY) around the pivot.</summary>
    public IsoPainter(float minX, float minY, float maxX, float maxY)
    {
        MinX = minX;
        MinY = minY;
        Width = Math.Max(1, (int)MathF.Ceiling((maxX - minX) * PixelsPerUnit));
        Height = Math.Max(1, (int)MathF.Ceiling((maxY - minY) * PixelsPerUnit));
        _r = new float[Width * Height];
        _g = new float[Width * Height];
        _b = new float[Width * Height];
        _a = new float[Width * Height];
    }

    /// <summary>The left edge of the painted area in world units from the pivot.</summary>
    public float MinX { get; }

    /// <summary>The bottom edge of the painted area in world units from the pivot.</summary>
    public float MinY { get; }

    /// <summary>The texture's width in pixels.</summary>
    public int Width { get; }

    /// <summary>The texture's height in pixels.</summary>
    public int Height { get; }

    /// <summary>Fills a convex or concave polygon given in world units from the pivot.</summary>
    public void Polygon(Color color, params Vector2[] points)
    {
        Fill(color, (x, y) => Inside(points, x, y));
    }

    /// <summary>Fills an ellipse given by its centre and radii in world units from the pivot.</summary>
    public void Ellipse(Color color, Vector2 center, Vector2 radius)
    {
        Fill(color, (x, y) =>
        {
            float dx = (x - center.X) / radius.X;
            float dy = (y - center.Y) / radius.Y;
            return dx * dx + dy * dy <= 1f;
        });
    }

    /// <summary>Fills a soft shadow: an ellipse whose alpha fades out towards its rim.</summary>
    public void Shadow(Vector2 center, Vector2 radius, float alpha)
    {
        for (int py = 0; py < Height; py++)
        {
            for (int px = 0; px < Width; px++)
            {
                var (x, y) = World(px + 0.5f, py + 0.5f);
                float dx = (x - center.X) / radius.X;
                float dy = (y - center.Y) / radius.Y;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < 1f)
                {
                    float t = 1f - d;
                    Blend(px, py, new Color(0.05f, 0.04f, 0.12f, 1f), alpha * t * t * (3f - 2f * t));
                }
            }
        }
    }

    /// <summary>Paints an isometric box standing on a footprint of cols × rows floor cells, height in world units.</summary>
    /// <remarks>The pivot is the footprint's left corner; columns run down-right, rows up-right.</remarks>
    public void Box(float cols, float rows, float height, Color color, float lift = 0f)
    {
        var col = new Vector2(0.5f, -0.37f);
        var row = new Vector2(0.5f, 0.37f);
        var up = new Vector2(0f, 1f);
        var l = lift * up;
        var b = cols * col + l;
        var r = b + rows * row;
        var t = rows * row + l;
        var h = height * up;
        Polygon(Shade(color, 0.86f), l, b, b + h, l + h);
        Polygon(Shade(color, 0.68f), b, r, r + h, b + h);
        Polygon(Shade(color, 1.08f), l + h, b + h, r + h, t + h);
    }

    /// <summary>Makes the texture and a sprite whose pivot is the painter's origin.</summary>
    public Sprite ToSprite(string name)
    {
        var texture = ToTexture(name);
        var pivot = new Vector2(-MinX * PixelsPerUnit / Width, -MinY * PixelsPerUnit / Height);
        return new Sprite(texture, new Rect(0, 0, Width, Height), pivot, PixelsPerUnit, default, name);
    }

    /// <summary>Makes a sprite with its pivot in the middle, and where that middle lies from the painter's origin.</summary>
    /// <remarks>Home items measure their parts as if each sprite were centred on its object: furniture parts use this form.</remarks>
    public HomeArtPiece ToCentredPiece(string name)
    {
        var texture = ToTexture(name);
        var middle = new Vector2(MinX + Width / PixelsPerUnit * 0.5f, MinY + Height / PixelsPerUnit * 0.5f);
        return new HomeArtPiece(new Sprite(texture, new Rect(0, 0, Width, Height), new Vector2(0.5f, 0.5f), PixelsPerUnit, default, name), middle);
    }

    /// <summary>Makes the painted texture.</summary>
    public Texture2D ToTexture(string name)
    {
        var texture = new Texture2D(Width, Height, name);
        for (int py = 0; py < Height; py++)
        {
            for (int px = 0; px < Width; px++)
            {
                int i = py * Width + px;
                float a = _a[i];
                var c = a > 0f ? new Color(_r[i] / a, _g[i] / a, _b[i] / a, a) : Color.Clear;
                texture.SetPixel(px, py, (Color32)c);
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>Returns a colour made lighter (factor above 1) or darker (below 1).</summary>
    public static Color Shade(Color color, float factor) =>
        new(Math.Clamp(color.R * factor, 0f, 1f), Math.Clamp(color.G * factor, 0f, 1f), Math.Clamp(color.B * factor, 0f, 1f), color.A);

    /// <summary>Reads a colour from 0xRRGGBB.</summary>
    public static Color Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    /// <summary>Paints with every shape moved by an offset (parts that stand away from the pivot).</summary>
    public void WithOffset(Vector2 offset, Action paint)
    {
        var before = _offset;
        _offset += offset;
        try
        {
            paint();
        }
        finally
        {
            _offset = before;
        }
    }

    private (float X, float Y) World(float px, float py) => (MinX + px / PixelsPerUnit - _offset.X, MinY + py / PixelsPerUnit - _offset.Y);

    private void Fill(Color color, Func<float, float, bool> inside)
    {
        for (int py = 0; py < Height; py++)
        {
            for (int px = 0; px < Width; px++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var (x, y) = World(px + (sx + 0.5f) / Samples, py + (sy + 0.5f) / Samples);
                        if (inside(x, y))
                        {
                            hits++;
                        }
                    }
                }

                if (hits > 0)
                {
                    Blend(px, py, color, color.A * hits / (Samples * Samples));
                }
            }
        }
    }

    // Premultiplied "over": the new colour on top of what is there.
    private void Blend(int px, int py, Color color, float alpha)
    {
        int i = py * Width + px;
        float keep = 1f - alpha;
        _r[i] = color.R * alpha + _r[i] * keep;
        _g[i] = color.G * alpha + _g[i] * keep;
        _b[i] = color.B * alpha + _b[i] * keep;
        _a[i] = alpha + _a[i] * keep;
    }

    private static bool Inside(Vector2[] points, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[i];
            var b = points[j];
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
