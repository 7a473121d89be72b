using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Engine;

// The scene graph: the root objects, finding objects and components, and how a change of parent or of the active flag reaches a subtree.
public sealed partial class EngineLoop
{
    /// <summary>
    /// Finds an active scene object by name, depth first through the roots in order; a name with
    /// "/" is a path from a root ("a/b/c"). Inactive objects are never found.
    /// </summary>
    public SceneObject? FindObject(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        int slash = name.IndexOf('/', StringComparison.Ordinal);
        if (slash > 0)
        {
            string rootName = name[..slash];
            foreach (var root in _roots)
            {
                if (root.SceneObject.ActiveInHierarchy && root.Name == rootName)
                {
                    var found = root.Find(name[(slash + 1)..]);
                    if (found is not null && found.SceneObject.ActiveInHierarchy)
                    {
                        return found.SceneObject;
                    }
                }
            }
            return null;
        }
        foreach (var root in _roots)
        {
            var found = FindActive(root, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Finds the first enabled component of a kind on an active object, depth first.</summary>
    public T? FindComponent<T>()
        where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.SceneObject.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? FindActive(Transform t, string name)
    {
        if (!t.SceneObject.ActiveInHierarchy)
        {
            return null;
        }
        if (string.Equals(t.Name, name, StringComparison.Ordinal))
        {
            return t.SceneObject;
        }
        foreach (var child in t.Children)
        {
            var found = FindActive(child, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }



    internal void AddRoot(Transform t) => _roots.Add(t);

    internal void RemoveRoot(Transform t) => _roots.Remove(t);

    internal int RootIndexOf(Transform t) => _roots.IndexOf(t);

    internal void MoveRoot(Transform t, int index)
    {
        if (_roots.Remove(t))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), t);
        }
    }

    internal void OnParentChanged(SceneObject obj) => UpdateActivity(obj);

    internal void OnActiveChanged(SceneObject obj) => UpdateActivity(obj);

    /// <summary>
    /// Brings a subtree's active-in-hierarchy state up to date. Objects that became active first
    /// wake all their components (parents before children), then enable them; objects that became
    /// inactive stop their tasks and disable their components.
    /// </summary>
    private void UpdateActivity(SceneObject top)
    {
        var turnedOn = new List<SceneObject>();
        var turnedOff = new List<SceneObject>();
        bool parentActive = top.Transform.Parent?.SceneObject.ActiveInHierarchy ?? true;
        Recompute(top, parentActive, turnedOn, turnedOff);

        foreach (var obj in turnedOff)
        {
            foreach (var c in obj.Components.ToArray())
            {
                c.StopAllTasks();
                RefreshComponentState(c);
            }
        }
        foreach (var obj in turnedOn)
        {
            foreach (var c in obj.Components.ToArray())
            {
                if (obj.ActiveInHierarchy)
                {
                    Wake(c);
                }
            }
        }
        foreach (var obj in turnedOn)
        {
            foreach (var c in obj.Components.ToArray())
            {
                RefreshComponentState(c);
            }
        }
    }

    private static void Recompute(SceneObject obj, bool parentActive, List<SceneObject> on, List<SceneObject> off)
    {
        bool now = parentActive && obj.ActiveSelf && !obj.IsDestroyed;
        if (now != obj.ActiveInHierarchy)
        {
            obj.ActiveInHierarchy = now;
            (now ? on : off).Add(obj);
        }
        foreach (var child in obj.Transform.Children)
        {
            Recompute(child.SceneObject, now, on, off);
        }
    }
}
