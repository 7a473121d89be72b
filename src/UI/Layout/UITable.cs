using Quillmarsh.UI.Widgets;

namespace Quillmarsh.UI.Layout;

/// <summary>
/// Places its children in rows and columns sized by what each child shows, in sibling order, and
/// aligns the whole block by a pivot. Inactive children are left out by default, so hiding one
/// closes its gap at the next layout.
/// </summary>
public class UITable : Component
{
    [SavedField]
    private int _columns;
    [SavedField]
    private Vector2 _padding;
    [SavedField]
    private bool _hideInactive = true;
    [SavedField]
    private UITableDirection _direction = UITableDirection.Down;
    [SavedField]
    private UIPivot _pivot = UIPivot.TopLeft;
    [SavedField]
    private bool _repositionNow;

    /// <summary>Children a row holds before the next row starts; 0 puts all in one row.</summary>
    public int Columns
    {
        get => _columns;
        set => _columns = value;
    }

    /// <summary>Space around each child, sideways and up and down.</summary>
    public Vector2 Padding
    {
        get => _padding;
        set => _padding = value;
    }

    /// <summary>True leaves inactive children out.</summary>
    public bool HideInactive
    {
        get => _hideInactive;
        set => _hideInactive = value;
    }

    /// <summary>The direction rows are added in.</summary>
    public UITableDirection Direction
    {
        get => _direction;
        set => _direction = value;
    }

    /// <summary>The point of the laid-out block that sits on the table's origin.</summary>
    public UIPivot Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    /// <summary>True lays the children out at the next update.</summary>
    public bool RepositionNow
    {
        get => _repositionNow;
        set => _repositionNow = value;
    }

    /// <summary>Runs after each layout.</summary>
    public Action? OnReposition { get; set; }

    /// <summary>The children the table lays out, in sibling order.</summary>
    public List<Transform> GetChildList()
    {
        var list = new List<Transform>();
        foreach (var child in Transform.Children)
        {
            if (!HideInactive || child.SceneObject.ActiveSelf)
            {
                list.Add(child);
            }
        }
        return list;
    }

    /// <summary>Lays the children out now.</summary>
    public void Reposition()
    {
        RepositionNow = false;
        var children = GetChildList();
        if (children.Count == 0)
        {
            OnReposition?.Invoke();
            return;
        }
        int columns = Columns > 0 ? Columns : children.Count;
        int rows = (children.Count + columns - 1) / columns;
        var bounds = new UIBounds[children.Count];
        var colWidth = new float[columns];
        var rowHeight = new float[rows];
        for (int i = 0; i < children.Count; i++)
        {
            // Each child is measured in its own space, so its local position does not matter.
            bounds[i] = UIBounds.OfWidgets(children[i], children[i]);
            var size = bounds[i].Size;
            colWidth[i % columns] = MathF.Max(colWidth[i % columns], size.X);
            rowHeight[i / columns] = MathF.Max(rowHeight[i / columns], size.Y);
        }
        float totalWidth = colWidth.Sum() + 2 * Padding.X * columns;
        float totalHeight = rowHeight.Sum() + 2 * Padding.Y * rows;
        var pivot = Pivot.ToOffset();
        // Shift from a block laid out from its top-left corner to one aligned by the pivot.
        float shiftX = -pivot.X * totalWidth;
        float shiftY = Direction == UITableDirection.Down ? (1f - pivot.Y) * totalHeight : -pivot.Y * totalHeight;
        float y = 0f;
        for (int row = 0; row < rows; row++)
        {
            float x = 0f;
            for (int col = 0; col < columns; col++)
            {
                int i = row * columns + col;
                if (i >= children.Count)
                {
                    break;
                }
                var b = bounds[i];
                var t = children[i];
                float px = x + Padding.X - b.Min.X + shiftX;
                float py = Direction == UITableDirection.Down
                    ? -(y + Padding.Y) - b.Max.Y + shiftY
                    : y + Padding.Y - b.Min.Y + shiftY;
                t.LocalPosition = new Vector3(px, py, t.LocalPosition.Z);
                x += colWidth[col] + 2 * Padding.X;
            }
            y += rowHeight[row] + 2 * Padding.Y;
        }
        OnReposition?.Invoke();
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        base.OnStart();
        Reposition();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (RepositionNow)
        {
            Reposition();
        }
    }
}
