/*
 * Tests the geometry of the home grids: cell to position and back, the turning of footprints and
 * zones by face, directions, the areas beside an item and the clipping of its drawn bounds. The
 * floor is a grid of diamonds and the two walls are grids slanted up or down. CalculateGridPos and
 * CalcGrid are inverses at grid points, which the round-trip tests check over large ranges. Most
 * expected values follow from a few cell sizes, so a change to one of those constants touches many
 * rows here.
 */
using System.Numerics;
using Quillmarsh.Host.home;
using static Quillmarsh.Host.home.HomeUtil;

namespace Quillmarsh.Host.Tests.home;

public class HomeUtilTests
{
    /// <summary>
    /// Multiples of 0.37 and 0.8 have no exact float value, so computed positions are compared with
    /// this margin.
    /// </summary>
    private const float Tolerance = 1e-5f;

    private static void AssertNear(float expectedX, float expectedY, Vector2 actual)
    {
        // Each axis is checked on its own. A NaN coordinate fails too, since no comparison with
        // NaN is true.
        Assert.True(MathF.Abs(expectedX - actual.X) < Tolerance && MathF.Abs(expectedY - actual.Y) < Tolerance,
            $"expected ({expectedX}, {expectedY}), got ({actual.X}, {actual.Y})");
    }

    [Fact]
    public void ConstantsAreTheFloatValuesOfTheirDefinitions()
    {
        Assert.Equal(0.5f, s_fGroundGridHalfW);
        Assert.Equal(0.37f, s_fGroundGridHalfH);
        Assert.Equal(0.5f, s_fWallGridW);
        Assert.Equal(0.25f, s_fWallGridHalfW);
        Assert.Equal(0.4f, s_fWallGridHalfH);
        Assert.Equal(2.0f, ONE_OVER_GROUND_GRID_HALF_W);
        Assert.Equal(2.7027028f, ONE_OVER_GROUND_GRID_HALF_H);
        Assert.Equal(2.0f, ONE_OVER_WALL_GRID_W);
        Assert.Equal(1.25f, ONE_OVER_WALL_GRID_H);
        Assert.Equal(0.37f * 2.0f * 1.25f, MAGIC_VALUE1);
        // The product of the rounded float factors may differ from 0.925 in its last bits, hence
        // six decimals here and exact equality above. The value is the number of rows a wall
        // slants over one unit of x: two columns of 0.37 each, divided by the row height 0.8.
        Assert.Equal(0.925f, MAGIC_VALUE1, 6);
    }

    // Grid, column, row, pivot, expected x, expected y.
    public static TheoryData<EnumGridType, int, int, EnumHomeGridPivot, float, float> Positions => new()
    {
        { EnumGridType.Ground, 0, 0, EnumHomeGridPivot.LeftBottom, 0f, 0f },
        { EnumGridType.Ground, 1, 0, EnumHomeGridPivot.Center, 1.0f, -0.37f },
        { EnumGridType.Ground, 2, 3, EnumHomeGridPivot.RightTop, 3.5f, 0.37f },
        { EnumGridType.Ground, 2, 3, EnumHomeGridPivot.Left, 2.5f, 0.37f },
        { EnumGridType.Ground, 2, 3, EnumHomeGridPivot.Right, 3.5f, 0.37f },
        { EnumGridType.Ground, 2, 3, EnumHomeGridPivot.Top, 3.0f, 0.74f },
        { EnumGridType.Ground, 2, 3, EnumHomeGridPivot.LeftTop, 3.0f, 0.74f },
        { EnumGridType.Ground, 2, 3, EnumHomeGridPivot.Bottom, 3.0f, 0f },
        { EnumGridType.Ground, 2, 3, EnumHomeGridPivot.RightBottom, 3.0f, 0f },
        { EnumGridType.Ground, 2, 3, (EnumHomeGridPivot)42, 2.5f, 0.37f },
        { EnumGridType.Wall1, 1, 1, EnumHomeGridPivot.RightTop, 1.0f, 2.34f },
        { EnumGridType.Wall1, 1, 1, EnumHomeGridPivot.Center, 0.75f, 1.17f + 0.585f },
        { EnumGridType.Wall1, 1, 1, EnumHomeGridPivot.LeftTop, 0.5f, 1.97f },
        { EnumGridType.Wall1, 1, 1, EnumHomeGridPivot.RightBottom, 1.0f, 1.54f },
        { EnumGridType.Wall1, 1, 1, EnumHomeGridPivot.Left, 0.5f, 1.17f },
        { EnumGridType.Wall1, 1, 1, EnumHomeGridPivot.Top, 0.5f, 1.17f },
        { EnumGridType.Wall2, 1, 0, EnumHomeGridPivot.Center, 0.75f, -0.155f },
        { EnumGridType.Wall2, 1, 1, EnumHomeGridPivot.LeftBottom, 0.5f, 0.43f },
        { EnumGridType.Wall2, 1, 1, EnumHomeGridPivot.LeftTop, 0.5f, 1.23f },
        { EnumGridType.Wall2, 1, 1, EnumHomeGridPivot.RightBottom, 1.0f, 0.06f },
        { EnumGridType.Wall2, 1, 1, EnumHomeGridPivot.RightTop, 1.0f, 0.86f },
        { EnumGridType.Wall2, 1, 1, EnumHomeGridPivot.Bottom, 0.5f, 0.43f },
        { EnumGridType.None, 5, 7, EnumHomeGridPivot.Center, 0f, 0f },
        { (EnumGridType)9, 5, 7, EnumHomeGridPivot.Center, 0f, 0f },
    };

