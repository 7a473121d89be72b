namespace Quillmarsh.UI.Atlases;

/// <summary>
/// Draws UI art by code into one texture: rounded panels with borders (sliced), circles, gradients,
/// stripes and soft dots, anti-aliased, packed on shelves with their edges extruded so stretched
/// sprites do not bleed; then hands out the atlas.
/// </summary>
public sealed class UIShapeAtlas
{
    private const int Gap = 2;
    private readonly List<(UISpriteData Sprite, Func<int, int, Color> Paint)> _shapes = new();

    /// <summary>Adds a rounded rectangle sprite, sliced at its corners: fill, border colour and width, corner radius.</summary>
    public UIShapeAtlas RoundedRect(string name, int radius, Color fill, Color border = default, float borderWidth = 0f)
    {
        int edge = radius + (int)MathF.Ceiling(borderWidth) + 1;
        int size = edge * 2 + 2;
        Color Paint(int x, int y)
        {
            // Signed distance from the pixel centre to the rounded rectangle's outline (negative inside).
            float px = x + 0.5f, py = y + 0.5f;
            float half = size / 2f;
            float qx = MathF.Abs(px - half) - (half - radius), qy = MathF.Abs(py - half) - (half - radius);
            float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
            float d = outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
            float coverage = Math.Clamp(0.5f - d, 0f, 1f);
            if (coverage <= 0f)
            {
                return Color.Clear;
            }
            Color c = fill;
            if (borderWidth > 0f)
            {
                // Inside the border band the border colour shows, blending into the fill over one pixel.
                float t = Math.Clamp(-d - borderWidth + 0.5f, 0f, 1f);
                c = Color.Lerp(border, fill, t);
            }
            return c.WithAlpha(c.A * coverage);
        }

        _shapes.Add((new UISpriteData(name, 0, 0, size, size, edge, edge, edge, edge), Paint));
        return this;
    }

    /// <summary>Adds an anti-aliased disc.</summary>
    public UIShapeAtlas Circle(string name, int diameter, Color fill)
    {
        Color Paint(int x, int y)
        {
            float r = diameter / 2f;
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r)) - (r - 0.5f);
            float coverage = Math.Clamp(0.5f - d, 0f, 1f);
            return fill.WithAlpha(fill.A * coverage);
        }

        _shapes.Add((new UISpriteData(name, 0, 0, diameter, diameter), Paint));
        return this;
    }

    /// <summary>Adds a soft round dot that fades out from its centre (stars, glows).</summary>
    public UIShapeAtlas SoftDot(string name, int diameter, Color fill)
    {
        Color Paint(int x, int y)
        {
            float r = diameter / 2f;
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r)) / r;
            float a = Math.Clamp(1f - d, 0f, 1f);
            return fill.WithAlpha(fill.A * a * a);
        }

        _shapes.Add((new UISpriteData(name, 0, 0, diameter, diameter), Paint));
        return this;
    }

    /// <summary>Adds a vertical gradient from top to bottom colour.</summary>
    public UIShapeAtlas VerticalGradient(string name, int width, int height, Color top, Color bottom)
    {
        _shapes.Add((new UISpriteData(name, 0, 0, width, height), (x, y) => Color.Lerp(top, bottom, (y + 0.5f) / height)));
        return this;
    }

    /// <summary>Adds a solid sprite (white ones are tinted by the widget's colour).</summary>
    public UIShapeAtlas Solid(string name, int width, int height, Color fill)
    {
        _shapes.Add((new UISpriteData(name, 0, 0, width, height), (x, y) => fill));
        return this;
    }

    /// <summary>Adds a square of diagonal stripes that tiles without seams.</summary>
    public UIShapeAtlas Stripes(string name, int size, Color a, Color b)
    {
        _shapes.Add((new UISpriteData(name, 0, 0, size, size), (x, y) => ((x + y) % size) < size / 2 ? a : b));
        return this;
    }

    /// <summary>Packs and paints every shape into a texture and returns the atlas over it.</summary>
    public UIAtlas Build(string name, int textureSize = 512)
    {
        var texture = new Texture2D(textureSize, textureSize, name);
        var atlas = new UIAtlas(name, texture);
        int shelfX = Gap, shelfY = Gap, shelfHeight = 0;
        foreach (var (sprite, paint) in _shapes)
        {
            if (shelfX + sprite.Width + Gap > textureSize)
            {
                shelfX = Gap;
                shelfY += shelfHeight + Gap * 2;
                shelfHeight = 0;
            }
            if (shelfY + sprite.Height + Gap > textureSize)
            {
                throw new InvalidOperationException($"the atlas {name} is full at {sprite.Name}");
            }
            sprite.X = shelfX;
            sprite.Y = shelfY;
            // Paint with y counted from the sprite's top, into texture rows counted from the bottom; the
            // outermost ring is extruded one pixel so bilinear sampling at the edges sees the same colour.
            for (int y = -1; y <= sprite.Height; y++)
            {
                for (int x = -1; x <= sprite.Width; x++)
                {
                    int sx = Math.Clamp(x, 0, sprite.Width - 1), sy = Math.Clamp(y, 0, sprite.Height - 1);
                    var c = paint(sx, sy);
                    texture.SetPixel(shelfX + x, textureSize - 1 - (shelfY + y), c.ToColor32());
                }
            }
            atlas.Add(sprite);
            shelfX += sprite.Width + Gap * 2;
            shelfHeight = Math.Max(shelfHeight, sprite.Height);
        }
        texture.Apply();
        return atlas;
    }
}
