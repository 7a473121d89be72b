/*
 * Checks the geometry, texture coordinates and colours that UI sprites produce, and when a panel
 * refills or rebuilds them. Most tests take a bordered 200 × 100 sprite from Frame, change one
 * property and pass it to Quads, which calls OnFill directly and folds the vertices into rectangle
 * pairs, so no UI step is needed. The caching test instead drives the fixture with Step and
 * compares fill and rebuild counters. Expected numbers depend on the atlas entry the fixture
 * supplies for "frame": 100 × 60 pixels, starting 64 rows below the top of a 256-pixel texture.
 */
using Quillmarsh.UI.Atlases;
using Quillmarsh.UI.Drawing;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.UI.Tests.Widgets;

public class UISpriteTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so widgets added under the root in one test
    /// are not there in the next.
    /// </summary>
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private UISprite Frame(UICenterType center = UICenterType.Sliced, UIFlip flip = UIFlip.Nothing)
    {
        var s = _ui.Sprite(_ui.RootObject, "frame", 200, 100);
        s.SpriteName = "frame";
        s.Type = UISpriteType.Sliced;
        s.CenterType = center;
        s.Flip = flip;
        return s;
    }

    /// <summary>
    /// Both vectors hold two opposite corners (x0, y0, x1, y1), not a position and a size. Under a
    /// flip the first UV can therefore be larger than the second.
    /// </summary>
    private static List<(Vector4 rect, Vector4 uv)> Quads(UISprite s)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var cols = new List<Color>();
        s.OnFill(verts, uvs, cols);
        Assert.Equal(verts.Count, uvs.Count);
        Assert.Equal(verts.Count, cols.Count);
        Assert.Equal(0, verts.Count % 4);
        var quads = new List<(Vector4, Vector4)>();
        for (int i = 0; i < verts.Count; i += 4)
        {
            // Every quad runs (x0, y0), (x0, y1), (x1, y1), (x1, y0).
            Assert.Equal(verts[i].X, verts[i + 1].X);
            Assert.Equal(verts[i + 1].Y, verts[i + 2].Y);
            Assert.Equal(verts[i + 2].X, verts[i + 3].X);
            Assert.Equal(verts[i].Y, verts[i + 3].Y);
            // Corners 0 and 2 are diagonal, so they describe the whole quad once the checks above
            // have shown it to be axis-aligned.
            quads.Add((new Vector4(verts[i].X, verts[i].Y, verts[i + 2].X, verts[i + 2].Y), new Vector4(uvs[i].X, uvs[i].Y, uvs[i + 2].X, uvs[i + 2].Y)));
        }
        return quads;
    }

    [Fact]
    public void SlicedSpriteEmitsNineQuadsColumnByColumnAtTheBorders()
    {
        var quads = Quads(Frame());
        Assert.Equal(9, quads.Count);
        // 200 × 100 around the centre; borders left 20, right 10, bottom 5, top 15.
        float[] xs = { -100, -80, 90, 100 };
        float[] ys = { -50, -45, 35, 50 };
        float[] us = { 0 / 256f, 20 / 256f, 90 / 256f, 100 / 256f };
        // Pixel rows count down from the top while v counts up, hence the 1 - row / 256. The
        // bottom edge is row 124; the 5-pixel bottom border ends at row 119 and the 15-pixel top
        // border begins at row 79.
        float[] vs = { 1 - 124 / 256f, 1 - 119 / 256f, 1 - 79 / 256f, 1 - 64 / 256f };
        int k = 0;
        // x is the outer loop because the quads are expected column by column, each from bottom to
        // top; k follows that order.
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++, k++)
            {
                Assert.Equal(new Vector4(xs[x], ys[y], xs[x + 1], ys[y + 1]), quads[k].rect);
                var uv = quads[k].uv;
                Assert.Equal(us[x], uv.X, 5);
                Assert.Equal(vs[y], uv.Y, 5);
                Assert.Equal(us[x + 1], uv.Z, 5);
                Assert.Equal(vs[y + 1], uv.W, 5);
            }
        }
    }

    [Fact]
    public void InvisibleCentreLeavesOutOnlyTheMiddleQuad()
    {
        var quads = Quads(Frame(UICenterType.Invisible));
        Assert.Equal(8, quads.Count);
        Assert.DoesNotContain(quads, q => q.rect == new Vector4(-80, -45, 90, 35));
        // The bottom edge quad shares the centre's columns, so finding it shows that only the
        // centre was dropped.
        Assert.Contains(quads, q => q.rect == new Vector4(-80, -50, 90, -45));
    }

    [Fact]
    public void TiledCentreRepeatsTheMiddleAtItsNaturalSize()
    {
        // The middle is 170 × 80 and the sprite's middle 70 × 40: three columns (70, 70, 30) and two rows.
        var quads = Quads(Frame(UICenterType.Tiled));
        Assert.Equal(8 + 6, quads.Count);
        // Tiles start at (-80, -45), so the third column begins at -80 + 2 × 70 = 60 and the
        // second row at -45 + 40 = -5.
        var last = quads.Where(q => q.rect.X == 60 && q.rect.Y == -5).Single();
        Assert.Equal(new Vector4(60, -5, 90, 35), last.rect);
        // The cut tile is 30 wide, so its UV stops 30 pixels past the left border, at 50 / 256,
        // instead of being squeezed to fit.
        Assert.Equal(20 / 256f + 30 / 256f, last.uv.Z, 5);
    }

    [Fact]
    public void HorizontalFlipMirrorsBordersAndTextureColumns()
    {
        var quads = Quads(Frame(flip: UIFlip.Horizontally));
        // The right border (10) now sits on the left and shows the texture's right edge.
        Assert.Equal(new Vector4(-100, -50, -90, -45), quads[0].rect);
        Assert.Equal(100 / 256f, quads[0].uv.X, 5);
        Assert.Equal(90 / 256f, quads[0].uv.Z, 5);
    }

    [Fact]
    public void SimpleSpriteCoversTheRectangleWithTheWholeSprite()
    {
        var s = Frame();
        s.Type = UISpriteType.Simple;
        // Puts the origin in the lower left corner, so the rectangle runs from 0 to the full size
        // rather than around the centre.
        s.Pivot = UIPivot.BottomLeft;
        var q = Assert.Single(Quads(s));
        Assert.Equal(new Vector4(0, 0, 200, 100), q.rect);
        Assert.Equal(new Vector4(0, 1 - 124 / 256f, 100 / 256f, 1 - 64 / 256f), q.uv);
    }

    [Fact]
    public void TiledSpriteCutsTheLastRowAndColumn()
    {
        var s = _ui.Sprite(_ui.RootObject, "tiles", 20, 12);
        s.Type = UISpriteType.Tiled;
        s.Pivot = UIPivot.BottomLeft;
        var quads = Quads(s);
        // White is 8 × 8: columns 8, 8, 4 and rows 8, 4.
        Assert.Equal(6, quads.Count);
        // The corner tile is cut both ways, to 4 × 4.
        Assert.Contains(quads, q => q.rect == new Vector4(16, 8, 20, 12));
    }

    [Fact]
    public void DrawingColourPremultipliesForPremultipliedAtlasesAndGoesLinearWhenAsked()
    {
        var s = Frame();
        s.Color = new Color(1f, 0.5f, 0.5f, 0.5f);
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.5f), s.DrawingColor);
        _ui.Atlas.PremultipliedAlpha = true;
        // Each colour channel is multiplied by the alpha of 0.5, and alpha itself stays as it was.
        Assert.Equal(new Color(0.5f, 0.25f, 0.25f, 0.5f), s.DrawingColor);
        // Switched off again so that the linear conversion below is measured without
        // premultiplying.
        _ui.Atlas.PremultipliedAlpha = false;
        UIColors.LinearColorSpace = true;
        try
        {
            var c = s.DrawingColor;
            Assert.Equal(1f, c.R, 4);
            // An sRGB value of 0.5 is about 0.2140 in linear light; alpha is not converted.
            Assert.Equal(0.2140f, c.G, 3);
            Assert.Equal(0.5f, c.A);
        }
        finally
        {
            // The flag is static and outlives the fixture, so it must be reset even when an
            // assertion fails, or later tests would see linear colours.
            UIColors.LinearColorSpace = false;
        }
    }

    [Fact]
    public void PostFillCallbackSeesTheCountBeforeTheFill()
    {
        var s = Frame();
        int seen = -1;
        int after = -1;
        s.OnPostFill = (w, offset, verts, uvs, cols) =>
        {
            seen = offset;
            after = verts.Count;
        };
        // Four vertices are already present, with matching UVs and colours, so the offset differs
        // from zero and the three lists stay parallel.
        var verts = new List<Vector3> { Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero };
        s.OnFill(verts, new List<Vector2> { default, default, default, default }, new List<Color> { default, default, default, default });
        Assert.Equal(4, seen);
        // Nine quads of four vertices add 36, which shows that the callback runs after the sprite
        // has appended its own.
        Assert.Equal(4 + 36, after);
    }

    [Fact]
    public void GeometryIsFilledAgainOnlyAfterAChange()
    {
        var s = Frame();
        // The first step does the initial fill, so the counters read next form a settled baseline.
        _ui.Step();
        int fills = s.FillCount;
        int rebuilds = _ui.RootPanel.RebuildCount;
        _ui.Step(5);
        Assert.Equal(fills, s.FillCount);
        Assert.Equal(rebuilds, _ui.RootPanel.RebuildCount);

        // Moving re-places the quads without filling them again.
        s.Transform.LocalPosition = new Vector3(10, 0, 0);
        _ui.Step();
        Assert.Equal(fills, s.FillCount);
        Assert.Equal(rebuilds + 1, _ui.RootPanel.RebuildCount);
        // The left edge at -100 moves by 10, so the panel's vertices include the new position
        // although the sprite was not refilled.
        Assert.Equal(-90f, _ui.RootPanel.DrawCalls[0].Verts[0].X);

        // A new size changes the quads themselves, so this time one more fill is expected.
        s.Width = 300;
        _ui.Step();
        Assert.Equal(fills + 1, s.FillCount);
    }

    [Fact]
    public void MissingSpriteDrawsNothing()
    {
        var s = Frame();
        s.SpriteName = "nope";
        Assert.Empty(Quads(s));
    }

    [Theory]
    [InlineData(0, 0, 8, 8, 0f, 0.96875f, 0.03125f, 1f)]
    [InlineData(128, 128, 128, 128, 0.5f, 0f, 1f, 0.5f)]
    public void AtlasConvertsPixelRectanglesFromTheTopLeftIntoTextureCoordinates(int x, int y, int w, int h, float u0, float v0, float u1, float v1)
    {
        var atlas = new UIAtlas("a", new Texture2D(256, 256));
        // In the first case u1 is 8 / 256 = 0.03125 and v0 is 1 - 8 / 256 = 0.96875, as the
        // rectangle touches the top of the texture. The second is the lower right quarter, where
        // v0 reaches 0.
        Assert.Equal(new UVRect(u0, v0, u1, v1), atlas.ToUV(x, y, w, h));
    }
}
