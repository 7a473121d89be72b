/*
 * Turns one sprite of an atlas into quads for the widget base class. A setter that sees a new
 * value calls MarkAsChanged, and the base's UpdateGeometry then runs OnFill again. OnFill looks
 * the sprite record up, stores OuterUV and InnerUV, and hands over to SimpleFill, SlicedFill or
 * TiledFill. The first two read those properties, so they must be set beforehand. SlicedFill falls
 * back to SimpleFill without borders and can use TiledFill for its middle piece.
 */
using Quillmarsh.UI.Atlases;
using Quillmarsh.UI.Drawing;

namespace Quillmarsh.UI.Widgets;

/// <summary>Draws a sprite of an atlas: simple, sliced (nine pieces) or tiled, with flip and centre type.</summary>
public class UISprite : UIWidget
{
    [SavedField]
    private UIAtlas? _atlas;
    [SavedField]
    private string? _spriteName;
    /// <summary>
    /// Cached lookup result, not a saved field. The Atlas and SpriteName setters clear it because
    /// it belongs to one pair of the two, and GetAtlasSprite fills it again.
    /// </summary>
    private UISpriteData? _sprite;
    [SavedField]
    private UISpriteType _type = UISpriteType.Simple;
    [SavedField]
    private UIFlip _flip = UIFlip.Nothing;
    [SavedField]
    private UICenterType _centerType = UICenterType.Sliced;

    /// <summary>The atlas the sprite is taken from.</summary>
    public UIAtlas? Atlas
    {
        get => _atlas;
        set
        {
            if (!ReferenceEquals(value, _atlas))
            {
                _atlas = value;
                _sprite = null;
                MarkAsChanged();
            }
        }
    }

    /// <summary>The name of the sprite in the atlas.</summary>
    public string? SpriteName
    {
        get => _spriteName;
        set
        {
            if (value != _spriteName)
            {
                _spriteName = value;
                _sprite = null;
                MarkAsChanged();
            }
        }
    }

    /// <summary>How the sprite covers the rectangle.</summary>
    public UISpriteType Type
    {
        get => _type;
        set
        {
            if (value != _type)
            {
                _type = value;
                MarkAsChanged();
            }
        }
    }

    /// <summary>Mirroring of the picture.</summary>
    public UIFlip Flip
    {
        get => _flip;
        set
        {
            if (value != _flip)
            {
                _flip = value;
                MarkAsChanged();
            }
        }
    }

    /// <summary>What a sliced sprite draws in its middle piece.</summary>
    public UICenterType CenterType
    {
        get => _centerType;
        set
        {
            if (value != _centerType)
            {
                _centerType = value;
                MarkAsChanged();
            }
        }
    }

    /// <summary>The sprite's record in the atlas; found by name once and kept; null when missing.</summary>
    public UISpriteData? GetAtlasSprite()
    {
        // Even with a record in hand the atlas is asked again and the answers compared by
        // reference, so a record that was replaced or removed there does not linger. Without an
        // atlas the result is null.
        if (_sprite is null || !ReferenceEquals(_atlas?.GetSprite(_spriteName), _sprite))
        {
            _sprite = _atlas?.GetSprite(_spriteName);
        }
        return _sprite;
    }

    /// <summary>The border vector in atlas pixels: (left, bottom, right, top).</summary>
    public Vector4 Border
    {
        get
        {
            var s = GetAtlasSprite();
            // Component order matters: SlicedFill unpacks X, Y, Z, W as left, bottom, right, top.
            return s is null ? Vector4.Zero : new Vector4(s.BorderLeft, s.BorderBottom, s.BorderRight, s.BorderTop);
        }
    }

    /// <inheritdoc />
    public override float PixelSize => _atlas?.PixelSize ?? 1f;

    /// <inheritdoc />
    public override Texture? MainTexture => _atlas?.Texture;

    /// <inheritdoc />
    public override bool PremultipliedAlpha => _atlas?.PremultipliedAlpha ?? false;

    /// <summary>The whole sprite in texture coordinates, set by the last fill.</summary>
    public UVRect OuterUV { get; protected set; }

    /// <summary>The sprite within its borders in texture coordinates, set by the last fill.</summary>
    public UVRect InnerUV { get; protected set; }

