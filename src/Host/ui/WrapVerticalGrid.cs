using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Host.ui;

/// <summary>Lays the cells of a scrolling list out in rows and recycles them: a row that scrolls far out of view moves to the other side and shows new data.</summary>
/// <remarks>
/// Callers put up to <see cref="RecyclingGrid.NeedCellCount"/> cells under the grid, set
/// <see cref="MaxRow"/> and <see cref="OnItemUpdate"/>, then call
/// <see cref="RecyclingGrid.SortBasedOnScrollMovement"/> and <see cref="RecyclingGrid.ForceUpdateItems"/>;
/// scrolling then drives <see cref="RecyclingGrid.WrapContent"/>. With <see cref="MaxRow"/> not above
/// <see cref="NeedRow"/> the grid is a plain layout.
/// </remarks>
public class WrapVerticalGrid : RecyclingGrid
{
    /// <summary>Fills a cell with the data item <paramref name="realIndex"/>; <paramref name="wrapIndex"/> is the cell's place in the pool.</summary>
    public delegate void OnUpdateItem(SceneObject go, int wrapIndex, int realIndex);

    /// <summary>Cells per row; at least 1.</summary>
    public int ColumnLimit = 4;

    /// <summary>Rows in the pool of cells.</summary>
    public int NeedRow = 7;

    /// <summary>Highest data row a pool row may show; the scripts set it.</summary>
    public int MaxRow;

    /// <summary>Fills a cell with its data; null leaves cells as they are.</summary>
    public OnUpdateItem? OnItemUpdate;

    private protected override bool LinesGoDown => true;

    private protected override int CellsPerLine => ColumnLimit;

    private protected override int PoolLines => NeedRow;

    private protected override int MaxLine => MaxRow;

    private protected override void Notify(SceneObject go, int wrapIndex, int realIndex) => OnItemUpdate?.Invoke(go, wrapIndex, realIndex);
}
