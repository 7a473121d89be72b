/*
 * Takes a component through wake, enable and start, with flags on the component recording how far
 * it has come. RefreshComponentState compares the wanted state with IsOn and adds the component to
 * _updateList or removes it. In RunFrame, StartPending comes before the update pass and
 * CompactUpdateList after the loops that index the list.
 */
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Engine;

// The component lifecycle: wake, enable, start, the update list, and the live components that hear of pause and quit.
public sealed partial class EngineLoop
{
    internal void WakeAndEnable(Component c)
    {
        Wake(c);
        RefreshComponentState(c);
    }

    private void Wake(Component c)
    {
        if (c.HasWoken || c.IsDestroyed)
        {
            return;
        }
        // Set before the callback, so a nested wake returns early; if OnWake throws, Call logs it
        // and the component still counts as woken.
        c.HasWoken = true;
        Call(c, static c => c.OnWake());
    }

    /// <summary>Turns a component on or off to match its enabled flag and its object's activity.</summary>
    internal void RefreshComponentState(Component c)
    {
        bool want = c.HasWoken && c.Enabled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy;
        if (want == c.IsOn)
        {
            return;
        }
        c.IsOn = want;
        if (want)
        {
            c.UpdateSlot = _updateList.Count;
            _updateList.Add(c);
            // AwaitsStart keeps a component switched off and on before its start from being queued
            // twice.
            if (!c.HasStarted && !c.AwaitsStart)
            {
                c.AwaitsStart = true;
                _pendingStart.Add(c);
            }
            Call(c, static c => c.OnEnable());
        }
        else
        {
            RemoveFromUpdates(c);
            Call(c, static c => c.OnDisable());
        }
    }

    private void RemoveFromUpdates(Component c)
    {
        if (c.UpdateSlot >= 0)
        {
            // Leaves a hole instead of shifting entries, because RunFrame walks the list by index
            // and other components' slots must stay valid.
            _updateList[c.UpdateSlot] = null;
            c.UpdateSlot = -1;
            _updateHoles++;
        }
    }

    private void StartPending()
    {
        // A start may enable further components; they start in this same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (!c.HasStarted && c.IsOn && !IsGoingAway(c))
            {
                c.HasStarted = true;
                Call(c, static c => c.OnStart());
            }
        }
        // A component that was off at its turn stays queued and can start in a later pass.
        _pendingStart.RemoveAll(static c =>
        {
            bool done = c.HasStarted || c.IsDestroyed;
            if (done)
            {
                c.AwaitsStart = false;
            }
            return done;
        });
    }

    private void CompactUpdateList()
    {
        if (_updateHoles == 0)
        {
            return;
        }
        int w = 0;
        for (int r = 0; r < _updateList.Count; r++)
        {
            var c = _updateList[r];
            // Entries slide down in order: [A, null, C] becomes [A, C], and C's slot goes from 2
            // to 1.
            if (c is not null)
            {
                c.UpdateSlot = w;
                _updateList[w++] = c;
            }
        }
        _updateList.RemoveRange(w, _updateList.Count - w);
        _updateHoles = 0;
    }

    private IEnumerable<Component> LiveComponents()
    {
        // Collected up front, so callbacks can change the scene graph without breaking the
        // caller's enumeration.
        var all = new List<Component>();
        foreach (var root in _roots.ToArray())
        {
            Collect(root, all);
        }
        return all;

        static void Collect(Transform t, List<Component> into)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c.HasWoken && !c.IsDestroyed)
                {
                    into.Add(c);
                }
            }
            foreach (var child in t.Children)
            {
                Collect(child, into);
            }
        }
    }
}
