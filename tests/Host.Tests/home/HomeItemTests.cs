/*
 * Tests how a furniture item shows one face at a time and what follows from a turn: which child
 * nodes are active, the draw order, the measured area and the wall grid in use. Each test builds a
 * small node tree with HomeFixture, with children named face1, face2 and so on, and only then adds
 * the component, because adding it already applies the East face to the children it finds. The
 * tests then turn the item through UpdateFace, NextFace or PrevFace and read the nodes and fields
 * back.
 */
using System.Numerics;
using Quillmarsh.Host.home;

namespace Quillmarsh.Host.Tests.home;

public class HomeItemTests
{
    [Fact]
    public void TurningShowsOnlyTheFaceNodeAndLeavesOtherChildrenAlone()
    {
        using var f = new HomeFixture();
        var root = f.Node("chair");
        var face1 = f.Node("face1", root);
        var face2 = f.Node("face2", root);
        var shadow = f.Node("shadow", root);
        var item = root.AddComponent<HomeItem>();

        Assert.Equal(EnumHomeItemFace.East, item.face);
        Assert.True(face1.ActiveSelf);
        Assert.False(face2.ActiveSelf);

        item.UpdateFace(EnumHomeItemFace.South);
        Assert.False(face1.ActiveSelf);
        Assert.True(face2.ActiveSelf);
        // The shadow is not a face node, so a plain item keeps it visible through the turn; the
        // wall item in the next test hides it.
        Assert.True(shadow.ActiveSelf);
        Assert.Same(face2.Transform, item.GetFaceNode());
    }

    /// <summary>
    /// On a wall item one step forward from East leads to EastMirror, not South. The node for it is
    /// face5, and the grid type moves with the face: Wall1 for East, Wall2 for EastMirror.
    /// </summary>
    [Fact]
    public void WallItemHidesEveryChildButItsFaceAndPicksTheWall()
    {
        using var f = new HomeFixture();
        var root = f.Node("frame");
        var face1 = f.Node("face1", root);
        var face5 = f.Node("face5", root);
        var shadow = f.Node("shadow", root);
        var item = root.AddComponent<HomeItemForWall>();

        Assert.Equal(HomeUtil.EnumGridType.Wall1, item.gridType);
        Assert.False(shadow.ActiveSelf);

        item.NextFace();
        Assert.Equal(EnumHomeItemFace.EastMirror, item.face);
        Assert.Equal(HomeUtil.EnumGridType.Wall2, item.gridType);
        Assert.True(face5.ActiveSelf);
        Assert.False(face1.ActiveSelf);

        item.PrevFace();
        Assert.Equal(EnumHomeItemFace.East, item.face);
        Assert.Equal(HomeUtil.EnumGridType.Wall1, item.gridType);

        // South has no node in this tree, yet the grid type must still come out as Wall1, so the
        // wall is chosen from the face and not from the nodes present.
        item.UpdateFace(EnumHomeItemFace.South);
        Assert.Equal(HomeUtil.EnumGridType.Wall1, item.gridType);
    }

    [Fact]
    public void AMissingFaceHidesAllFacesKeepsTheAreaAndStillTurnsThePlanes()
    {
        using var f = new HomeFixture();
        var root = f.Node("table");
        var face1 = f.Node("face1", root);
        f.Drawn("top", face1, new Vector3(0.2f, 0.3f, 0));
        root.AddComponent<HomeItem>();
        var item = root.GetComponent<HomeItem>()!;
        var plane = root.AddComponent<HomePlane>();
        // The tuple copies the four bounds before the turn, so the later comparison is with old
        // values and not with the live fields.
        var area = (item.m_minx, item.m_maxx, item.m_miny, item.m_maxy);

        // EastMirror would need a face5 node, which the table lacks. The old face is hidden all
        // the same, so nothing is shown, and the bounds stay as they were for want of a face to
        // measure.
        item.UpdateFace(EnumHomeItemFace.EastMirror);

        Assert.False(face1.ActiveSelf);
        Assert.Equal(area, (item.m_minx, item.m_maxx, item.m_miny, item.m_maxy));
        // The plane on the same node is told the new face even though the item found no node for
        // it.
        Assert.Equal(EnumHomeItemFace.EastMirror, plane.face);
    }

    // Start face, turn (true: next, false: previous), expected face.
    [Theory]
    [InlineData(EnumHomeItemFace.East, true, EnumHomeItemFace.South)]
    [InlineData(EnumHomeItemFace.North, true, EnumHomeItemFace.East)]
    [InlineData(EnumHomeItemFace.EastMirror, true, EnumHomeItemFace.East)]
    [InlineData(EnumHomeItemFace.East, false, EnumHomeItemFace.North)]
    [InlineData(EnumHomeItemFace.EastMirror, false, EnumHomeItemFace.North)]
    [InlineData(EnumHomeItemFace.None, false, EnumHomeItemFace.North)]
    [InlineData(EnumHomeItemFace.None, true, EnumHomeItemFace.East)]
    [InlineData(EnumHomeItemFace.West, false, EnumHomeItemFace.South)]
    public void FacesCycleThroughThePlainFaces(EnumHomeItemFace start, bool next, EnumHomeItemFace expected)
    {
        using var f = new HomeFixture();
        var root = f.Node("bed");
        f.Node("face1", root);
        // Two children are needed for the item to turn at all; one child would block both calls.
        // Face3 and face4 are absent, so the rows also show that a step does not depend on a node
        // for the face it reaches.
        f.Node("face2", root);
        var item = root.AddComponent<HomeItem>();
        // Setting the field directly puts the item at any start, including None and a mirrored
        // face. Those two starts enter the cycle at East going forward and at North going back.
        item.face = start;
        if (next)
        {
            item.NextFace();
        }
        else
        {
            item.PrevFace();
        }

        Assert.Equal(expected, item.face);
    }

