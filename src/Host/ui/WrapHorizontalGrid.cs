using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Host.ui;

/// <summary>Lays the cells of a sideways-scrolling list out in columns and recycles them: a column that scrolls far out of view moves to the other side and shows new data.</summary>
/// <remarks>The same rules as <see cref="WrapVerticalGrid"/> along x: columns fill top to bottom, then to the right.</remarks>
public class WrapHorizontalGrid : RecyclingGrid
{
    /// <summary>Fills a cell with the data item <paramref name="realIndex"/>; <paramref name="wrapIndex"/> is the cell's place in the pool.</summary>
    public delegate void OnUpdateItem(SceneObject go, int wrapIndex, int realIndex);

    /// <summary>Cells per column; at least 1.</summary>
    public int RowLimit = 4;

    /// <summary>Columns in the pool of cells.</summary>
    public int NeedColumn = 7;

    /// <summary>Highest data column a pool column may show; the scripts set it.</summary>
    public int MaxColumn;

    /// <summary>Fills a cell with its data; null leaves cells as they are.</summary>
    public OnUpdateItem? OnItemUpdate;

    private protected override bool LinesGoDown => false;

    private protected override int CellsPerLine => RowLimit;

    private protected override int PoolLines => NeedColumn;

    private protected override int MaxLine => MaxColumn;

    private protected override void Notify(SceneObject go, int wrapIndex, int realIndex) => OnItemUpdate?.Invoke(go, wrapIndex, realIndex);
}
