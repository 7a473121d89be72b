using System.Numerics;
using Quillmarsh.Engine.Scene;
using Quillmarsh.UI.Panels;

namespace Quillmarsh.Host.ui;

/// <summary>Lays the cells of a sideways-scrolling list out in columns and recycles them: a column that scrolls far out of view moves to the other side and shows new data.</summary>
/// <remarks>The same rules as <see cref="WrapVerticalGrid"/> along x: columns fill top to bottom, then to the right.</remarks>
public class WrapHorizontalGrid : Component
{
    /// <summary>Fills a cell with the data item <paramref name="realIndex"/>; <paramref name="wrapIndex"/> is the cell's place in the pool.</summary>
    public delegate void OnUpdateItem(SceneObject go, int wrapIndex, int realIndex);

    /// <summary>Horizontal distance between cells, in the grid's local units.</summary>
    public float CellWidth = 120;

    /// <summary>Vertical distance between cells.</summary>
    public float CellHeight = 120;

    /// <summary>Cells per column; at least 1.</summary>
    public int RowLimit = 4;

    /// <summary>Columns in the pool of cells.</summary>
    public int NeedColumn = 7;

    /// <summary>Highest data column a pool column may show; the scripts set it.</summary>
    public int MaxColumn;

    /// <summary>Fills a cell with its data; null leaves cells as they are.</summary>
    public OnUpdateItem? OnItemUpdate;

    private Transform? _transform;
    private UIPanel? _panel;
    private UIScrollView? _scrollView;
    private readonly List<Transform> _children = [];

    /// <summary>The panel's visible size.</summary>
    public Vector2 ScrollViewSize => _panel?.GetViewSize() ?? Vector2.Zero;

    /// <summary>How many cells the pool holds when full.</summary>
    public int NeedCellCount => RowLimit * NeedColumn;

    /// <summary>Whether at least <see cref="NeedCellCount"/> cells were gathered.</summary>
    public bool IsFull => _children.Count >= NeedCellCount;

    /// <summary>The gathered cells, in pool order.</summary>
    internal IReadOnlyList<Transform> Cells => _children;

    /// <inheritdoc/>
    protected override void OnWake() => _transform = Transform;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        _panel = WrapVerticalGrid.FindClippingPanel(Transform);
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

    /// <summary>Moves the columns that left the view by more than half the pool's width to the other side, and refills them.</summary>
    public void WrapContent()
    {
        if (NeedColumn >= MaxColumn || _panel is null || _children.Count == 0)
        {
            return;
        }
        int rows = Math.Max(1, RowLimit);
        int n = _children.Count;
        float extentX = CellWidth * MathF.Ceiling(n / (float)rows) * 0.5f;
        float width = extentX * 2f;
        var own = _transform ?? Transform;
        var corners = _panel.WorldCorners;
        var bottomLeft = own.InverseTransformPoint(corners[0]);
        var topRight = own.InverseTransformPoint(corners[2]);
        float centreX = (bottomLeft.X + topRight.X) * 0.5f;

        bool inRange = true;
        for (int column = 0; column < NeedColumn; column++)
        {
            int first = column * rows;
            if (first >= n)
            {
                continue;
            }
            float x = _children[first].LocalPosition.X;
            float distance = x - centreX;
            float newX;
            if (distance < -extentX)
            {
                newX = x + width;
            }
            else if (distance > extentX)
            {
                newX = x - width;
            }
            else
            {
                continue;
            }
            int dataColumn = (int)MathF.Round(newX / CellWidth);
            if (dataColumn < 0 || dataColumn > MaxColumn)
            {
                inRange = false;
                continue;
            }
            for (int j = 0; j < rows && first + j < n; j++)
            {
                var cell = _children[first + j];
                var p = cell.LocalPosition;
                cell.LocalPosition = new Vector3(newX, p.Y, p.Z);
                UpdateItem(cell, first + j);
            }
        }
        if (_scrollView is not null)
        {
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
        OnItemUpdate(item.SceneObject, index, col * RowLimit - row);
    }

    private void ResetChildPosition()
    {
        int rows = Math.Max(1, RowLimit);
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].LocalPosition = new Vector3(CellWidth * (i / rows), -CellHeight * (i % rows), 0);
        }
    }
}