    /// <summary>
    /// On the floor a cell starts at ((x + y) * 0.5, (y - x) * 0.37), so (2, 3) gives (2.5, 0.37),
    /// and RightTop adds a whole cell width for 3.5. On the walls x is column * 0.5 and y is row *
    /// 0.8, plus column * 0.37 on Wall1 and minus it on Wall2: cell (1, 1) starts at 1.17 and 0.43.
    /// A pivot that a grid does not handle gives the start of the cell, and an unknown grid gives
    /// zero.
    /// </summary>
    [Theory]
    [MemberData(nameof(Positions))]
    public void GridPositionsFollowTheGridAndPivot(EnumGridType grid, int x, int y, EnumHomeGridPivot pivot, float ex, float ey)
    {
        AssertNear(ex, ey, CalculateGridPos(grid, x, y, pivot));
    }

    public static TheoryData<int, int, EnumHomeGridPivot, float, float> FlatPositions => new()
    {
        { 1, 2, EnumHomeGridPivot.LeftBottom, 0.8f, 1.6f },
        { 1, 2, EnumHomeGridPivot.Center, 1.2f, 2.0f },
        { 1, 2, EnumHomeGridPivot.LeftTop, 0.8f, 2.4f },
        { 1, 2, EnumHomeGridPivot.RightBottom, 1.6f, 1.6f },
        { 1, 2, EnumHomeGridPivot.RightTop, 1.6f, 2.4f },
        { 1, 2, EnumHomeGridPivot.Top, 0.8f, 1.6f },
    };

    [Theory]
    [MemberData(nameof(FlatPositions))]
    public void FlatSquareGridUsesTheWallHeightOnBothAxes(int x, int y, EnumHomeGridPivot pivot, float ex, float ey)
    {
        // This grid has square cells of 0.8 and no slant: cell (1, 2) starts at (0.8, 1.6) and its
        // centre adds 0.4 on both axes.
        AssertNear(ex, ey, CalculateWall0Pos(x, y, pivot));
    }

    // Grid, point, expected cell.
    public static TheoryData<EnumGridType, float, float, int, int> Inverse => new()
    {
        { EnumGridType.Ground, 0.25f, 0f, 0, 0 },
        // The centre of cell (0, 0) is halfway in both coordinates: halves go to the even integer.
        { EnumGridType.Ground, 0.5f, 0f, 0, 0 },
        { EnumGridType.Ground, 1.5f, 0f, 2, 2 },
        { EnumGridType.Ground, -0.5f, 0f, 0, 0 },
        { EnumGridType.Ground, -1.5f, 0f, -2, -2 },
        { EnumGridType.Ground, 2.5f, 0.37f, 2, 3 },
        { EnumGridType.Wall1, 0.5f, 1.17f, 1, 1 },
        { EnumGridType.Wall1, 0.25f, 0f, 0, 0 },
        { EnumGridType.Wall2, 0.5f, 0.43f, 1, 1 },
        { EnumGridType.Wall2, 0.75f, 0f, 2, 1 },
        { EnumGridType.None, 3f, 3f, 0, 0 },
    };

    /// <summary>
    /// The result is the nearest grid point and not the cell that contains the point. The centre of
    /// floor cell (1, 1) is (1.5, 0), halfway between points, and comes back as (2, 2). On Wall2
    /// the point (0.75, 0) gives column 1.5, rounded to 2, and row 0.75 * 0.925 = 0.69, rounded to
    /// 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Inverse))]
    public void PointsMapToTheNearestGridPoint(EnumGridType grid, float px, float py, int ex, int ey)
    {
        Assert.Equal(new HomeGridPoint(ex, ey), CalcGrid(grid, new Vector2(px, py)));
    }

