namespace Quillmarsh.UI;

/// <summary>Transform helpers of the toolkit: matrices between a widget, its panel and the world, and walks over the hierarchy.</summary>
public static class UITransforms
{
    /// <summary>Returns the matrix from the transform's space to the world.</summary>
    public static Matrix4x4 LocalToWorld(Transform t) => t.LocalToWorld;

    /// <summary>Returns the matrix from the world to the transform's space.</summary>
    public static Matrix4x4 WorldToLocal(Transform t) => t.WorldToLocal;

    /// <summary>Returns the matrix from a transform's space to another's (usually an ancestor's).</summary>
    public static Matrix4x4 RelativeTo(Transform t, Transform other) =>
        ReferenceEquals(t, other) ? Matrix4x4.Identity : t.LocalToWorld * other.WorldToLocal;

    /// <summary>Returns the world scale of the transform.</summary>
    public static Vector3 LossyScale(Transform t) => t.LossyScale;

    /// <summary>Calls the action for every component of a type on the transform's object and below it, active or not.</summary>
    public static void ForEachComponentBelow<T>(Transform t, Action<T> action) where T : Component
    {
        foreach (var c in t.SceneObject.Components)
        {
            if (c is T typed)
            {
                action(typed);
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            ForEachComponentBelow(t.GetChild(i), action);
        }
    }

    /// <summary>Finds the nearest component of a type on the transform's object or its ancestors.</summary>
    public static T? FindInParents<T>(Transform? t) where T : Component
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var c = p.SceneObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Finds every component of a type in an engine's scene, active or not.</summary>
    public static List<T> FindAll<T>(EngineLoop engine) where T : Component
    {
        var found = new List<T>();
        foreach (var root in engine.RootObjects)
        {
            ForEachComponentBelow<T>(root.Transform, found.Add);
        }
        return found;
    }
}
