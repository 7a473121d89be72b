namespace Quillmarsh.Host.home;

/// <summary>Which cells of a grid are taken, and by what: the rule that two items (or an item and an obstacle) never share a cell.</summary>
/// <remarks>Cells hold 0 when free, <see cref="OBSTACLE"/> under an obstacle, and an item's id (a positive number) under that item.</remarks>
public sealed class HomeOccupancy
{
    /// <summary>The mark of a cell under an obstacle.</summary>
    public const int OBSTACLE = -1;

    private readonly int[] _cells;

    /// <summary>Makes an empty map of <paramref name="colCount"/> × <paramref name="rowCount"/> cells.</summary>
    public HomeOccupancy(int colCount, int rowCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(colCount);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rowCount);
        ColCount = colCount;
        RowCount = rowCount;
        _cells = new int[colCount * rowCount];
    }

    /// <summary>The number of columns.</summary>
    public int ColCount { get; }

    /// <summary>The number of rows.</summary>
    public int RowCount { get; }

    /// <summary>The footprint of an item of <paramref name="colCount"/> × <paramref name="rowCount"/> cells (facing East) turned to a face, with its first cell at (x, y).</summary>
    /// <remarks>A face that does not turn the footprint (None, or a mirror face of a wall item) keeps the East counts.</remarks>
    public static HomeRect Footprint(EnumHomeItemFace face, int colCount, int rowCount, int x, int y)
    {
        var (c, r, _) = HomeUtil.TransformFace(face, colCount, rowCount, null);
        return c == 0 ? new HomeRect(x, y, colCount, rowCount) : new HomeRect(x, y, c, r);
    }

    /// <summary>What stands on a cell: 0 free, <see cref="OBSTACLE"/>, an item's id; cells outside the grid answer <see cref="OBSTACLE"/>.</summary>
    public int At(int col, int row) => col >= 0 && col < ColCount && row >= 0 && row < RowCount ? _cells[row * ColCount + col] : OBSTACLE;

    /// <summary>Tells whether every cell of the block lies in the grid and is free (or already the item's own, for a move).</summary>
    public bool IsFree(HomeRect rect, int ownId)
    {
        if (rect.w <= 0 || rect.h <= 0 || rect.x < 0 || rect.y < 0 || rect.x + rect.w > ColCount || rect.y + rect.h > RowCount)
        {
            return false;
        }

        for (int row = rect.y; row < rect.y + rect.h; row++)
        {
            for (int col = rect.x; col < rect.x + rect.w; col++)
            {
                int v = _cells[row * ColCount + col];
                if (v != 0 && (ownId <= 0 || v != ownId))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Puts an item (id greater than 0) on the block if it is free, taking it from wherever it stood; false (and nothing changed) when refused.</summary>
    public bool Place(int id, HomeRect rect)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(id);
        if (!IsFree(rect, id))
        {
            return false;
        }

        Remove(id);
        Fill(rect, id);
        return true;
    }

    /// <summary>Marks the cells of the block that lie in the grid as taken by an obstacle.</summary>
    public void AddObstacle(HomeRect rect)
    {
        Fill(rect, OBSTACLE);
    }

    /// <summary>Frees every cell of an item.</summary>
    public void Remove(int id)
    {
        for (int i = 0; i < _cells.Length; i++)
        {
            if (_cells[i] == id)
            {
                _cells[i] = 0;
            }
        }
    }

    /// <summary>Frees every cell that an item holds; obstacles stay.</summary>
    public void ClearItems()
    {
        for (int i = 0; i < _cells.Length; i++)
        {
            if (_cells[i] > 0)
            {
                _cells[i] = 0;
            }
        }
    }

    private void Fill(HomeRect rect, int value)
    {
        for (int row = Math.Max(0, rect.y); row < Math.Min(RowCount, rect.y + rect.h); row++)
        {
            for (int col = Math.Max(0, rect.x); col < Math.Min(ColCount, rect.x + rect.w); col++)
            {
                _cells[row * ColCount + col] = value;
            }
        }
    }
}
