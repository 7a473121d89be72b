using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Rendering;
using static Quillmarsh.App.Scenes.Home.IsoPainter;

namespace Quillmarsh.App.Scenes.Home;

/// <summary>Draws the cabin's art: floor and wall tiles, furniture parts for each facing, a window on space, a cat.</summary>
/// <remarks>Every piece is painted around its grid point: the left corner of its footprint on the floor, the bottom-left of its cell on a wall.</remarks>
public static class HomeArt
{
    private static readonly Vector2 Col = new(0.5f, -0.37f);
    private static readonly Vector2 Row = new(0.5f, 0.37f);

    /// <summary>Holds the floor a colour.</summary>
    public static readonly Color FloorA = Hex(0xC8925A);
    /// <summary>Holds the floor b colour.</summary>
    public static readonly Color FloorB = Hex(0xB07C4A);
    /// <summary>Holds the wall a colour.</summary>
    public static readonly Color WallA = Hex(0xE8D8C4);
    /// <summary>Holds the wall b colour.</summary>
    public static readonly Color WallB = Hex(0xD9C3A9);
    /// <summary>Holds the wood colour.</summary>
    public static readonly Color Wood = Hex(0x9A6A3C);
    /// <summary>Holds the accent colour.</summary>
    public static readonly Color Accent = Hex(0xFFB347);
    /// <summary>Holds the mint colour.</summary>
    public static readonly Color Mint = Hex(0x5CD6A0);
    /// <summary>Holds the coral colour.</summary>
    public static readonly Color Coral = Hex(0xFF6B6B);
    /// <summary>Holds the lilac colour.</summary>
    public static readonly Color Lilac = Hex(0x8FA2FF);

    /// <summary>A floor cell: a diamond with a plank seam, its pivot on the left corner.</summary>
    public static Sprite FloorTile(Color color)
    {
        var p = new IsoPainter(0f, -0.38f, 1.0f, 0.38f);
        p.Polygon(color, Vector2.Zero, Col, Col + Row, Row);
        p.Polygon(Shade(color, 0.9f), Col * 0.5f + Row * 0.02f, Col * 0.5f + Row, Col * 0.52f + Row, Col * 0.52f + Row * 0.02f);
        return p.ToSprite("floor tile");
    }

    /// <summary>A wall cell of wall 1 (columns run up-right) or wall 2 (down-right), 0.8 high, with a skirting at the foot.</summary>
    public static Sprite WallTile(Color color, bool wall2, bool foot)
    {
        var step = wall2 ? new Vector2(0.5f, -0.37f) : new Vector2(0.5f, 0.37f);
        var up = new Vector2(0f, 0.8f);
        var p = new IsoPainter(0f, -0.4f, 0.5f, 1.2f);
        // Each wall in its own colour of the palette: wall 1 the lighter, wall 2 the deeper one.
        p.Polygon(color, Vector2.Zero, step, step + up, up);
        if (foot)
        {
            p.Polygon(Shade(Wood, wall2 ? 0.8f : 0.95f), Vector2.Zero, step, step + new Vector2(0, 0.1f), new Vector2(0, 0.1f));
        }

        return p.ToSprite("wall tile");
    }

    /// <summary>A painter sized for a footprint of cols × rows with some height.</summary>
    public static IsoPainter ForFootprint(float cols, float rows, float height) =>
        new(-0.05f, -cols * 0.37f - 0.12f, (cols + rows) * 0.5f + 0.05f, rows * 0.37f + height + 0.05f);

    /// <summary>The soft shadow under a footprint.</summary>
    public static void Shadow(IsoPainter p, float cols, float rows)
    {
        var centre = (cols * Col + rows * Row) * 0.5f + new Vector2(0.06f, -0.04f);
        p.Shadow(centre, new Vector2((cols + rows) * 0.3f, (cols + rows) * 0.2f), 0.45f);
    }

    /// <summary>A bed of 2 × 3 cells (or 3 × 2 when turned), its pillow at the back.</summary>
    public static HomeArtPiece Bed(bool turned)
    {
        float c = turned ? 3 : 2, r = turned ? 2 : 3;
        var p = ForFootprint(c, r, 0.7f);
        Shadow(p, c, r);
        p.Box(c, r, 0.22f, Wood);
        p.Box(c * 0.96f, r * 0.96f, 0.14f, Hex(0xF3F4F8), 0.22f);
        // The blanket covers the front part; the pillow lies at the far end.
        if (turned)
        {
            p.Box(c * 0.62f, r * 0.96f, 0.06f, Lilac, 0.36f);
            var pillowAt = c * 0.72f * Col;
            p.Polygon(Hex(0xFFFFFF), pillowAt + new Vector2(0.1f, 0.45f), pillowAt + Row * 1.6f + new Vector2(0.05f, 0.42f),
                pillowAt + Row * 1.6f + new Vector2(0.3f, 0.3f), pillowAt + new Vector2(0.35f, 0.33f));
        }
        else
        {
            p.Box(c * 0.96f, r * 0.62f, 0.06f, Lilac, 0.36f);
            var pillowAt = r * 0.72f * Row;
            p.Polygon(Hex(0xFFFFFF), pillowAt + new Vector2(0.08f, 0.4f), pillowAt + Col * 1.7f + new Vector2(0.08f, 0.4f),
                pillowAt + Col * 1.7f + new Vector2(0.25f, 0.52f), pillowAt + new Vector2(0.25f, 0.52f));
        }

        return p.ToCentredPiece("bed");
    }