    [Theory]
    [InlineData(EnumGridType.Ground)]
    [InlineData(EnumGridType.Wall1)]
    [InlineData(EnumGridType.Wall2)]
    public void InverseMappingReturnsEveryGridPointFromItsBasePosition(EnumGridType grid)
    {
        // Every point of a large window, plus a seeded random sample far out, must round-trip.
        for (int x = -200; x <= 200; x++)
        {
            for (int y = -200; y <= 200; y++)
            {
                // LeftBottom gives the start of the cell on all three grids, which is the grid
                // point itself. Another pivot such as Center would land between points and need
                // not come back.
                var back = CalcGrid(grid, CalculateGridPos(grid, x, y, EnumHomeGridPivot.LeftBottom));
                // The window has 160,801 points for each grid, so the message is put together only
                // when a point fails.
                if (back.x != x || back.y != y)
                {
                    Assert.Fail($"{grid} ({x}, {y}) came back as ({back.x}, {back.y})");
                }
            }
        }

        // The fixed seed repeats the same points in each run, so a failure can be reproduced. Far
        // from zero the float error grows, and it must stay below half a cell for the rounding to
        // recover the point.
        var random = new Random(1234);
        for (int i = 0; i < 100_000; i++)
        {
            int x = random.Next(-5000, 5001);
            int y = random.Next(-5000, 5001);
            var back = CalcGrid(grid, CalculateGridPos(grid, x, y, EnumHomeGridPivot.LeftBottom));
            Assert.True(back.x == x && back.y == y, $"{grid} ({x}, {y}) came back as ({back.x}, {back.y})");
        }
    }

    [Fact]
    public void BasePositionOfANegativeColumnMapsBack()
    {
        // The negative value here is the row: column 3, row -2 lies at (0.5, -1.85). It checks the
        // floor functions directly, without the choice of grid in between.
        Assert.Equal(new HomeGridPoint(3, -2), CalcGroundGrid(CalculateGroundPos(3, -2, EnumHomeGridPivot.LeftBottom)));
    }

    [Theory]
    [InlineData(EnumGridType.Ground, 3, 2, 1.25f, -0.185f)]
    [InlineData(EnumGridType.Wall1, 4, 3, 1.0f, 1.94f)]
    [InlineData(EnumGridType.None, 4, 3, 0f, 0f)]
    public void CenterIsHalfTheFarCornerOfTheLastCell(EnumGridType grid, int cols, int rows, float ex, float ey)
    {
        // For 3 by 2 on the floor the last cell is (2, 1). Its RightTop corner is (2.5, -0.37),
        // and half of that is the centre. An unknown grid has its centre at zero.
        AssertNear(ex, ey, CalcCenter(grid, cols, rows));
    }

    public static TheoryData<EnumHomeItemFace, int, int, HomeRect[]> Turns => new()
    {
        { EnumHomeItemFace.East, 3, 2, [new HomeRect(0, 0, 1, 2)] },
        { EnumHomeItemFace.None, 3, 2, [new HomeRect(0, 0, 1, 2)] },
        { EnumHomeItemFace.South, 2, 3, [new HomeRect(0, 2, 2, 1)] },
        { EnumHomeItemFace.West, 3, 2, [new HomeRect(2, 0, 1, 2)] },
        { EnumHomeItemFace.North, 2, 3, [new HomeRect(0, 0, 2, 1)] },
        { EnumHomeItemFace.EastMirror, 0, 0, [] },
        { EnumHomeItemFace.NorthMirror, 0, 0, [] },
    };

    /// <summary>
    /// The zone starts in 3 columns and 2 rows. South swaps the counts and maps a zone to x = old
    /// y, y = columns - old x - width, here 3 - 0 - 1 = 2, with its sides swapped. West keeps the
    /// counts and measures from the opposite corner. Mirrored faces give zero counts and no zones.
    /// </summary>
    [Theory]
    [MemberData(nameof(Turns))]
    public void TransformFaceTurnsFootprintAndZones(EnumHomeItemFace face, int ec, int er, HomeRect[] expected)
    {
        var zones = new List<HomeRect> { new(0, 0, 1, 2) };
        var (c, r, turned) = TransformFace(face, 3, 2, zones);
        Assert.Equal((ec, er), (c, r));
        Assert.Equal(expected, turned);
        // The caller's list must stay as it was, and the result is a new list even for East, where
        // the values are equal.
        Assert.Equal(new HomeRect(0, 0, 1, 2), zones[0]);
        Assert.NotSame(zones, turned);
    }

