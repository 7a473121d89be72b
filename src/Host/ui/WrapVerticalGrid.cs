using System.Numerics;
using Quillmarsh.Engine.Scene;
using Quillmarsh.UI.Panels;

namespace Quillmarsh.Host.ui;

/// <summary>Lays the cells of a scrolling list out in rows and recycles them: a row that scrolls far out of view moves to the other side and shows new data.</summary>
/// <remarks>
/// The cells are the grid object's direct children, in sibling order; the grid lies below a clipping
/// panel that carries the scroll view. Callers put up to <see cref="NeedCellCount"/> cells under the
/// grid, set <see cref="MaxRow"/> and <see cref="OnItemUpdate"/>, then call
/// <see cref="SortBasedOnScrollMovement"/> and <see cref="ForceUpdateItems"/>; scrolling then drives
/// <see cref="WrapContent"/>. With <see cref="MaxRow"/> not above <see cref="NeedRow"/> the grid is a plain layout.
/// </remarks>
public class WrapVerticalGrid : Component
{
    /// <summary>Fills a cell with the data item <paramref name="realIndex"/>; <paramref name="wrapIndex"/> is the cell's place in the pool.</summary>
    public delegate void OnUpdateItem(SceneObject go, int wrapIndex, int realIndex);

    /// <summary>Horizontal distance between cells, in the grid's local units.</summary>
    public float CellWidth = 120;

    /// <summary>Vertical distance between cells.</summary>
    public float CellHeight = 120;

    /// <summary>Cells per row; at least 1.</summary>
    public int ColumnLimit = 4;

    /// <summary>Rows in the pool of cells.</summary>
    public int NeedRow = 7;

    /// <summary>Highest data row a pool row may show; the scripts set it.</summary>
    public int MaxRow;

    /// <summary>Fills a cell with its data; null leaves cells as they are.</summary>
    public OnUpdateItem? OnItemUpdate;

    private Transform? _transform;
    private UIPanel? _panel;
    private UIScrollView? _scrollView;
    private readonly List<Transform> _children = [];

    /// <summary>The panel's visible size.</summary>
    public Vector2 ScrollViewSize => _panel?.GetViewSize() ?? Vector2.Zero;

    /// <summary>How many cells the pool holds when full.</summary>
    public int NeedCellCount => ColumnLimit * NeedRow;

    /// <summary>Whether at least <see cref="NeedCellCount"/> cells were gathered.</summary>
    public bool IsFull => _children.Count >= NeedCellCount;

    /// <summary>The gathered cells, in pool order.</summary>
    internal IReadOnlyList<Transform> Cells => _children;

    /// <inheritdoc/>
    protected override void OnWake() => _transform = Transform;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        _panel = FindClippingPanel(Transform);
        _scrollView = _panel?.SceneObject.GetComponent<UIScrollView>();
        if (_panel is not null)
        {
            _panel.OnClipMove = OnMove;
        }
        SortBasedOnScrollMovement();
    }

    /// <summary>Gathers the direct children in sibling order and places them.</summary>
    public void SortBasedOnScrollMovement()
    {
        _children.Clear();
        var own = _transform ?? Transform;
        for (int i = 0; i < own.ChildCount; i++)
        {
            _children.Add(own.GetChild(i));
        }
        ResetChildPosition();
    }

    /// <summary>Re-reads the own transform and gathers the cells again.</summary>
    internal void Reposition()
    {
        _transform = Transform;
        SortBasedOnScrollMovement();
    }

    /// <summary>Runs whenever the panel's clip region moves.</summary>
    protected virtual void OnMove(UIPanel panel) => WrapContent();

    /// <summary>Moves the rows that left the view by more than half the pool's height to the other side, and refills them.</summary>
    public void WrapContent()
    {
        if (NeedRow >= MaxRow || _panel is null || _children.Count == 0)
        {
            return;
        }
        int columns = Math.Max(1, ColumnLimit);
        int n = _children.Count;
        float extentY = CellHeight * MathF.Ceiling(n / (float)columns) * 0.5f;
        float height = extentY * 2f;
        var own = _transform ?? Transform;
        var corners = _panel.WorldCorners;
        var bottomLeft = own.InverseTransformPoint(corners[0]);
        var topRight = own.InverseTransformPoint(corners[2]);
        float centreY = (bottomLeft.Y + topRight.Y) * 0.5f;

        bool inRange = true;
        for (int row = 0; row < NeedRow; row++)
        {
            int first = row * columns;
            if (first >= n)
            {
                // A pool row without cells has nothing to move.
                continue;
            }
            float y = _children[first].LocalPosition.Y;
            float distance = y - centreY;
            float newY;
            if (distance < -extentY)
            {
                newY = y + height;
            }
            else if (distance > extentY)
            {
                newY = y - height;
            }
            else
            {
                continue;
            }
            int dataRow = -(int)MathF.Round(newY / CellHeight);
            if (dataRow < 0 || dataRow > MaxRow)
            {
                inRange = false;
                continue;
            }
            for (int j = 0; j < columns && first + j < n; j++)
            {
                var cell = _children[first + j];
                var p = cell.LocalPosition;
                cell.LocalPosition = new Vector3(p.X, newY, p.Z);
                UpdateItem(cell, first + j);
            }
        }
        if (_scrollView is not null)
        {
            // While rows can still be recycled the content moves freely; at either end it springs back.
            _scrollView.RestrictWithinPanel = !inRange;
        }
    }

    /// <summary>Refills every gathered cell from its position.</summary>
    public void ForceUpdateItems()
    {
        for (int i = 0; i < _children.Count; i++)
        {
            UpdateItem(_children[i], i);
        }
    }

    /// <summary>Tells the callback which data item a cell now shows, from the cell's position.</summary>
    protected virtual void UpdateItem(Transform item, int index)
    {
        if (OnItemUpdate is null)
        {
            return;
        }
        var p = item.LocalPosition;
        int col = (int)MathF.Round(p.X / CellWidth);
        int row = (int)MathF.Round(p.Y / CellHeight);
        OnItemUpdate(item.SceneObject, index, col - row * ColumnLimit);
    }

    private void ResetChildPosition()
    {
        int columns = Math.Max(1, ColumnLimit);
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].LocalPosition = new Vector3(CellWidth * (i % columns), -CellHeight * (i / columns), 0);
        }
    }

    /// <summary>Finds the nearest panel with clipping on a transform or above it.</summary>
    internal static UIPanel? FindClippingPanel(Transform? t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var panel = p.SceneObject.GetComponent<UIPanel>();
            if (panel is not null && panel.HasClipping)
            {
                return panel;
            }
        }
        return null;
    }
}