    /// <summary>
    /// With a single child both calls return without changing the face: a forward step that worked
    /// would have given South.
    /// </summary>
    [Fact]
    public void AnItemWithOneChildCannotTurn()
    {
        using var f = new HomeFixture();
        var root = f.Node("lamp");
        f.Node("face1", root);
        var item = root.AddComponent<HomeItem>();
        item.NextFace();
        item.PrevFace();
        Assert.Equal(EnumHomeItemFace.East, item.face);
        Assert.False(item.CanRotate());
    }

    /// <summary>
    /// Sorting orders are handed out by child order under the face. With a user the base gets 0,
    /// the cat takes the anchor's place with 1 and the top gets 2; without one the anchor uses up
    /// no number, so the top gets 1.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 1, 2)]
    [InlineData(false, 0, -1, 1)]
    public void SortingOrderPutsTheUserAtTheAnchor(bool withUser, int baseOrder, int userOrder, int topOrder)
    {
        using var f = new HomeFixture();
        var root = f.Node("sofa");
        var face1 = f.Node("face1", root);
        f.Node("face2", root);
        var basePart = f.Drawn("base", face1);
        f.Node(HomeUtil.INTERACTIVE_ANCHOR_NAME, face1);
        var top = f.Drawn("top", face1);
        var cat = f.Node("cat");
        var catRenderer = f.Drawn("body", cat);
        // The value -1 is not handed out in either case, so finding it afterwards proves that the
        // renderer was left alone.
        catRenderer.SortingOrder = -1;
        var item = root.AddComponent<HomeItem>();

        // The cat stands outside the sofa's tree, so this reference is the only way the sorting
        // can reach its renderer.
        item.interactiveObj = withUser ? cat : null;
        item.UpdateSortingOrder();

        Assert.Equal(baseOrder, basePart.SortingOrder);
        Assert.Equal(userOrder, catRenderer.SortingOrder);
        Assert.Equal(topOrder, top.SortingOrder);
    }

    [Fact]
    public void GetRendererLooksUnderTheCurrentFace()
    {
        using var f = new HomeFixture();
        var root = f.Node("desk");
        f.Node("face1", root);
        var face3 = f.Node("face3", root);
        var lamp = f.Drawn("lamp", face3);
        var item = root.AddComponent<HomeItem>();

        Assert.Null(item.GetRenderer(""));
        // The lamp hangs under face3, the West face, so the search from the East face finds
        // nothing until the item has been turned.
        Assert.Null(item.GetRenderer("lamp"));
        item.UpdateFace(EnumHomeItemFace.West);
        Assert.Same(lamp, item.GetRenderer("lamp"));
    }

    [Fact]
    public void TestCreateAnchorMakesOneAnchorOnly()
    {
        using var f = new HomeFixture();
        var root = f.Node("stool");
        var face1 = f.Node("face1", root);
        f.Node("face2", root);
        root.AddComponent<HomeItem>();
        var interactive = root.AddComponent<HomeItemInteractive>();

        interactive.TestCreateAnchor();
        // The second call must find the anchor made by the first and add no other, or the count
        // below would be 2.
        interactive.TestCreateAnchor();

        Assert.Equal(1, face1.Transform.Children.Count(c => c.Name == HomeUtil.INTERACTIVE_ANCHOR_NAME));
        var anchor = root.GetComponent<HomeItem>()!.GetInteractiveAnchor();
        Assert.NotNull(anchor);
        Assert.Equal(Vector3.Zero, anchor!.LocalPosition);
        Assert.Equal(new Quillmarsh.Engine.Color(1f, 0.45f, 0f, 1f), interactive.gridColor);
    }

    [Fact]
    public void RenderRectAlwaysContainsTheOriginAndIsClippedToTheFootprint()
    {
        using var f = new HomeFixture();
        var root = f.Node("shelf");
        var face1 = f.Node("face1", root);
        f.Node("face2", root);
        // A one-unit sprite wholly to the right of the origin: 2 .. 3 in x, -0.5 .. 0.5 in y.
        f.Drawn("board", face1, new Vector3(2.5f, 0f, 0f));
        // The sprite alone spans 2 to 3, but the range starts out holding the origin, so the left
        // bound becomes 0.
        var rect = HomeUtil.CalcRenderRect(face1);
        Assert.Equal(new HomeRenderRect(0f, 3f, -0.5f, 0.5f), rect);

        var item = root.AddComponent<HomeItem>();
        item.colCount = 1;
        item.rowCount = 1;
        // The area was last measured before the counts were set, so the face is applied again to
        // measure and clip it. The range 0 to 3 is cut to 0 to 0.5, while the vertical bounds pass
        // through.
        item.UpdateFace(EnumHomeItemFace.East);
        // A 1 × 1 footprint is one unit wide: half a unit on each side.
        Assert.Equal((0f, 0.5f, -0.5f, 0.5f), (item.m_minx, item.m_maxx, item.m_miny, item.m_maxy));
    }

    [Fact]
    public void FindNodeIsDepthFirstAndPreOrder()
    {
        using var f = new HomeFixture();
        var root = f.Node("target");
        var first = f.Node("a", root);
        // This x lies three levels down, below a and b, and the other x is a direct child of the
        // root. A search level by level would return the shallow one; the depth-first search must
        // return this one.
        var deep = f.Node("x", f.Node("b", first));
        f.Node("x", root);

        Assert.Same(root.Transform, HomeUtil.FindNode(root.Transform, "target"));
        Assert.Same(deep.Transform, HomeUtil.FindNode(root.Transform, "x"));
        Assert.Null(HomeUtil.FindNode(root.Transform, "missing"));
    }
}
