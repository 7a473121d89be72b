/*
 * Checks the quads that InverseSlicedSprite and ScrollingSprite emit, and how the band's offset
 * advances with time. A test makes a widget on the fixture's atlas, sets its type, flip or offset,
 * and reads the result through WidgetFixture.Fill. A quad's Rect holds left, bottom, right and top
 * in units from the widget's centre, and its UV holds the same four sides as fractions of the
 * atlas. The inverse cases list the edges between columns and rows, from which the test derives
 * its nine quads, while the scroll cases list whole quads. The movement test steps the harness by
 * chosen times instead.
 */
using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Host.ui;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.Host.Tests.ui;

public sealed class CustomSpriteTests : IDisposable
{
    private readonly WidgetFixture _f = new();

    public void Dispose() => _f.Dispose();

    // Texture rows count up from the bottom of the 256-pixel atlas; the sprites start 64 pixels down.
    private static float V(int pixelRowFromTop) => 1f - pixelRowFromTop / 256f;

    /// <summary>
    /// The arrays are x edges, y edges, u edges in pixels and v edges; four edges bound three
    /// columns or rows. Unflipped, the middle keeps its size and the sides share the rest. For
    /// "odd" (100 × 60; borders left 20, right 10, bottom 5, top 15) the spare width of 100 adds 50
    /// to each side column: 70 and 60. The spare height of 40 adds 20 to each side row, but with
    /// the borders swapped: 20 + 15 = 35 below and 20 + 5 = 25 above. On a flipped axis the sides
    /// keep their border size and the middle stretches.
    /// </summary>
    public static TheoryData<string, string, UIFlip, float[], float[], float[], float[]> InverseCases => new()
    {
        {
            // 200 wide, sprite 100 with 20-pixel sides: the side columns 70 each, the middle its natural 60.
            "equal sides, no flip", "emblem", UIFlip.Nothing,
            [-100, -30, 30, 100], [-50, -15, 25, 50],
            [0, 20, 80, 100], [V(124), V(119), V(79), V(64)]
        },
        {
            // The middle stays 100 - 20 - 10 = 70 wide; the rows: the lower grows by the top border, the upper by the bottom one.
            "odd borders, no flip", "odd", UIFlip.Nothing,
            [-100, -30, 40, 100], [-50, -15, 25, 50],
            [0, 20, 90, 100], [V(124), V(119), V(79), V(64)]
        },
        {
            // Mirrored: the columns are the plain borders, right one first, texture read right to left.
            "odd borders, flipped horizontally", "odd", UIFlip.Horizontally,
            [-100, -90, 80, 100], [-50, -15, 25, 50],
            [100, 90, 20, 0], [V(124), V(119), V(79), V(64)]
        },
        {
            "odd borders, flipped vertically", "odd", UIFlip.Vertically,
            [-100, -30, 40, 100], [-50, -35, 45, 50],
            [0, 20, 90, 100], [V(64), V(79), V(119), V(124)]
        },
        {
            "odd borders, flipped both ways", "odd", UIFlip.Both,
            [-100, -90, 80, 100], [-50, -35, 45, 50],
            [100, 90, 20, 0], [V(64), V(79), V(119), V(124)]
        },
    };

