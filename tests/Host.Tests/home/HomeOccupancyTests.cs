/*
 * Tests the map that records which item holds each floor cell: 0 for none, an item's number, or
 * OBSTACLE. Footprint gives the rectangle for an item's face, and Place, Remove and ClearItems
 * change the map that IsFree and At read.
 */
using Quillmarsh.Host.home;

namespace Quillmarsh.Host.Tests.home;

public class HomeOccupancyTests
{
    [Theory]
    [InlineData(EnumHomeItemFace.East, 2, 3)]
    [InlineData(EnumHomeItemFace.South, 3, 2)]
    [InlineData(EnumHomeItemFace.West, 2, 3)]
    [InlineData(EnumHomeItemFace.North, 3, 2)]
    [InlineData(EnumHomeItemFace.EastMirror, 2, 3)]
    [InlineData(EnumHomeItemFace.None, 2, 3)]
    public void AFootprintTurnsWithItsFace(EnumHomeItemFace face, int w, int h)
    {
        // The item is 2 by 3 at (4, 1). South and North swap width and height, while the mirrored
        // face and None keep them; the corner stays put.
        Assert.Equal(new HomeRect(4, 1, w, h), HomeOccupancy.Footprint(face, 2, 3, 4, 1));
    }

    [Fact]
    public void ItemsAreRefusedOnObstaclesOtherItemsAndOutsideTheFloor()
    {
        var map = new HomeOccupancy(7, 7);
        map.AddObstacle(new HomeRect(5, 5, 2, 2));
        // The bed covers columns 0 to 1 and rows 4 to 6, up to the last row. The second case below
        // shares just the cell (1, 4) with it.
        Assert.True(map.Place(1, new HomeRect(0, 4, 2, 3)));

        var cases = new (HomeRect Rect, bool Free, string Why)[]
        {
            (new HomeRect(2, 4, 2, 2), true, "beside the bed"),
            (new HomeRect(1, 3, 2, 2), false, "overlaps the bed by one cell"),
            (new HomeRect(4, 4, 2, 2), false, "overlaps the obstacle"),
            (new HomeRect(6, 0, 2, 1), false, "leaves the floor on the right"),
            (new HomeRect(-1, 0, 1, 1), false, "leaves the floor on the left"),
            (new HomeRect(0, 0, 0, 1), false, "has no cells"),
        };
        foreach (var (rect, free, why) in cases)
        {
            Assert.True(free == map.IsFree(rect, 0), why);
            Assert.Equal(free, map.Place(2, rect));
            // Removing item 2 after each case keeps the cases apart. Left in place, the first
            // rectangle would also block the second one at (2, 4).
            map.Remove(2);
        }

        Assert.Equal(1, map.At(1, 6));
        Assert.Equal(HomeOccupancy.OBSTACLE, map.At(6, 6));
        // Column 7 is outside the 7 columns, and such a cell reads as an obstacle.
        Assert.Equal(HomeOccupancy.OBSTACLE, map.At(7, 0));
    }

    [Fact]
    public void AnItemMovesOntoCellsItPartlyHoldsAndFreesTheOldOnes()
    {
        var map = new HomeOccupancy(4, 4);
        Assert.True(map.Place(3, new HomeRect(0, 0, 2, 2)));
        // The new place shares column 1 with the old one. An item's own cells must not block it,
        // and column 0 must be given back.
        Assert.True(map.Place(3, new HomeRect(1, 0, 2, 2)));
        Assert.Equal(0, map.At(0, 0));
        Assert.Equal(3, map.At(2, 1));

        map.AddObstacle(new HomeRect(0, 3, 1, 1));
        // Only items are cleared; obstacles belong to the floor and stay.
        map.ClearItems();
        Assert.Equal(0, map.At(2, 1));
        Assert.Equal(HomeOccupancy.OBSTACLE, map.At(0, 3));
    }
}
