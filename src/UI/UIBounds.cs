namespace Quillmarsh.UI;

/// <summary>An axis-aligned box in some transform's space, as content bounds are measured.</summary>
public readonly record struct UIBounds(Vector3 Min, Vector3 Max)
{
    /// <summary>The box's size.</summary>
    public Vector3 Size => Max - Min;

    /// <summary>The box's centre.</summary>
    public Vector3 Center => (Min + Max) * 0.5f;

    /// <summary>Measures the active widgets below content in relativeTo's space; an empty box at content's origin when there are none.</summary>
    public static UIBounds OfWidgets(Transform relativeTo, Transform content)
    {
        var toLocal = relativeTo.WorldToLocal;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        UITransforms.ForEachComponentBelow<Widgets.UIWidget>(content, w =>
        {
            // Count what shows once the content is shown: a view measured while it is still hidden
            // (reset before being opened) sees the same content as when it is open.
            if (!w.Enabled || !ActiveUpTo(w.Transform, content))
            {
                return;
            }
            // The widget's rectangle straight into relativeTo's space, without the corner array.
            var d = w.DrawingDimensions;
            var m = w.Transform.LocalToWorld * toLocal;
            Span<Vector3> corners = stackalloc Vector3[4];
            corners[0] = new Vector3(d.X, d.Y, 0);
            corners[1] = new Vector3(d.X, d.W, 0);
            corners[2] = new Vector3(d.Z, d.W, 0);
            corners[3] = new Vector3(d.Z, d.Y, 0);
            foreach (var corner in corners)
            {
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            any = true;
        });
        if (!any)
        {
            var origin = Vector3.Transform(content.Position, toLocal);
            return new UIBounds(origin, origin);
        }
        return new UIBounds(min, max);
    }

    private static bool ActiveUpTo(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, root))
            {
                return true;
            }
            if (!p.SceneObject.ActiveSelf)
            {
                return false;
            }
        }
        return true;
    }
}
