using System.Numerics;
using Quillmarsh.Engine.Scene;
using Quillmarsh.UI.Panels;

namespace Quillmarsh.Host.ui;

/// <summary>The core of the recycling grids: cells laid out in lines along the scroll axis, and a line that scrolls far out of view moved to the other side to show new data.</summary>
/// <remarks>
/// The cells are the grid object's direct children, in sibling order; the grid lies below a clipping
/// panel that carries the scroll view. A line is a row of <see cref="WrapVerticalGrid"/> (lines go
/// down, cells fill left to right) or a column of <see cref="WrapHorizontalGrid"/> (lines go right,
/// cells fill top to bottom); everything else is the same for both, and written once here.
/// </remarks>
public abstract class RecyclingGrid : Component
{
    /// <summary>Horizontal distance between cells, in the grid's local units.</summary>
    public float CellWidth = 120;

    /// <summary>Vertical distance between cells.</summary>
    public float CellHeight = 120;

    private Transform? _transform;
    private UIPanel? _panel;
    private UIScrollView? _scrollView;
    private readonly List<Transform> _children = [];

    /// <summary>Whether lines run down the screen (rows) rather than to the right (columns).</summary>
    private protected abstract bool LinesGoDown { get; }

    /// <summary>Cells in one line, as the scripts set it.</summary>
    private protected abstract int CellsPerLine { get; }

    /// <summary>Lines in the pool of cells.</summary>
    private protected abstract int PoolLines { get; }

    /// <summary>Highest data line a pool line may show.</summary>
    private protected abstract int MaxLine { get; }

    /// <summary>Hands a cell its data item, when the scripts listen.</summary>
    private protected abstract void Notify(SceneObject go, int wrapIndex, int realIndex);

    /// <summary>The panel's visible size.</summary>
    public Vector2 ScrollViewSize => _panel?.GetViewSize() ?? Vector2.Zero;

    /// <summary>How many cells the pool holds when full.</summary>
    public int NeedCellCount => CellsPerLine * PoolLines;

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

    /// <summary>Moves the lines that left the view by more than half the pool's length to the other side, and refills them.</summary>
    public void WrapContent()
    {
        if (PoolLines >= MaxLine || _panel is null || _children.Count == 0)
        {
            return;
        }
        int perLine = Math.Max(1, CellsPerLine);
        int n = _children.Count;
        float step = LinesGoDown ? CellHeight : CellWidth;
        float extent = step * MathF.Ceiling(n / (float)perLine) * 0.5f;
        float length = extent * 2f;
        var own = _transform ?? Transform;
        var corners = _panel.WorldCorners;
        var bottomLeft = own.InverseTransformPoint(corners[0]);
        var topRight = own.InverseTransformPoint(corners[2]);
        float centre = (Along(bottomLeft) + Along(topRight)) * 0.5f;

        bool inRange = true;
        for (int line = 0; line < PoolLines; line++)
        {
            int first = line * perLine;
            if (first >= n)
            {
                // A pool line without cells has nothing to move.
                continue;
            }
            float at = Along(_children[first].LocalPosition);
            float distance = at - centre;
            float moved;
            if (distance < -extent)
            {
                moved = at + length;
            }
            else if (distance > extent)
            {
                moved = at - length;
            }
            else
            {
                continue;
            }
            // Rows go down from 0 at the top; columns go right from 0 at the left.
            int dataLine = (int)MathF.Round(moved / step) * (LinesGoDown ? -1 : 1);
            if (dataLine < 0 || dataLine > MaxLine)
            {
                inRange = false;
                continue;
            }
            for (int j = 0; j < perLine && first + j < n; j++)
            {
                var cell = _children[first + j];
                var p = cell.LocalPosition;
                cell.LocalPosition = LinesGoDown ? new Vector3(p.X, moved, p.Z) : new Vector3(moved, p.Y, p.Z);
                UpdateItem(cell, first + j);
            }
        }
        if (_scrollView is not null)
        {
            // While lines can still be recycled the content moves freely; at either end it springs back.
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
        var p = item.LocalPosition;
        int column = (int)MathF.Round(p.X / CellWidth);
        int row = -(int)MathF.Round(p.Y / CellHeight);
        int line = LinesGoDown ? row : column;
        int slot = LinesGoDown ? column : row;
        Notify(item.SceneObject, index, line * CellsPerLine + slot);
    }

    private float Along(Vector3 p) => LinesGoDown ? p.Y : p.X;

    private void ResetChildPosition()
    {
        int perLine = Math.Max(1, CellsPerLine);
        for (int i = 0; i < _children.Count; i++)
        {
            int line = i / perLine, slot = i % perLine;
            _children[i].LocalPosition = LinesGoDown
                ? new Vector3(CellWidth * slot, -CellHeight * line, 0)
                : new Vector3(CellWidth * line, -CellHeight * slot, 0);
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
