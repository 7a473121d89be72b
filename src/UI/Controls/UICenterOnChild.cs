using Quillmarsh.UI.Panels;

namespace Quillmarsh.UI.Controls;

/// <summary>Centres a scroll view on one of the items of its content: on the one asked for, or, after a drag, on the one nearest the middle.</summary>
/// <remarks>Sits on the scroll view's object. The items are the children of <see cref="Content"/> (the scroll view's first child when not set).</remarks>
public class UICenterOnChild : Component
{
    [SavedField]
    private Transform? _content;
    [SavedField]
    private float _strength = 8f;
    [SavedField]
    private bool _centerOnDragEnd = true;
    private Action? _previousDragFinished;

    /// <summary>The object whose active children are the items.</summary>
    public Transform? Content
    {
        get => _content;
        set => _content = value;
    }

    /// <summary>The spring's strength.</summary>
    public float Strength
    {
        get => _strength;
        set => _strength = Math.Max(0.1f, value);
    }

    /// <summary>Whether the end of each drag centres on the nearest item.</summary>
    public bool CenterOnDragEnd
    {
        get => _centerOnDragEnd;
        set => _centerOnDragEnd = value;
    }

    /// <summary>The item centred last, or null.</summary>
    public SceneObject? CenteredObject { get; private set; }

    /// <summary>Called with the item once the scroll view starts moving to centre it.</summary>
    public Action<SceneObject>? OnCenter { get; set; }

    /// <summary>Called when the scroll view has arrived at the centred item.</summary>
    public Action? OnFinished { get; set; }

    private UIScrollView ScrollView => SceneObject.GetComponent<UIScrollView>() ?? throw new InvalidOperationException("a centre-on-child needs a UIScrollView on its object");

    private Transform? Items => IsAlive(_content) ? _content : Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    /// <summary>Moves the scroll view so that an item's position is in the middle of the panel.</summary>
    public void CenterOn(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var scrollView = ScrollView;
        var panel = scrollView.Panel;
        var offset = OffsetFromMiddle(panel, target);
        if (!scrollView.CanMoveHorizontally)
        {
            offset.X = 0;
        }

        if (!scrollView.CanMoveVertically)
        {
            offset.Y = 0;
        }

        offset.Z = 0;
        CenteredObject = target.SceneObject;
        var spring = UISpringPanel.Begin(panel.SceneObject, panel.Transform.LocalPosition - offset, _strength);
        spring.OnFinished = () => OnFinished?.Invoke();
        OnCenter?.Invoke(target.SceneObject);
    }

    /// <summary>Centres on the active item nearest the middle of the panel; false when there is none.</summary>
    public bool Recenter()
    {
        var items = Items;
        if (items is null)
        {
            return false;
        }

        var panel = ScrollView.Panel;
        Transform? best = null;
        float bestDistance = float.MaxValue;
        foreach (var child in items.Children)
        {
            if (!child.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            float d = OffsetFromMiddle(panel, child).LengthSquared();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = child;
            }
        }

        if (best is null)
        {
            return false;
        }

        CenterOn(best);
        return true;
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        var scrollView = ScrollView;
        _previousDragFinished = scrollView.OnDragFinished;
        scrollView.OnDragFinished = () =>
        {
            _previousDragFinished?.Invoke();
            if (_centerOnDragEnd && Enabled)
            {
                Recenter();
            }
        };
    }

    private static Vector3 OffsetFromMiddle(UIPanel panel, Transform target)
    {
        var corners = panel.WorldCorners;
        var centre = (corners[0] + corners[2]) * 0.5f;
        var localCentre = panel.Transform.InverseTransformPoint(centre);
        return panel.Transform.InverseTransformPoint(target.Position) - localCentre;
    }
}
