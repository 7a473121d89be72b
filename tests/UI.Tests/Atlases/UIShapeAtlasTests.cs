/*
 * Packs generated shapes into small atlases and checks the result pixel by pixel: position,
 * slicing borders, colours, and the edge ring around a sprite. Tests read through Pixel, which
 * turns sprite coordinates into texture coordinates, and the gradient test compares colours with a
 * tolerance through GalleryDistance.
 */
using Quillmarsh.UI.Atlases;
using Quillmarsh.UI.Drawing;

namespace Quillmarsh.UI.Tests.Atlases;

public class UIShapeAtlasTests
{
    private static readonly Color Fill = UIColors.Hex("#2B3366");
    private static readonly Color Border = UIColors.Hex("#4A55A2");

    /// <summary>
    /// Sprite rows count down from the top while GetPixel counts up from the bottom, hence the
    /// flip: in a texture 128 high, atlas row 1 is read as row 126.
    /// </summary>
    private static Color32 Pixel(UIAtlas atlas, UISpriteData s, int x, int yFromTop)
    {
        var texture = (Texture2D)atlas.Texture!;
        return texture.GetPixel(s.X + x, texture.Height - 1 - (s.Y + yFromTop));
    }

    [Fact]
    public void RoundedRectIsSlicedAtItsCornersWithBorderAndFillWhereTheyBelong()
    {
        var atlas = new UIShapeAtlas().Solid("white", 4, 4, Color.White).RoundedRect("panel", 16, Fill, Border, 2f).Build("t", 128);
        var s = atlas.GetSprite("panel")!;
        Assert.Equal((40, 40), (s.Width, s.Height));
        // Borders of 19 on a 40 pixel side leave a 2 pixel middle, columns 19 and 20, so (20, 20)
        // samples the stretched centre.
        Assert.Equal((19, 19, 19, 19), (s.BorderLeft, s.BorderRight, s.BorderTop, s.BorderBottom));
        Assert.Equal(0, Pixel(atlas, s, 0, 0).A);
        Assert.Equal(Fill.ToColor32(), Pixel(atlas, s, 20, 20));
        Assert.Equal(Border.ToColor32(), Pixel(atlas, s, 20, 0));
        // Sprites do not overlap.
        var w = atlas.GetSprite("white")!;
        // Two rectangles are apart when one ends before the other begins on either axis, so one
        // true term is enough.
        Assert.True(w.X + w.Width <= s.X || s.X + s.Width <= w.X || w.Y + w.Height <= s.Y || s.Y + s.Height <= w.Y);
        Assert.Equal(Color.White.ToColor32(), Pixel(atlas, w, 0, 0));
    }

    [Fact]
    public void GradientRunsFromTopToBottomAndEdgesAreExtruded()
    {
        var top = UIColors.Hex("#141833");
        var bottom = UIColors.Hex("#232B5C");
        var atlas = new UIShapeAtlas().VerticalGradient("g", 4, 64, top, bottom).Build("t", 128);
        var s = atlas.GetSprite("g")!;
        Assert.True(GalleryDistance(Pixel(atlas, s, 0, 0), top) < 0.02f);
        Assert.True(GalleryDistance(Pixel(atlas, s, 0, 63), bottom) < 0.02f);
        // The ring outside the sprite repeats its edge, so stretching never samples transparency.
        Assert.Equal(Pixel(atlas, s, 0, 0), Pixel(atlas, s, -1, -1));
        Assert.Equal(Pixel(atlas, s, 3, 63), Pixel(atlas, s, 4, 64));
    }

    [Fact]
    public void AFullAtlasSaysWhichShapeDidNotFit()
    {
        // Two squares of 60 need 120 pixels along one axis, and the atlas has 64.
        var ex = Assert.Throws<InvalidOperationException>(() => new UIShapeAtlas().Solid("a", 60, 60, Color.White).Solid("big", 60, 60, Color.White).Build("t", 64));
        Assert.Contains("big", ex.Message);
    }

    /// <summary>
    /// Sums the red, green and blue differences on a 0 to 1 scale and ignores alpha; the limit of
    /// 0.02 allows about five steps of 255 in total.
    /// </summary>
    private static float GalleryDistance(Color32 a, Color b) =>
        MathF.Abs(a.R / 255f - b.R) + MathF.Abs(a.G / 255f - b.G) + MathF.Abs(a.B / 255f - b.B);
}