    [Theory]
    [MemberData(nameof(InverseCases))]
    public void InverseSlicingEmitsNineQuadsColumnByColumn(string why, string sprite, UIFlip flip, float[] xs, float[] ys, float[] uPixels, float[] vs)
    {
        // The case's description serves as the widget's name and has no part in the geometry.
        var s = _f.Widget<InverseSlicedSprite>(why, sprite, 200, 100);
        s.Type = UISpriteType.Sliced;
        s.Flip = flip;
        var quads = WidgetFixture.Fill(s);
        Assert.Equal(9, quads.Count);
        // k follows the emission order, bottom to top within a column and columns left to right,
        // so k = 3x + y: quad 5 is the top of the middle column. A change of order in the sprite
        // fails here even if the picture looks the same.
        int k = 0;
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++, k++)
            {
                Assert.Equal(new Vector4(xs[x], ys[y], xs[x + 1], ys[y + 1]), quads[k].Rect);
                var uv = quads[k].UV;
                Assert.Equal(uPixels[x] / 256f, uv.X, 5);
                Assert.Equal(vs[y], uv.Y, 5);
                Assert.Equal(uPixels[x + 1] / 256f, uv.Z, 5);
                Assert.Equal(vs[y + 1], uv.W, 5);
            }
        }
    }

    [Fact]
    public void InverseSlicingKeepsTheTextureRectanglesAndColoursEveryVertexWithTheDrawingColour()
    {
        var s = _f.Widget<InverseSlicedSprite>("tinted", "odd", 200, 100);
        s.Type = UISpriteType.Sliced;
        s.Color = new Color(1f, 0.5f, 0.5f, 0.5f);
        _f.Atlas.PremultipliedAlpha = true;
        var quads = WidgetFixture.Fill(s);
        // Premultiplied: red, green and blue times alpha.
        Assert.All(quads, q => Assert.Equal(new Color(0.5f, 0.25f, 0.25f, 0.5f), q.Color));
        // These rectangles describe the sprite in the atlas, not the stretched layout: the inner
        // one is the outer less the borders, 20 to 90 across. YMin comes from pixel row 119 and
        // YMax from row 79, because v grows upwards while rows count down.
        Assert.Equal(0f, s.OuterUV.XMin);
        Assert.Equal(100 / 256f, s.OuterUV.XMax, 5);
        Assert.Equal(20 / 256f, s.InnerUV.XMin, 5);
        Assert.Equal(90 / 256f, s.InnerUV.XMax, 5);
        Assert.Equal(V(119), s.InnerUV.YMin, 5);
        Assert.Equal(V(79), s.InnerUV.YMax, 5);
    }

    /// <summary>
    /// One widget goes through the states in turn, so each empty result has a single cause: no
    /// borders, then the wrong type, then an unknown sprite name.
    /// </summary>
    [Fact]
    public void InverseSlicingDrawsNothingWithoutBordersOrSpriteOrSlicedTypeAndSkipsAnInvisibleCentre()
    {
        var s = _f.Widget<InverseSlicedSprite>("frame", "plain", 200, 100);
        s.Type = UISpriteType.Sliced;
        Assert.Empty(WidgetFixture.Fill(s));

        s.SpriteName = "emblem";
        s.Type = UISpriteType.Simple;
        Assert.Empty(WidgetFixture.Fill(s));

        s.Type = UISpriteType.Sliced;
        s.CenterType = UICenterType.Invisible;
        var quads = WidgetFixture.Fill(s);
        Assert.Equal(8, quads.Count);
        // This is the middle quad of the "equal sides, no flip" case; the other eight stay.
        Assert.DoesNotContain(quads, q => q.Rect == new Vector4(-30, -15, 30, 25));

        // The name changes after successful fills, so the previous sprite must not linger.
        s.SpriteName = "missing";
        Assert.Empty(WidgetFixture.Fill(s));
    }

    [Fact]
    public void InverseSlicingCallsThePostFillCallbackWithTheCountBeforeItsQuads()
    {
        var s = _f.Widget<InverseSlicedSprite>("frame", "emblem", 200, 100);
        s.Type = UISpriteType.Sliced;
        var calls = new List<(int Offset, int Count)>();
        // The count is read while the callback runs, so 44 shows that the quads are already in the
        // buffer by then.
        s.OnPostFill = (w, offset, verts, uvs, cols) => calls.Add((offset, verts.Count));
        // The buffer starts with 8 vertices, as if another widget had filled it first. The
        // callback must report 8 as the offset, not 0, and runs once.
        WidgetFixture.Fill(s, before: 8);
        Assert.Equal([(8, 8 + 36)], calls);
    }

    /// <summary>
    /// The sprite's size less its borders: 100 - 20 - 20 = 60 and 60 - 5 - 15 = 40, or 100 - 20 -
    /// 10 = 70 for "odd". The widget's own 200 × 100 plays no part, and an unknown sprite gives 1 ×
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("emblem", 60, 40)]
    [InlineData("odd", 70, 40)]
    [InlineData("missing", 1, 1)]
    public void FillSizeIsTheMiddlePiecesNaturalSize(string sprite, int width, int height)
    {
        var s = _f.Widget<InverseSlicedSprite>("frame", sprite, 200, 100);
        Assert.Equal((width, height), (s.FillWidth, s.FillHeight));
    }

    /// <summary>
    /// The columns are speed, offset, rectangles and UVs; only the sign of the speed matters here.
    /// The picture spans u 0 to 0.5. Moving left at 0.25 the seam is at 200 - 0.25 × 400 = 100, and
    /// the first piece starts at u 0.25 × 0.5 = 0.125. Moving right the seam is at -200 + 100 =
    /// -100, and u starts at 0.5 - 0.125 = 0.375. At offset 0 moving right, the first piece has no
    /// width but is still emitted.
    /// </summary>
    public static TheoryData<float, float, Vector4[], Vector4[]> ScrollCases => new()
    {
        // At 0 one quad shows the whole picture over the whole band.
        { 150, 0f, [new(-200, -20, 200, 20)], [new(0, V(32), 0.5f, 1)] },
        // A quarter on, moving left: the left three quarters show the picture's right three quarters,
        // the right quarter (one pixel wider, over the seam) its left quarter.
        { 150, 0.25f, [new(-200, -20, 100, 20), new(99, -20, 200, 20)], [new(0.125f, V(32), 0.5f, 1), new(0, V(32), 0.125f, 1)] },
        // Moving right the same offset counts from the other end.
        { -150, 0.25f, [new(-200, -20, -100, 20), new(-101, -20, 200, 20)], [new(0.375f, V(32), 0.5f, 1), new(0, V(32), 0.375f, 1)] },
        { -150, 0f, [new(-200, -20, -200, 20), new(-201, -20, 200, 20)], [new(0.5f, V(32), 0.5f, 1), new(0, V(32), 0.5f, 1)] },
    };

    [Theory]
    [MemberData(nameof(ScrollCases))]
    public void ScrollingFillsOneOrTwoPiecesMeetingAtTheSeam(float speed, float offset, Vector4[] rects, Vector4[] uvs)
    {
        var s = _f.Widget<ScrollingSprite>("band", "band", 400, 40);
        s.MoveSpeed = speed;
        s.UVOffset = offset;
        var quads = WidgetFixture.Fill(s);
        Assert.Equal(rects, quads.Select(q => q.Rect).ToArray());
        Assert.Equal(uvs.Length, quads.Count);
        for (int i = 0; i < uvs.Length; i++)
        {
            Assert.Equal(uvs[i].X, quads[i].UV.X, 5);
            Assert.Equal(uvs[i].Y, quads[i].UV.Y, 5);
            Assert.Equal(uvs[i].Z, quads[i].UV.Z, 5);
            Assert.Equal(uvs[i].W, quads[i].UV.W, 5);
        }
    }

    [Fact]
    public void ScrollingAdvancesBySpeedOverWidthAndStartsAgainAtZeroPastTheEnd()
    {
        var s = _f.Widget<ScrollingSprite>("band", "band", 400, 40);
        // A scale other than 1 shows that it does not affect the speed: the figures below come out
        // without it.
        s.OffsetScale = 2;
        _f.Harness.Step();
        Assert.False(s.Moving);
        // Moving is off by default, so time alone leaves the offset at 0.
        _f.Harness.Step(0.5f);
        Assert.Equal(0f, s.UVOffset);

        s.Moving = true;
        s.MoveSpeed = -200;
        int fills = s.FillCount;
        // 200 × 0.5 s / 400 = 0.25.
        _f.Harness.Step(5, 0.1f);
        // |speed| × time / width, whatever the direction.
        Assert.Equal(0.25f, s.UVOffset, 5);
        // Each moving frame fills the band again.
        Assert.Equal(fills + 5, s.FillCount);
        // 1.25 s more add 200 × 1.25 / 400 = 0.625 to the 0.25.
        _f.Harness.Step(10, 0.125f);
        Assert.Equal(0.875f, s.UVOffset, 5);
        // 0.875 + 0.15 passes 1: back to 0, not 0.025.
        _f.Harness.Step(0.3f);
        Assert.Equal(0f, s.UVOffset);

        // A speed of 0 adds nothing but does not switch Moving off.
        s.MoveSpeed = 0;
        _f.Harness.Step(0.5f);
        Assert.Equal(0f, s.UVOffset);
        Assert.True(s.Moving);
    }
}