    /// <summary>Resizes the widget to the sprite's natural size in local units.</summary>
    public void MakePixelPerfect()
    {
        var s = GetAtlasSprite();
        if (s is not null)
        {
            // MathF.Round takes halves to the even number: 33 pixels at a PixelSize of 0.5 give
            // 16.5, hence 16. The base setters then raise anything below 2 to 2.
            SetDimensions((int)MathF.Round(s.Width * PixelSize), (int)MathF.Round(s.Height * PixelSize));
        }
    }

    /// <inheritdoc />
    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        var s = GetAtlasSprite();
        // Leaves before any quad is added, so OnPostFill does not run either and both UV
        // properties keep their previous values.
        if (_atlas is null || s is null)
        {
            return;
        }
        OuterUV = _atlas.ToUV(s.X, s.Y, s.Width, s.Height);
        // BorderTop is added to Y, so Y counts downwards from the sprite's top edge. A sprite at X
        // 10, 30 wide, with side borders 4 and 6 has its inner part at X 14, 20 wide.
        InnerUV = _atlas.ToUV(s.X + s.BorderLeft, s.Y + s.BorderTop, s.Width - s.BorderLeft - s.BorderRight, s.Height - s.BorderTop - s.BorderBottom);
        int offset = verts.Count;
        switch (_type)
        {
            case UISpriteType.Simple:
                SimpleFill(verts, uvs, cols);
                break;
            case UISpriteType.Sliced:
                SlicedFill(verts, uvs, cols);
                break;
            case UISpriteType.Tiled:
                // Only the part within the borders is repeated; the borders themselves are not
                // drawn in this mode.
                TiledFill(verts, uvs, cols, DrawingDimensions, InnerUV, s.Width - s.BorderLeft - s.BorderRight, s.Height - s.BorderTop - s.BorderBottom);
                break;
        }
        OnPostFill?.Invoke(this, offset, verts, uvs, cols);
    }

    /// <summary>
    /// Mirrors by swapping texture coordinates and leaves positions alone, so the quad's vertex
    /// order stays the same. U from 0.2 to 0.4 flipped horizontally comes back as 0.4 to 0.2.
    /// </summary>
    private (float u0, float v0, float u1, float v1) Flipped(UVRect r)
    {
        float u0 = r.XMin, u1 = r.XMax, v0 = r.YMin, v1 = r.YMax;
        if (_flip is UIFlip.Horizontally or UIFlip.Both)
        {
            (u0, u1) = (u1, u0);
        }
        if (_flip is UIFlip.Vertically or UIFlip.Both)
        {
            (v0, v1) = (v1, v0);
        }
        return (u0, v0, u1, v1);
    }

    private void SimpleFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        var d = DrawingDimensions;
        var (u0, v0, u1, v1) = Flipped(OuterUV);
        AddQuad(verts, uvs, cols, d.X, d.Y, d.Z, d.W, u0, v0, u1, v1, DrawingColor);
    }

    private void SlicedFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        // From atlas pixels to local units: a 12-pixel border at a PixelSize of 0.5 covers 6
        // units.
        var border = Border * PixelSize;
        // With no borders the inner and outer rectangles coincide, so one quad is enough and the
        // centre type plays no part.
        if (border == Vector4.Zero)
        {
            SimpleFill(verts, uvs, cols);
            return;
        }
        var d = DrawingDimensions;
        float left = border.X, bottom = border.Y, right = border.Z, top = border.W;
        // A widget narrower than its two borders shrinks them in proportion rather than folding them over.
        float w = d.Z - d.X, h = d.W - d.Y;
        if (left + right > w && left + right > 0)
        {
            // Width 30 with borders 20 and 40 gives k = 0.5, so they become 10 and 20 and the
            // middle column has no width left.
            float k = w / (left + right);
            left *= k;
            right *= k;
        }
        if (bottom + top > h && bottom + top > 0)
        {
            float k = h / (bottom + top);
            bottom *= k;
            top *= k;
        }
        bool flipX = _flip is UIFlip.Horizontally or UIFlip.Both;
        bool flipY = _flip is UIFlip.Vertically or UIFlip.Both;
        // Four cuts per axis bound three columns and three rows; us and vs hold the texture
        // coordinate belonging to the cut at the same index in xs and ys.
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        xs[0] = d.X;
        xs[3] = d.Z;
        ys[0] = d.Y;
        ys[3] = d.W;
        // A mirrored picture puts the right border on the left.
        xs[1] = d.X + (flipX ? right : left);
        // Over a width of 100 with left 10 and right 20, the cuts lie at 10 and 80, or mirrored at
        // 20 and 90.
        xs[2] = d.Z - (flipX ? left : right);
        ys[1] = d.Y + (flipY ? top : bottom);
        ys[2] = d.W - (flipY ? bottom : top);
        var o = OuterUV;
        var i = InnerUV;
        if (flipX)
        {
            // Runs from high to low while xs rises, so the first column samples the right border,
            // matching the width chosen for xs[1].
            us[0] = o.XMax; us[1] = i.XMax; us[2] = i.XMin; us[3] = o.XMin;
        }
        else
        {
            us[0] = o.XMin; us[1] = i.XMin; us[2] = i.XMax; us[3] = o.XMax;
        }
        if (flipY)
        {
            vs[0] = o.YMax; vs[1] = i.YMax; vs[2] = i.YMin; vs[3] = o.YMin;
        }
        else
        {
            vs[0] = o.YMin; vs[1] = i.YMin; vs[2] = i.YMax; vs[3] = o.YMax;
        }
        var c = DrawingColor;
        // Not null here, since OnFill returns early when the record is missing.
        var s = GetAtlasSprite()!;
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (x == 1 && y == 1)
                {
                    if (_centerType == UICenterType.Invisible)
                    {
                        continue;
                    }
                    if (_centerType == UICenterType.Tiled)
                    {
                        // Takes the inner rectangle unflipped, because TiledFill applies the flip
                        // itself, tile by tile.
                        TiledFill(verts, uvs, cols, new Vector4(xs[1], ys[1], xs[2], ys[2]), i, s.Width - s.BorderLeft - s.BorderRight, s.Height - s.BorderTop - s.BorderBottom);
                        continue;
                    }
                }
                AddQuad(verts, uvs, cols, xs[x], ys[y], xs[x + 1], ys[y + 1], us[x], vs[y], us[x + 1], vs[y + 1], c);
            }
        }
    }

    // Repeats the texture rectangle uv (tileW × tileH atlas pixels) over the area, cutting the last row and column.
    private void TiledFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Vector4 area, UVRect uv, int tileWidth, int tileHeight)
    {
        float tw = tileWidth * PixelSize, th = tileHeight * PixelSize;
        // Also catches tile sizes of zero or less, when borders use up the sprite; the loops below
        // would not advance with those.
        if (tw < 2f || th < 2f)
        {
            // Tiles this small would flood the buffers; stretch instead.
            var (fu0, fv0, fu1, fv1) = Flipped(uv);
            AddQuad(verts, uvs, cols, area.X, area.Y, area.Z, area.W, fu0, fv0, fu1, fv1, DrawingColor);
            return;
        }
        var c = DrawingColor;
        bool flipX = _flip is UIFlip.Horizontally or UIFlip.Both;
        bool flipY = _flip is UIFlip.Vertically or UIFlip.Both;
        // Rows start at the bottom and columns at the left, so cut tiles end up at the top and
        // right. The 0.001 margin keeps float rounding from adding a sliver of a tile.
        for (float y0 = area.Y; y0 < area.W - 0.001f; y0 += th)
        {
            float y1 = MathF.Min(y0 + th, area.W);
            // Share of the tile that is visible: a height of 100 with tiles of 40 gives rows of
            // 40, 40 and 20, with fy 1, 1 and 0.5.
            float fy = (y1 - y0) / th;
            for (float x0 = area.X; x0 < area.Z - 0.001f; x0 += tw)
            {
                float x1 = MathF.Min(x0 + tw, area.Z);
                float fx = (x1 - x0) / tw;
                float u0 = uv.XMin, u1 = uv.XMin + uv.Width * fx;
                float v0 = uv.YMin, v1 = uv.YMin + uv.Height * fy;
                if (flipX)
                {
                    // A mirrored tile starts at the far edge and is cut from there, which keeps
                    // its scale. For U from 0.2 to 0.6 and fx 0.5 it runs 0.6 to 0.4 instead of
                    // 0.2 to 0.4.
                    u0 = uv.XMax;
                    u1 = uv.XMax - uv.Width * fx;
                }
                if (flipY)
                {
                    v0 = uv.YMax;
                    v1 = uv.YMax - uv.Height * fy;
                }
                AddQuad(verts, uvs, cols, x0, y0, x1, y1, u0, v0, u1, v1, c);
            }
        }
    }
}
