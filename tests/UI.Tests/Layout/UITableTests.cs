/*
 * Pins down how UITable and UIGrid place their children. A test builds a container under the
 * fixture's root, adds children, calls Reposition and reads local positions straight away, so no
 * frame is stepped. The table derives its columns and rows from the sizes of the children, while
 * the grid uses fixed cell sizes. Both leave inactive children out, which shows once Reposition
 * has run again after a child is switched off. xUnit makes a new instance per test, so the fixture
 * is not shared between them.
 */
using Quillmarsh.UI.Layout;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.UI.Tests.Layout;

public class UITableTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void HidingAChildClosesItsGapAtTheNextLayout()
    {
        var tableObject = _ui.Child(_ui.RootObject, "buttons");
        var table = tableObject.AddComponent<UITable>();
        table.Padding = new Vector2(8, 0);
        var buttons = Enumerable.Range(0, 3).Select(i => _ui.Sprite(tableObject, "b" + i, 200, 64).SceneObject).ToArray();
        table.Reposition();
        // Padding counts on both sides of a cell: 8 + 200 + 8 = 216 per column, so the centres
        // fall at 108, 324 and 540. Y is minus half the height of 64, because rows run down from
        // the table's origin.
        Assert.Equal(new[] { 108f, 324f, 540f }, buttons.Select(b => b.Transform.LocalPosition.X));
        Assert.All(buttons, b => Assert.Equal(-32f, b.Transform.LocalPosition.Y));

        buttons[1].SetActive(false);
        table.Reposition();
        // The third button takes the second slot at 324, and the first stays put because the table
        // grows from its left edge.
        Assert.Equal(108f, buttons[0].Transform.LocalPosition.X);
        Assert.Equal(324f, buttons[2].Transform.LocalPosition.X);
    }

    [Fact]
    public void CentredTableCentresWhatRemainsVisible()
    {
        var tableObject = _ui.Child(_ui.RootObject, "buttons");
        var table = tableObject.AddComponent<UITable>();
        table.Pivot = UIPivot.Center;
        table.Padding = new Vector2(8, 0);
        var a = _ui.Sprite(tableObject, "confirm", 200, 64).SceneObject;
        var b = _ui.Sprite(tableObject, "upload", 200, 64).SceneObject;
        table.Reposition();
        // Two columns of 216 make 432, spread from -216 to 216 around the origin, which puts the
        // centres at -108 and 108. With one button left the table is 216 wide and that button's
        // centre lands on 0.
        Assert.Equal(-108f, a.Transform.LocalPosition.X);
        Assert.Equal(108f, b.Transform.LocalPosition.X);
        Assert.Equal(0f, a.Transform.LocalPosition.Y);

        b.SetActive(false);
        table.Reposition();
        Assert.Equal(0f, a.Transform.LocalPosition.X);
    }

    [Fact]
    public void ColumnsSizeToTheirWidestChildAndRowsToTheirTallest()
    {
        var tableObject = _ui.Child(_ui.RootObject, "cards");
        var table = tableObject.AddComponent<UITable>();
        table.Columns = 2;
        var sizes = new[] { (100, 40), (50, 80), (120, 20) };
        var cells = sizes.Select((s, i) =>
        {
            var sprite = _ui.Sprite(tableObject, "c" + i, s.Item1, s.Item2);
            // With a top-left pivot the local position is the cell's own corner, so the expected
            // values can be read as column and row starts.
            sprite.Pivot = UIPivot.TopLeft;
            return sprite.SceneObject;
        }).ToArray();
        table.Reposition();
        Assert.Equal(new Vector3(0, 0, 0), cells[0].Transform.LocalPosition);
        // The first column is as wide as its widest child, max(100, 120) = 120, and the first row
        // as high as max(40, 80) = 80, so the third cell starts at -80.
        Assert.Equal(new Vector3(120, 0, 0), cells[1].Transform.LocalPosition);
        Assert.Equal(new Vector3(0, -80, 0), cells[2].Transform.LocalPosition);
    }

    [Fact]
    public void GridPlacesCellsInSiblingOrderAndSkipsInactiveOnes()
    {
        var gridObject = _ui.Child(_ui.RootObject, "grid");
        var grid = gridObject.AddComponent<UIGrid>();
        grid.CellWidth = 100;
        grid.CellHeight = 50;
        grid.MaxPerLine = 2;
        var cells = Enumerable.Range(0, 5).Select(i => _ui.Child(gridObject, "g" + i)).ToArray();
        cells[1].SetActive(false);
        grid.Reposition();
        Assert.Equal(new Vector3(0, 0, 0), cells[0].Transform.LocalPosition);
        // With cell 1 inactive, cell 2 takes slot 1. Two cells fill a line, so cells 3 and 4 wrap
        // to the row 50 lower.
        Assert.Equal(new Vector3(100, 0, 0), cells[2].Transform.LocalPosition);
        Assert.Equal(new Vector3(0, -50, 0), cells[3].Transform.LocalPosition);
        Assert.Equal(new Vector3(100, -50, 0), cells[4].Transform.LocalPosition);
    }
}
