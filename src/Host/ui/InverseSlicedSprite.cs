using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.Host.ui;

/// <summary>A nine-slice sprite turned inside out: the middle piece keeps its natural size, centred, and the borders stretch to fill the rest.</summary>
/// <remarks>
/// Frames drawn this way keep a crisp emblem in their middle however wide the widget grows. Only
/// the sliced type draws; the flip mirrors the pieces and puts each border at its plain width.
/// </remarks>
public class InverseSlicedSprite : UISprite
{
    /// <summary>Gets the natural width of the middle piece in atlas pixels: the sprite's width without its left and right borders; 1 without a sprite.</summary>
    public int FillWidth => GetAtlasSprite() is { } s ? s.Width - s.BorderLeft - s.BorderRight : 1;

    /// <summary>Gets the natural height of the middle piece in atlas pixels: the sprite's height without its bottom and top borders; 1 without a sprite.</summary>
    public int FillHeight => GetAtlasSprite() is { } s ? s.Height - s.BorderBottom - s.BorderTop : 1;

    /// <summary>Appends the eight or nine quads of the inverse slicing, column by column.</summary>
    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        var s = GetAtlasSprite();
        if (MainTexture is null || Atlas is null || s is null)
        {
            return;
        }
        OuterUV = Atlas.ToUV(s.X, s.Y, s.Width, s.Height);
        InnerUV = Atlas.ToUV(s.X + s.BorderLeft, s.Y + s.BorderTop, s.Width - s.BorderLeft - s.BorderRight, s.Height - s.BorderBottom - s.BorderTop);
        int offset = verts.Count;
        if (Type == UISpriteType.Sliced)
        {
            InverseSlicedFill(verts, uvs, cols, s.Width, s.Height);
        }
        OnPostFill?.Invoke(this, offset, verts, uvs, cols);
    }

    private void InverseSlicedFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, int spriteWidth, int spriteHeight)
    {
        // Border vector: (left, bottom, right, top).
        Vector4 b = Border * PixelSize;
        if (b == Vector4.Zero)
        {
            return;
        }
        float left = b.X, bottom = b.Y, right = b.Z, top = b.W;
        Color c = DrawingColor;
        Vector4 d = DrawingDimensions;
        var o = OuterUV;
        var i = InnerUV;
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        xs[0] = d.X;
        xs[3] = d.Z;
        ys[0] = d.Y;
        ys[3] = d.W;
        // The halves are whole numbers on purpose: the middle piece lands on whole units.
        int halfW = Width / 2, halfH = Height / 2, halfSw = spriteWidth / 2, halfSh = spriteHeight / 2;
        if (Flip is UIFlip.Horizontally or UIFlip.Both)
        {
            xs[1] = xs[0] + right;
            xs[2] = xs[3] - left;
            us[0] = o.XMax; us[1] = i.XMax; us[2] = i.XMin; us[3] = o.XMin;
        }
        else
        {
            xs[1] = xs[0] + (halfW - (halfSw - left));
            xs[2] = xs[3] - (halfW - (halfSw - right));
            us[0] = o.XMin; us[1] = i.XMin; us[2] = i.XMax; us[3] = o.XMax;
        }
        if (Flip is UIFlip.Vertically or UIFlip.Both)
        {
            ys[1] = ys[0] + top;
            ys[2] = ys[3] - bottom;
            vs[0] = o.YMax; vs[1] = i.YMax; vs[2] = i.YMin; vs[3] = o.YMin;
        }
        else
        {
            // NOTE: the lower row grows by the top border and the upper row by the bottom one; with
            // equal top and bottom borders this mirrors the columns.
            ys[1] = ys[0] + (halfH - (halfSh - top));
            ys[2] = ys[3] - (halfH - (halfSh - bottom));
            vs[0] = o.YMin; vs[1] = i.YMin; vs[2] = i.YMax; vs[3] = o.YMax;
        }
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (x == 1 && y == 1 && CenterType == UICenterType.Invisible)
                {
                    continue;
                }
                AddQuad(verts, uvs, cols, xs[x], ys[y], xs[x + 1], ys[y + 1], us[x], vs[y], us[x + 1], vs[y + 1], c);
            }
        }
    }
}
