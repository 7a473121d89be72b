using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Engine;

// Destruction: the end-of-frame queue and the order in which a component or a subtree is disabled, told and removed.
public sealed partial class EngineLoop
{
    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    /// <summary>True when the component, its object or an ancestor waits for end-of-frame destruction.</summary>
    internal bool IsGoingAway(Component c)
    {
        if (c.IsDestroyed || c.IsDestroyPending)
        {
            return true;
        }
        if (_destroyQueue.Count == 0)
        {
            return false;
        }
        for (var t = c.SceneObject.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.IsDestroyPending)
            {
                return true;
            }
        }
        return false;
    }

    private void RunDestroyQueue()
    {
        // Destroy callbacks may queue more destroys; they run in this same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            obj.IsDestroyPending = false;
            EngineObject.DestroyImmediate(obj);
        }
        _destroyQueue.Clear();
    }

    internal void DestroyComponent(Component c)
    {
        c.StopAllTasks();
        RemoveFromUpdates(c);
        if (c.IsOn)
        {
            c.IsOn = false;
            Call(c, static c => c.OnDisable());
        }
        if (c.HasWoken)
        {
            Call(c, static c => c.OnDestroy());
        }
        c.SceneObject.RemoveComponent(c);
        c.FinishDestroy();
    }

    /// <summary>Destroys a subtree: first every component is disabled, then each gets its destroy callback, parents first.</summary>
    internal void DestroySceneObject(SceneObject top)
    {
        var objects = new List<SceneObject>();
        Gather(top.Transform, objects);
        foreach (var obj in objects)
        {
            foreach (var c in obj.Components.ToArray())
            {
                c.StopAllTasks();
                RemoveFromUpdates(c);
                if (c.IsOn)
                {
                    c.IsOn = false;
                    Call(c, static c => c.OnDisable());
                }
            }
        }
        foreach (var obj in objects)
        {
            foreach (var c in obj.Components.ToArray())
            {
                if (c.IsDestroyed)
                {
                    continue;
                }
                if (c.HasWoken)
                {
                    Call(c, static c => c.OnDestroy());
                }
                c.FinishDestroy();
            }
        }
        if (!top.IsDestroyed)
        {
            top.Transform.DetachForDestroy();
        }
        foreach (var obj in objects)
        {
            obj.ActiveInHierarchy = false;
            obj.Transform.MarkDestroyed();
            obj.FinishDestroy();
        }

        static void Gather(Transform t, List<SceneObject> into)
        {
            if (t.SceneObject.IsDestroyed)
            {
                return;
            }
            into.Add(t.SceneObject);
            foreach (var child in t.Children.ToArray())
            {
                Gather(child, into);
            }
        }
    }
}