    [Fact]
    public void FourQuarterTurnsOfAZoneGiveItBack()
    {
        // Turning by South four times (each time from the turned counts) is the identity.
        var zone = new List<HomeRect> { new(1, 0, 2, 1) };
        // The zone goes from (1, 0, 2, 1) to (0, 1, 1, 2), (1, 2, 2, 1), (2, 1, 1, 2) and back.
        // The counts must be carried along, because each turn measures from the current number of
        // columns.
        int c = 4, r = 3;
        for (int i = 0; i < 4; i++)
        {
            (c, r, zone) = TransformFace(EnumHomeItemFace.South, c, r, zone);
        }

        Assert.Equal((4, 3), (c, r));
        Assert.Equal(new HomeRect(1, 0, 2, 1), zone[0]);
    }

    /// <summary>
    /// For East the horizontal direction is one column step on the floor, (0.5, -0.37), divided by
    /// its length of about 0.622, and the vertical one is a row step. The other plain faces swap or
    /// negate these two; None and mirrored faces have no direction and give zero.
    /// </summary>
    [Theory]
    [InlineData(EnumHomeItemFace.East, 0.8038f, -0.5948f, 0.8038f, 0.5948f)]
    [InlineData(EnumHomeItemFace.South, -0.8038f, -0.5948f, 0.8038f, -0.5948f)]
    [InlineData(EnumHomeItemFace.West, -0.8038f, 0.5948f, -0.8038f, -0.5948f)]
    [InlineData(EnumHomeItemFace.North, 0.8038f, 0.5948f, -0.8038f, 0.5948f)]
    [InlineData(EnumHomeItemFace.None, 0f, 0f, 0f, 0f)]
    [InlineData(EnumHomeItemFace.WestMirror, 0f, 0f, 0f, 0f)]
    public void DirectionsOfFacesAreUnitVectors(EnumHomeItemFace face, float hx, float hy, float vx, float vy)
    {
        var horn = GetHornDir(face);
        var vert = GetVertDir(face);
        Assert.Equal(hx, horn.X, 3);
        Assert.Equal(hy, horn.Y, 3);
        Assert.Equal(vx, vert.X, 3);
        Assert.Equal(vy, vert.Y, 3);
    }

    /// <summary>
    /// Quarter turns are added and wrap after four: West is 2 and North is 3, the sum 5 leaves 1,
    /// which is South. None as the start ends at North, although GetFaceOffset counts None as 0, so
    /// the two must not be taken as interchangeable for None.
    /// </summary>
    [Theory]
    [InlineData(EnumHomeItemFace.North, EnumHomeItemFace.South, EnumHomeItemFace.East)]
    [InlineData(EnumHomeItemFace.West, EnumHomeItemFace.North, EnumHomeItemFace.South)]
    [InlineData(EnumHomeItemFace.East, EnumHomeItemFace.East, EnumHomeItemFace.East)]
    [InlineData(EnumHomeItemFace.EastMirror, EnumHomeItemFace.East, EnumHomeItemFace.East)]
    [InlineData(EnumHomeItemFace.None, EnumHomeItemFace.East, EnumHomeItemFace.North)]
    [InlineData(EnumHomeItemFace.South, EnumHomeItemFace.SouthMirror, EnumHomeItemFace.South)]
    public void AddFaceOffsetTurnsByQuarterTurns(EnumHomeItemFace face, EnumHomeItemFace relative, EnumHomeItemFace expected)
    {
        Assert.Equal(expected, AddFaceOffset(face, relative));
    }

    [Theory]
    [InlineData(EnumHomeItemFace.East, 0)]
    [InlineData(EnumHomeItemFace.North, 3)]
    [InlineData(EnumHomeItemFace.None, 0)]
    [InlineData(EnumHomeItemFace.NorthMirror, 0)]
    public void FaceOffsetCountsQuarterTurns(EnumHomeItemFace face, int expected)
    {
        Assert.Equal(expected, GetFaceOffset(face));
    }

