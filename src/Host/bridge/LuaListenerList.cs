using Quillmarsh.Lua;

namespace Quillmarsh.Host.bridge;

/// <summary>Holds the script functions an event tracker reports to: each at most once, released when removed or cleared.</summary>
internal sealed class LuaListenerList
{
    private readonly List<LuaFunctionRef> _listeners = new();

    /// <summary>How many listeners the list holds.</summary>
    public int Count => _listeners.Count;

    /// <summary>Adds a listener unless the list already holds it; a second handle on the same function is released.</summary>
    public void Add(LuaFunctionRef? luafunc)
    {
        if (luafunc is null)
        {
            return;
        }
        if (_listeners.Contains(luafunc))
        {
            luafunc.Dispose();
            return;
        }
        _listeners.Add(luafunc);
    }

    /// <summary>Removes and releases a listener the list holds; the caller's handle is released either way.</summary>
    public void Remove(LuaFunctionRef? luafunc)
    {
        if (luafunc is null)
        {
            return;
        }
        int index = _listeners.IndexOf(luafunc);
        if (index >= 0)
        {
            var kept = _listeners[index];
            _listeners.RemoveAt(index);
            kept.Dispose();
        }
        // Disposing twice is harmless.
        luafunc.Dispose();
    }

    /// <summary>A copy to report an event to: listeners added or removed meanwhile count from the next event.</summary>
    public LuaFunctionRef[] Snapshot() => _listeners.ToArray();

    /// <summary>Releases every listener.</summary>
    public void Clear()
    {
        foreach (var l in _listeners)
        {
            l.Dispose();
        }
        _listeners.Clear();
    }
}