    /// <summary>A round-topped table of 2 × 2 cells.</summary>
    public static HomeArtPiece Table()
    {
        var p = ForFootprint(2, 2, 0.8f);
        Shadow(p, 2, 2);
        var centre = (2 * Col + 2 * Row) * 0.5f;
        p.Box(0.25f, 0.25f, 0.5f, Shade(Wood, 0.9f), 0f);
        p.Polygon(Shade(Wood, 0.8f), centre + new Vector2(-0.08f, 0f), centre + new Vector2(0.08f, 0f), centre + new Vector2(0.08f, 0.55f), centre + new Vector2(-0.08f, 0.55f));
        p.Ellipse(Shade(Wood, 0.75f), centre + new Vector2(0f, 0.52f), new Vector2(0.92f, 0.62f));
        p.Ellipse(Hex(0xC8925A), centre + new Vector2(0f, 0.58f), new Vector2(0.9f, 0.6f));
        p.Ellipse(Shade(Accent, 1.0f), centre + new Vector2(0.15f, 0.68f), new Vector2(0.12f, 0.07f));
        return p.ToCentredPiece("table");
    }

    /// <summary>A potted plant on one cell.</summary>
    public static HomeArtPiece Plant()
    {
        var p = ForFootprint(1, 1, 1.3f);
        Shadow(p, 1, 1);
        var centre = (Col + Row) * 0.5f;
        p.Polygon(Hex(0xD9774A), centre + new Vector2(-0.22f, 0f), centre + new Vector2(0.22f, 0f), centre + new Vector2(0.28f, 0.38f), centre + new Vector2(-0.28f, 0.38f));
        p.Ellipse(Shade(Mint, 0.7f), centre + new Vector2(-0.18f, 0.7f), new Vector2(0.22f, 0.3f));
        p.Ellipse(Shade(Mint, 0.85f), centre + new Vector2(0.16f, 0.8f), new Vector2(0.22f, 0.32f));
        p.Ellipse(Mint, centre + new Vector2(0f, 1.0f), new Vector2(0.24f, 0.3f));
        return p.ToCentredPiece("plant");
    }

    /// <summary>A floor lamp on one cell with a warm shade.</summary>
    public static HomeArtPiece Lamp()
    {
        var p = ForFootprint(1, 1, 1.7f);
        Shadow(p, 1, 1);
        var centre = (Col + Row) * 0.5f;
        p.Ellipse(Shade(Wood, 0.7f), centre + new Vector2(0, 0.03f), new Vector2(0.18f, 0.07f));
        p.Polygon(Shade(Wood, 0.7f), centre + new Vector2(-0.03f, 0.03f), centre + new Vector2(0.03f, 0.03f), centre + new Vector2(0.03f, 1.25f), centre + new Vector2(-0.03f, 1.25f));
        p.Polygon(Accent, centre + new Vector2(-0.3f, 1.15f), centre + new Vector2(0.3f, 1.15f), centre + new Vector2(0.18f, 1.6f), centre + new Vector2(-0.18f, 1.6f));
        p.Polygon(Shade(Accent, 1.15f), centre + new Vector2(-0.3f, 1.15f), centre + new Vector2(0f, 1.15f), centre + new Vector2(0f, 1.6f), centre + new Vector2(-0.18f, 1.6f));
        return p.ToCentredPiece("lamp");
    }

    /// <summary>The back of a sofa (backrest, far arm and seat) for one cell deep and two long, facing East or South.</summary>
    public static HomeArtPiece SofaBack(bool south)
    {
        float c = south ? 2 : 1, r = south ? 1 : 2;
        var p = ForFootprint(c, r, 1.0f);
        Shadow(p, c, r);
        var cushion = Coral;
        if (south)
        {
            // Backrest along the far (up-right) edge, far arm at the left end.
            p.Box(c, r, 0.3f, cushion);
            var back = 0.72f * Row;
            Shift(p, back, () => p.Box(c, 0.28f, 0.72f, Shade(cushion, 0.95f)));
            p.Box(0.22f, r, 0.5f, Shade(cushion, 0.9f));
        }
        else
        {
            p.Box(c, r, 0.3f, cushion);
            p.Box(0.28f, r, 0.72f, Shade(cushion, 0.95f));
            Shift(p, 1.78f * Row, () => p.Box(c, 0.22f, 0.5f, Shade(cushion, 0.9f)));
        }

        return p.ToCentredPiece("sofa back");
    }