    /// <summary>
    /// The counts are those of the unturned item, and the side is relative to its face. For South
    /// the 2 by 3 item lies as 3 by 2, and its front is the row below it: one cell deep at y = -1
    /// and, with one extra cell on both sides, 5 wide from x = -1. A mirrored face gives an empty
    /// rectangle.
    /// </summary>
    [Theory]
    [InlineData(EnumHomeItemFace.East, 2, 3, EnumHomeItemFace.East, 1, 0, 2, 0, 1, 3)]
    [InlineData(EnumHomeItemFace.South, 2, 3, EnumHomeItemFace.East, 1, 1, -1, -1, 5, 1)]
    [InlineData(EnumHomeItemFace.West, 2, 3, EnumHomeItemFace.East, 2, 0, -2, 0, 2, 3)]
    [InlineData(EnumHomeItemFace.North, 2, 3, EnumHomeItemFace.East, 1, 1, -1, 2, 5, 1)]
    [InlineData(EnumHomeItemFace.East, 2, 3, EnumHomeItemFace.North, 1, 0, 0, 3, 2, 1)]
    [InlineData(EnumHomeItemFace.EastMirror, 2, 3, EnumHomeItemFace.East, 1, 0, 0, 0, 0, 0)]
    public void ExpandRectLiesBesideTheFootprint(EnumHomeItemFace face, int cols, int rows, EnumHomeItemFace expandFace,
        int forward, int twoSide, int ex, int ey, int ew, int eh)
    {
        Assert.Equal(new HomeRect(ex, ey, ew, eh), CalcExpandRect(face, cols, rows, expandFace, forward, twoSide));
    }

    /// <summary>
    /// The remainder operator in C# keeps the sign, so -1 % 4 is -1. A negative offset therefore
    /// needs care to end up as 3.
    /// </summary>
    [Theory]
    [InlineData(-1, 3)]
    [InlineData(7, 3)]
    public void ExpandRectForEastTakesTheOffsetModuloFour(int offset, int equivalent)
    {
        Assert.Equal(CalcExpandRectForEast(2, 3, equivalent, 1, 1), CalcExpandRectForEast(2, 3, offset, 1, 1));
    }

    [Fact]
    public void RotationsFollowTheirFaces()
    {
        var offset = new Vector2(1f, 0f);
        // East and its mirror turn nothing, so the vector must come back exactly and no margin is
        // allowed.
        Assert.Equal(offset, CalcDirByFace(EnumHomeItemFace.East, offset));
        Assert.Equal(offset, CalcDirByFace(EnumHomeItemFace.EastMirror, offset));
        // The offset is the unit vector along x, so the turned vector is the cosine and sine of
        // the face's angle. Positive angles turn counter-clockwise, as the last check shows.
        AssertNear(MathF.Cos(-1.3425887f), MathF.Sin(-1.3425887f), CalcDirByFace(EnumHomeItemFace.South, offset));
        AssertNear(MathF.Cos(2.4702983f), MathF.Sin(2.4702983f), CalcDirByFace(EnumHomeItemFace.North, offset));
        AssertNear(0f, 1f, RotateDir(offset, MathF.PI / 2f));
    }

    [Fact]
    public void GroundOffsetAppliesTheFloorMappingToFractions()
    {
        // The same mapping as for whole cells: (1 + 0.5) * 0.5 = 0.75 and (0.5 - 1) * 0.37 =
        // -0.185.
        AssertNear(0.75f, -0.185f, CalcGroundOffset(1f, 0.5f));
    }

    /// <summary>
    /// The first row is wider than the footprint and is cut on both sides. The second already fits
    /// and must not be stretched to the limits. The vertical bounds pass through in both.
    /// </summary>
    [Theory]
    [InlineData(-3f, 3f, -2f, 2f, -1.25f, 1.25f)]
    [InlineData(-0.5f, 0.2f, -2f, 2f, -0.5f, 0.2f)]
    public void LimitRenderRectClipsOnlyHorizontally(float minX, float maxX, float minY, float maxY, float eMin, float eMax)
    {
        // A 2 × 3 footprint on the floor is 2.5 units wide.
        var clipped = LimitRenderRect(EnumGridType.Ground, new HomeRenderRect(minX, maxX, minY, maxY), 2, 3);
        Assert.Equal(new HomeRenderRect(eMin, eMax, minY, maxY), clipped);
    }

    [Fact]
    public void HomeRectInsideIsHalfOpen()
    {
        // The rectangle holds columns 1 to 3 and rows 2 to 5. Column 4 and row 6 are the first
        // ones outside, so rectangles that touch share no cell.
        var rect = new HomeRect(1, 2, 3, 4);
        Assert.True(rect.IsInside(1, 2));
        Assert.True(rect.IsInside(3, 5));
        Assert.False(rect.IsInside(4, 2));
        Assert.False(rect.IsInside(1, 6));
        Assert.False(rect.IsInside(0, 3));
    }
}
