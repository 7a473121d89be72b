using Quillmarsh.UI.Panels;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.UI.Events;

/// <summary>Makes its scene object a target of the pointer: a rectangle, by default the widget's on the same object.</summary>
public class UICollider : Component
{
    [SavedField]
    private bool _autoFit = true;
    [SavedField]
    private Vector2 _center;
    [SavedField]
    private Vector2 _size = new(100, 100);

    /// <summary>Every enabled collider of the calling thread's engine.</summary>
    public static IReadOnlyList<UICollider> All => UIRegistry.Current.Colliders;

    /// <summary>Gives an object a collider that follows its widget, unless it has one.</summary>
    public static UICollider Ensure(SceneObject go) => go.GetComponent<UICollider>() ?? go.AddComponent<UICollider>();

    /// <summary>When true (the default) the rectangle follows the widget on the same object.</summary>
    public bool AutoFit
    {
        get => _autoFit;
        set => _autoFit = value;
    }

    /// <summary>Centre of the rectangle in local units when it does not follow a widget.</summary>
    public Vector2 Center
    {
        get => _center;
        set => _center = value;
    }

    /// <summary>Size of the rectangle in local units when it does not follow a widget.</summary>
    public Vector2 Size
    {
        get => _size;
        set => _size = value;
    }

    /// <summary>The rectangle in local units: (x0, y0, x1, y1).</summary>
    public Vector4 LocalRect
    {
        get
        {
            if (AutoFit && SceneObject.GetComponent<UIWidget>() is { } w)
            {
                return w.DrawingDimensions;
            }
            return new Vector4(Center.X - Size.X / 2, Center.Y - Size.Y / 2, Center.X + Size.X / 2, Center.Y + Size.Y / 2);
        }
    }

    /// <summary>The depth hits are ordered by: the widget's on the same object, else the highest below it.</summary>
    public int Depth
    {
        get
        {
            if (SceneObject.GetComponent<UIWidget>() is { } w)
            {
                return w.Depth;
            }
            int depth = int.MinValue;
            UITransforms.ForEachComponentBelow<UIWidget>(Transform, c =>
            {
                if (c.Enabled && c.SceneObject.ActiveInHierarchy)
                {
                    depth = Math.Max(depth, c.Depth);
                }
            });
            return depth == int.MinValue ? 0 : depth;
        }
    }

    /// <summary>Tells whether a world point hits the rectangle and every clipping panel above it lets it through.</summary>
    public bool Hits(Vector3 worldPoint)
    {
        var local = Vector3.Transform(worldPoint, Transform.WorldToLocal);
        var r = LocalRect;
        if (local.X < r.X || local.X > r.Z || local.Y < r.Y || local.Y > r.W)
        {
            return false;
        }
        // Clipped-away parts are neither drawn nor hit, at every level of nested panels.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var panel = t.SceneObject.GetComponent<UIPanel>();
            if (panel is not null && panel.Enabled && !panel.IsVisible(worldPoint))
            {
                return false;
            }
        }
        return true;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        UIRegistry.Of(Engine).Colliders.Add(this);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        UIRegistry.Of(Engine).Colliders.Remove(this);
        base.OnDisable();
    }
}
