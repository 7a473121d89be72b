/*
 * Checks where home grids and planes place their cells, and how obstacles fit themselves to them.
 * Each test builds a small scene with HomeFixture, sets the component's public fields and calls
 * its methods directly, without stepping the engine. Expected positions come either from plain
 * numbers or from HomeUtil, so those tests check how the component combines the pieces and not the
 * projection itself.
 */
using System.Numerics;
using Quillmarsh.Host.home;

namespace Quillmarsh.Host.Tests.home;

public class HomeGridTests
{
    [Fact]
    public void GridPositionIsCentredOnTheObject()
    {
        using var f = new HomeFixture();
        var node = f.Node("floor", localPosition: new Vector3(2f, 1f, 0f));
        var grid = node.AddComponent<HomeGrid>();
        grid.gridType = HomeUtil.EnumGridType.Ground;
        grid.center = new Vector2(1.5f, 0f);
        // The node's position less the centre, (2, 1) - (1.5, 0), with nothing added for the left
        // bottom corner of cell (0, 0).
        Assert.Equal(new Vector2(0.5f, 1f), grid.GetPos(0, 0, EnumHomeGridPivot.LeftBottom));
        Assert.False(grid.showGizmos);
    }

    [Fact]
    public void PlaneWithOneOffsetUsesItForEveryFace()
    {
        using var f = new HomeFixture();
        var plane = f.Node("item").AddComponent<HomePlane>();
        plane.offsets = [new Vector3(1f, 0f, 0f)];
        Assert.Equal(HomeUtil.EnumGridType.Ground, plane.gridType);

        // None is included on purpose: with a single offset the face doesn't matter, not even when
        // it is unset.
        foreach (var face in new[] { EnumHomeItemFace.None, EnumHomeItemFace.East, EnumHomeItemFace.North })
        {
            plane.face = face;
            Assert.Equal(new Vector3(1f, 0f, 0f), plane.GetOffset());
        }
    }

    [Fact]
    public void PlaneFollowsTheFaceOffsetAlongTheFaceDirections()
    {
        using var f = new HomeFixture();
        var plane = f.Node("item").AddComponent<HomePlane>();
        // West uses the third entry, index 2. The two zero entries before it would show up as a
        // missing shift if the wrong one were picked.
        plane.offsets = [Vector3.Zero, Vector3.Zero, new Vector3(1f, 0.5f, 0f)];
        plane.face = EnumHomeItemFace.West;

        // The offset isn't added as it stands: its x of 1 is a distance along the horn direction
        // of the face, while its y of 0.5 goes straight up.
        var expected = HomeUtil.CalculateGroundPos(0, 0, EnumHomeGridPivot.LeftBottom) + HomeUtil.GetHornDir(EnumHomeItemFace.West) + new Vector2(0f, 0.5f);
        var actual = plane.GetPos(0, 0, EnumHomeGridPivot.LeftBottom);
        Assert.Equal(expected.X, actual.X, 5);
        Assert.Equal(expected.Y, actual.Y, 5);
    }

    [Fact]
    public void PlaneNodeOffsetComesFromTheNamedNodeOfTheFace()
    {
        using var f = new HomeFixture();
        var root = f.Node("item");
        var face1 = f.Node("face1", root);
        var face2 = f.Node("face2", root);
        f.Node("seat", face1, new Vector3(0.25f, 0.5f, 0f));
        f.Node("seat", face2, new Vector3(0.25f, 0.5f, 0f));
        var plane = root.AddComponent<HomePlane>();
        plane.nodeName = "seat";

        Assert.Equal(new Vector2(0.25f, 0.5f), plane.GetNodeOffset(EnumHomeItemFace.East));
        // East looks under "face1", but there is no child for West, so the result is zero and not
        // an error.
        Assert.Equal(Vector2.Zero, plane.GetNodeOffset(EnumHomeItemFace.West));
        Assert.Equal([EnumHomeItemFace.East, EnumHomeItemFace.South], plane.GetFaceList());
        // Both faces have a seat at the same place, and equal offsets are listed once.
        Assert.Equal([new Vector2(0.25f, 0.5f)], plane.GetNodeOffsets());

        plane.nodeName = "missing";
        Assert.Equal(Vector2.Zero, plane.GetNodeOffset(EnumHomeItemFace.East));
    }

    [Fact]
    public void ObstacleAreaAlignsItsRegionsToTheBlockUnderIt()
    {
        using var f = new HomeFixture();
        var plane = f.Node("room").AddComponent<HomePlane>();
        // The centre of the 2 × 2 block whose first cell is (3, 4).
        var corner = HomeUtil.CalculateGroundPos(3, 4, EnumHomeGridPivot.LeftBottom);
        // The crate stands at the centre of the block, so AutoAlign has to step back by half the 2
        // × 2 size to arrive at cell (3, 4).
        var centre = corner + HomeUtil.CalcCenter(HomeUtil.EnumGridType.Ground, 2, 2);
        var area = f.Node("crate", localPosition: new Vector3(centre, 0f)).AddComponent<HomeObstacleArea>();
        var region = new HomeRegion { plane = plane, w = 2, h = 2 };
        // A region without a plane has nothing to align to and must keep its own coordinates.
        var orphan = new HomeRegion { plane = null, x = 7, y = 8, w = 1, h = 1 };
        area.containRegions.Add(region);
        area.containRegions.Add(orphan);

        area.AutoAlign();

        Assert.Equal((3, 4), (region.x, region.y));
        Assert.Equal((7, 8), (orphan.x, orphan.y));
    }

    [Fact]
    public void ObstacleGroupAreaIsZeroWithoutSpritesAndCoversThemOtherwise()
    {
        using var f = new HomeFixture();
        var node = f.Node("rocks");
        var group = node.AddComponent<HomeObstacleGroup>();
        group.AutoRect();
        // With no sprites the bounds come out as zeros, not as leftover start values of a minimum
        // and maximum search.
        Assert.Equal((0f, 0f, 0f, 0f), (group.m_minx, group.m_maxx, group.m_miny, group.m_maxy));

        node.Transform.LocalScale = new Vector3(-2f, 2f, 1f);
        f.Drawn("rock", node, new Vector3(1f, 0f, 0f));
        // Picks up the new renderer and works out the bounds again. The rock itself covers x 1 to
        // 3, yet the minimum stays 0, so the area reaches back to the node's origin.
        group.RefreshSprite();
        // Local x 1 times |scale x| 2 gives 2; the sprite's half size is 0.5 × 2.
        Assert.Equal((0f, 3f, -1f, 1f), (group.m_minx, group.m_maxx, group.m_miny, group.m_maxy));
    }
}
