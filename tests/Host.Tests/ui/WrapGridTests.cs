/*
 * Checks how the wrapping grids place a fixed pool of cells and reuse them for further data as the
 * view scrolls. Build sets up a clipping panel, a scroll view and a grid with its cells; a test
 * then assigns the panel's ClipOffset in place of a drag. The grid reacts within that assignment,
 * so results are read without another engine step. Tests compare cell positions, the pool and data
 * indices passed to OnItemUpdate, and whether the scroll view is told to restrict its content.
 */
using System.Numerics;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Host.ui;
using Quillmarsh.UI.Panels;

namespace Quillmarsh.Host.Tests.ui;

public sealed class WrapGridTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>A clipping panel with a scroll view, a grid below it at the panel's origin, and its cells.</summary>
    private (UIPanel Panel, UIScrollView Scroll, T Grid) Build<T>(int cells, Action<T> configure)
        where T : Component, new()
    {
        var view = _h.Create("View");
        var panel = view.AddComponent<UIPanel>();
        panel.Clipping = UIClipping.Clip;
        panel.BaseClipRegion = new Vector4(0, 0, 400, 400);
        var scroll = view.AddComponent<UIScrollView>();
        var gridObject = _h.Create("Grid");
        gridObject.Transform.SetParent(view.Transform, false);
        // The grid is configured and filled while inactive, so that it starts with its settings
        // and all its cells in place. Cells added after activation are not gathered by themselves,
        // as the last test shows.
        gridObject.SetActive(false);
        var grid = gridObject.AddComponent<T>();
        configure(grid);
        for (int i = 0; i < cells; i++)
        {
            var cell = _h.Create("cell" + i);
            cell.Transform.SetParent(gridObject.Transform, false);
        }
        gridObject.SetActive(true);
        _h.Step();
        return (panel, scroll, grid);
    }

    private static Vector2 At(Transform t) => new(t.LocalPosition.X, t.LocalPosition.Y);

    [Fact]
    public void VerticalGridFillsRowsLeftToRightThenDownwards()
    {
        var (_, _, grid) = Build<WrapVerticalGrid>(10, _ => { });
        // By default there are four columns of 120 by 120 cells: cell 5 is in column 1 of row 1,
        // at (120, -120).
        var expected = Enumerable.Range(0, 10).Select(i => new Vector2(120 * (i % 4), -120 * (i / 4))).ToArray();
        Assert.Equal(expected, grid.Cells.Select(At).ToArray());
        // 28 cells are seven rows of four, so a pool of ten is not full.
        Assert.Equal(28, grid.NeedCellCount);
        Assert.False(grid.IsFull);
    }

    [Fact]
    public void HorizontalGridFillsColumnsTopToBottomThenRight()
    {
        var (_, _, grid) = Build<WrapHorizontalGrid>(6, g => g.RowLimit = 2);
        // With two rows the index runs down each column first: cell 3 is in column 1, row 1, at
        // (120, -120).
        var expected = Enumerable.Range(0, 6).Select(i => new Vector2(120 * (i / 2), -120 * (i % 2))).ToArray();
        Assert.Equal(expected, grid.Cells.Select(At).ToArray());
    }

    [Fact]
    public void ScrolledPastHalfThePoolTheTopRowMovesDownAndShowsTheNextData()
    {
        var updates = new List<(string Cell, int Wrap, int Real)>();
        var (panel, scroll, grid) = Build<WrapVerticalGrid>(10, g =>
        {
            g.CellHeight = 100;
            g.ColumnLimit = 2;
            g.NeedRow = 5;
            g.MaxRow = 20;
            // wrap is the cell's index in the pool, real the index of the data it must now show.
            g.OnItemUpdate = (go, wrap, real) => updates.Add((go.Name, wrap, real));
        });
        // The view's centre goes to y = -300 of the grid: row 0 (y 0) is 300 above it, more than half the pool's 500.
        panel.ClipOffset = new Vector2(0, -300);
        // Row 0 becomes data row 5, so its two cells show items 5 * 2 + 0 = 10 and 5 * 2 + 1 = 11.
        // Row 1, only 200 from the centre, is within the limit of 250 and stays.
        Assert.Equal(new[] { ("cell0", 0, 10), ("cell1", 1, 11) }, updates);
        Assert.Equal(-500, grid.Cells[0].LocalPosition.Y);
        Assert.Equal(-500, grid.Cells[1].LocalPosition.Y);
        Assert.Equal(-100, grid.Cells[2].LocalPosition.Y);
        Assert.False(scroll.RestrictWithinPanel);
    }

    [Fact]
    public void RowThatWouldLeaveTheDataStaysAndTheScrollViewKeepsTheContentIn()
    {
        var updates = 0;
        var (panel, scroll, grid) = Build<WrapVerticalGrid>(10, g =>
        {
            g.CellHeight = 100;
            g.ColumnLimit = 2;
            g.NeedRow = 5;
            g.MaxRow = 6;
            g.OnItemUpdate = (_, _, _) => updates++;
        });
        // Above the first row: the bottom row would move to data row -1.
        panel.ClipOffset = new Vector2(0, 300);
        // The bottom row, row 4, is 700 from the centre, but one pool height up is row 4 - 5 = -1,
        // so the move is refused and the content is restricted instead.
        Assert.Equal(0, updates);
        Assert.Equal(-400, grid.Cells[8].LocalPosition.Y);
        Assert.True(scroll.RestrictWithinPanel);

        // Far down: rows move one pool height per call until data row 7 would be needed.
        for (int y = -100; y >= -900; y -= 100)
        {
            panel.ClipOffset = new Vector2(0, y);
        }
        // -Y / 100 turns a cell's position back into its data row. Rows 0 and 1 can move on to 5
        // and 6, while row 2 would need 7.
        Assert.All(grid.Cells, c => Assert.InRange(-c.LocalPosition.Y / 100, 0, 6));
        Assert.True(scroll.RestrictWithinPanel);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void WithoutMoreDataRowsThanPoolRowsNothingEverMoves(int maxRow)
    {
        var updates = 0;
        var (panel, _, grid) = Build<WrapVerticalGrid>(10, g =>
        {
            g.ColumnLimit = 2;
            g.NeedRow = 5;
            g.MaxRow = maxRow;
            g.OnItemUpdate = (_, _, _) => updates++;
        });
        var before = grid.Cells.Select(At).ToArray();
        // Far beyond half the pool's height of 5 * 120 = 600, so only the row limit can be what
        // keeps the cells in place.
        panel.ClipOffset = new Vector2(0, -2000);
        Assert.Equal(before, grid.Cells.Select(At).ToArray());
        Assert.Equal(0, updates);
    }

    [Fact]
    public void HorizontalGridRecyclesColumnsWithColumnMajorIndices()
    {
        var updates = new List<(int Wrap, int Real)>();
        var (panel, _, grid) = Build<WrapHorizontalGrid>(10, g =>
        {
            g.CellWidth = 100;
            g.RowLimit = 2;
            g.NeedColumn = 5;
            g.MaxColumn = 20;
            g.OnItemUpdate = (_, wrap, real) => updates.Add((wrap, real));
        });
        panel.ClipOffset = new Vector2(300, 0);
        // Column 0 moves five columns on, and with two rows to a column its cells take items 10
        // and 11.
        Assert.Equal(new[] { (0, 10), (1, 11) }, updates);
        Assert.Equal(500, grid.Cells[0].LocalPosition.X);
    }

    [Fact]
    public void ForceUpdateFillsEveryCellAndDoesNothingWithoutACallback()
    {
        var (_, _, grid) = Build<WrapVerticalGrid>(3, g => g.ColumnLimit = 2);
        // No callback is set yet: the call must return without throwing.
        grid.ForceUpdateItems();
        var seen = new List<(int, int)>();
        grid.OnItemUpdate = (_, wrap, real) => seen.Add((wrap, real));
        grid.ForceUpdateItems();
        // Nothing has scrolled, so each cell's data index equals its pool index.
        Assert.Equal(new[] { (0, 0), (1, 1), (2, 2) }, seen);
    }

    [Fact]
    public void IsFullCountsGatheredCellsNotChildren()
    {
        var (_, _, grid) = Build<WrapVerticalGrid>(3, g =>
        {
            g.ColumnLimit = 2;
            g.NeedRow = 2;
        });
        // Two columns by two rows need four cells. The fourth child counts only once
        // SortBasedOnScrollMovement has gathered the children again.
        var extra = _h.Create("late");
        extra.Transform.SetParent(grid.Transform, false);
        Assert.False(grid.IsFull);
        grid.SortBasedOnScrollMovement();
        Assert.True(grid.IsFull);
    }
}