    /// <summary>The near arm of the sofa, drawn in front of whoever sits on it.</summary>
    public static HomeArtPiece SofaFront(bool south)
    {
        float c = south ? 2 : 1, r = south ? 1 : 2;
        var p = ForFootprint(c, r, 1.0f);
        if (south)
        {
            Shift(p, 1.78f * Col, () => p.Box(0.22f, r, 0.5f, Shade(Coral, 0.9f)));
        }
        else
        {
            p.Box(c, 0.22f, 0.5f, Shade(Coral, 0.9f));
        }

        return p.ToCentredPiece("sofa front");
    }

    /// <summary>A small cat, sitting, its pivot at its seat.</summary>
    public static Sprite Cat()
    {
        var p = new IsoPainter(-0.3f, -0.05f, 0.3f, 0.75f);
        p.Shadow(new Vector2(0.02f, 0.02f), new Vector2(0.26f, 0.08f), 0.4f);
        var fur = Hex(0x3A3F66);
        p.Ellipse(fur, new Vector2(0f, 0.22f), new Vector2(0.2f, 0.22f));
        p.Ellipse(fur, new Vector2(0f, 0.5f), new Vector2(0.17f, 0.15f));
        p.Polygon(fur, new Vector2(-0.16f, 0.55f), new Vector2(-0.12f, 0.72f), new Vector2(-0.04f, 0.6f));
        p.Polygon(fur, new Vector2(0.16f, 0.55f), new Vector2(0.12f, 0.72f), new Vector2(0.04f, 0.6f));
        p.Ellipse(Accent, new Vector2(-0.06f, 0.52f), new Vector2(0.03f, 0.035f));
        p.Ellipse(Accent, new Vector2(0.06f, 0.52f), new Vector2(0.03f, 0.035f));
        p.Ellipse(Hex(0xF3F4F8), new Vector2(0.17f, 0.08f), new Vector2(0.12f, 0.04f));
        return p.ToSprite("cat");
    }

    /// <summary>A round window on wall 2 showing deep space, 2 columns wide.</summary>
    public static Sprite SpaceWindow()
    {
        var p = new IsoPainter(-0.05f, -0.8f, 1.05f, 1.8f);
        var centre = new Vector2(0.5f, 0.8f - 0.37f);
        p.Ellipse(Shade(Wood, 0.8f), centre, new Vector2(0.48f, 0.58f));
        p.Ellipse(Hex(0x141833), centre, new Vector2(0.4f, 0.5f));
        p.Ellipse(Hex(0x232B5C), centre + new Vector2(0.05f, -0.12f), new Vector2(0.3f, 0.32f));
        var random = new Random(3);
        for (int i = 0; i < 18; i++)
        {
            var at = centre + new Vector2((random.NextSingle() - 0.5f) * 0.6f, (random.NextSingle() - 0.5f) * 0.8f);
            p.Ellipse(new Color(0.9f, 0.92f, 1f, 0.6f + random.NextSingle() * 0.4f), at, new Vector2(0.012f, 0.012f));
        }

        p.Ellipse(Accent, centre + new Vector2(-0.14f, 0.16f), new Vector2(0.08f, 0.08f));
        return p.ToSprite("space window");
    }

    /// <summary>A framed picture of a planet for wall 1, one column wide.</summary>
    public static Sprite Painting()
    {
        var p = new IsoPainter(-0.02f, -0.1f, 0.52f, 1.3f);
        var o = new Vector2(0.02f, 0.2f);
        p.Polygon(Shade(Wood, 0.85f), o, o + new Vector2(0.46f, 0.34f), o + new Vector2(0.46f, 0.94f), o + new Vector2(0f, 0.6f));
        var i = o + new Vector2(0.05f, 0.08f);
        p.Polygon(Hex(0x232B5C), i, i + new Vector2(0.36f, 0.27f), i + new Vector2(0.36f, 0.71f), i + new Vector2(0f, 0.44f));
        p.Ellipse(Mint, i + new Vector2(0.18f, 0.36f), new Vector2(0.1f, 0.12f));
        p.Ellipse(Shade(Mint, 0.7f), i + new Vector2(0.21f, 0.33f), new Vector2(0.05f, 0.06f));
        return p.ToSprite("painting");
    }

    /// <summary>The fog: a dark haze over the room's outline (given around the fog's centre), 8 world units across.</summary>
    public static Sprite Fog(Vector2[] roomOutline)
    {
        var p = new IsoPainter(-4f, -4f, 4f, 4f);
        p.Polygon(new Color(0.06f, 0.07f, 0.16f, 0.8f), roomOutline);
        var texture = p.ToTexture("fog");
        // The fog is 0.08 units across in its own space (the light mask's range), scaled up by its object.
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), texture.Width / 0.08f, default, "fog");
    }

    // Paints with the painter's origin moved by an offset (for parts that stand away from the pivot).
    private static void Shift(IsoPainter p, Vector2 offset, Action paint) => p.WithOffset(offset, paint);
}
