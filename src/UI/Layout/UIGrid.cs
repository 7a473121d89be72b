namespace Quillmarsh.UI.Layout;

/// <summary>Places its children on a grid of fixed cells, in sibling order, when asked to.</summary>
public class UIGrid : Component
{
    [SavedField]
    private UIGridArrangement _arrangement = UIGridArrangement.Horizontal;
    [SavedField]
    private float _cellWidth = 200f;
    [SavedField]
    private float _cellHeight = 200f;
    [SavedField]
    private int _maxPerLine;
    [SavedField]
    private bool _hideInactive = true;
    [SavedField]
    private bool _repositionNow;

    /// <summary>The direction lines fill in.</summary>
    public UIGridArrangement Arrangement
    {
        get => _arrangement;
        set => _arrangement = value;
    }

    /// <summary>Distance between cells sideways.</summary>
    public float CellWidth
    {
        get => _cellWidth;
        set => _cellWidth = value;
    }

    /// <summary>Distance between cells up and down.</summary>
    public float CellHeight
    {
        get => _cellHeight;
        set => _cellHeight = value;
    }

    /// <summary>Cells a line holds before the next line starts; 0 for one line.</summary>
    public int MaxPerLine
    {
        get => _maxPerLine;
        set => _maxPerLine = value;
    }

    /// <summary>True leaves inactive children out, so no gap remains where they were.</summary>
    public bool HideInactive
    {
        get => _hideInactive;
        set => _hideInactive = value;
    }

    /// <summary>True lays the children out at the next update.</summary>
    public bool RepositionNow
    {
        get => _repositionNow;
        set => _repositionNow = value;
    }

    /// <summary>Runs after each layout.</summary>
    public Action? OnReposition { get; set; }

    /// <summary>The children the grid lays out, in sibling order.</summary>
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

    /// <summary>Lays the children out now: cell i in line i div MaxPerLine, place i mod MaxPerLine.</summary>
    public void Reposition()
    {
        RepositionNow = false;
        var children = GetChildList();
        for (int i = 0; i < children.Count; i++)
        {
            int line = MaxPerLine > 0 ? i / MaxPerLine : 0;
            int place = MaxPerLine > 0 ? i % MaxPerLine : i;
            var pos = Arrangement == UIGridArrangement.Horizontal
                ? new Vector3(CellWidth * place, -CellHeight * line, 0)
                : new Vector3(CellWidth * line, -CellHeight * place, 0);
            pos.Z = children[i].LocalPosition.Z;
            children[i].LocalPosition = pos;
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
