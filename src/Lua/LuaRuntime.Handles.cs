using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using static Quillmarsh.Lua.Interop.LuaNative;

namespace Quillmarsh.Lua;

// The tables that tie Lua to C#: each runtime's slot (the code a native entry finds its runtime by),
// the handles of the C# objects scripts hold, and the registry references whose C# side went away.
public sealed unsafe partial class LuaRuntime
{
    private static readonly object s_slotLock = new();
    private static LuaRuntime?[] s_slots = new LuaRuntime?[16];
    private readonly ConcurrentQueue<int> _releasedRefs = new();
    private readonly Dictionary<object, int> _handleOf = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _freeHandles = new();
    private object?[] _objects = new object?[64];
    private int _nextHandle = 1;

    internal static LuaRuntime? FromCode(long code)
    {
        var slots = s_slots;
        int slot = (int)(code >> 32);
        return (uint)slot < (uint)slots.Length ? slots[slot] : null;
    }

    /// <summary>Queues a registry reference to be freed on the runtime's thread (finalisers run elsewhere).</summary>
    internal void QueueRelease(int reference)
    {
        if (!_closed)
        {
            _releasedRefs.Enqueue(reference);
        }
    }

    internal void Release(int reference)
    {
        if (!_closed && reference > 0)
        {
            luaL_unref(MainState, RegistryIndex, reference);
        }
    }

    internal LuaFunctionRef NewFunctionRef(IntPtr l, int index)
    {
        var identity = lua_topointer(l, index);
        lua_pushvalue(l, index);
        return new LuaFunctionRef(this, luaL_ref(l, RegistryIndex), identity);
    }

    private static int TakeSlot(LuaRuntime runtime)
    {
        lock (s_slotLock)
        {
            int slot = Array.IndexOf(s_slots, null, 1);
            if (slot < 0)
            {
                slot = s_slots.Length;
                var grown = new LuaRuntime?[s_slots.Length * 2];
                Array.Copy(s_slots, grown, s_slots.Length);
                s_slots = grown;
            }

            s_slots[slot] = runtime;
            return slot;
        }
    }

    /// <summary>Frees references whose C# side was collected without being released.</summary>
    private void DrainReleased()
    {
        while (_releasedRefs.TryDequeue(out var reference))
        {
            Release(reference);
        }
    }

    /// <summary>The number of host objects scripts currently hold (for leak checks).</summary>
    public int HeldObjectCount => _nextHandle - 1 - _freeHandles.Count;

    private int AllocateHandle(object value)
    {
        int handle = _freeHandles.Count > 0 ? _freeHandles.Pop() : _nextHandle++;
        if (handle >= _objects.Length)
        {
            Array.Resize(ref _objects, _objects.Length * 2);
        }

        _objects[handle] = value;
        return handle;
    }

    internal void FreeHandle(long handle)
    {
        if (handle <= 0 || handle >= _objects.Length)
        {
            return;
        }

        var value = _objects[handle];
        if (value is null)
        {
            return;
        }

        _objects[handle] = null;
        if (_handleOf.TryGetValue(value, out int current) && current == handle)
        {
            _handleOf.Remove(value);
        }

        _freeHandles.Push((int)handle);
    }

    internal static bool IsDestroyed(object obj) => DestroyedCheck?.Invoke(obj) ?? false;
}
