using static Quillmarsh.Lua.Interop.LuaNative;

namespace Quillmarsh.Lua;

/// <summary>A script table the host keeps: read and write its fields, fetch its functions.</summary>
/// <remarks>Fields are read and written raw, so a table's metamethods never run from here.</remarks>
public sealed class LuaTableRef : IDisposable
{
    private LuaRuntime? _runtime;
    private int _reference;

    internal LuaTableRef(LuaRuntime runtime, int reference)
    {
        _runtime = runtime;
        _reference = reference;
    }

    /// <summary>Releases the reference if the host forgot to.</summary>
    ~LuaTableRef()
    {
        _runtime?.QueueRelease(_reference);
    }

    /// <summary>True while the reference may be used.</summary>
    public bool IsAlive => _runtime is { IsOpen: true } && _reference != 0;

    /// <summary>Reads or writes a field of the table; null when released.</summary>
    public object? this[string key]
    {
        get
        {
            if (!IsAlive)
            {
                return null;
            }

            var runtime = _runtime!;
            var l = runtime.ActiveState;
            int top = lua_gettop(l);
            lua_rawgeti(l, RegistryIndex, _reference);
            LuaRuntime.PushStringValue(l, key);
            lua_rawget(l, -2);
            var value = runtime.ReadAny(l, -1);
            lua_settop(l, top);
            return value;
        }

        set
        {
            if (!IsAlive)
            {
                return;
            }

            var runtime = _runtime!;
            var l = runtime.ActiveState;
            int top = lua_gettop(l);
            lua_rawgeti(l, RegistryIndex, _reference);
            LuaRuntime.PushStringValue(l, key);
            runtime.PushAny(l, value);
            lua_rawset(l, -3);
            lua_settop(l, top);
        }
    }

    /// <summary>Reads an array element (from 1, as scripts count); null when released or absent.</summary>
    public object? this[int index]
    {
        get
        {
            if (!IsAlive)
            {
                return null;
            }

            var runtime = _runtime!;
            var l = runtime.ActiveState;
            int top = lua_gettop(l);
            lua_rawgeti(l, RegistryIndex, _reference);
            lua_rawgeti(l, -1, index);
            var value = runtime.ReadAny(l, -1);
            lua_settop(l, top);
            return value;
        }
    }

    /// <summary>The number of array elements of the table (its length without metamethods).</summary>
    public int Length
    {
        get
        {
            if (!IsAlive)
            {
                return 0;
            }

            var l = _runtime!.ActiveState;
            lua_rawgeti(l, RegistryIndex, _reference);
            int n = (int)lua_rawlen(l, -1);
            Pop(l, 1);
            return n;
        }
    }

    /// <summary>The function stored under the key, or null.</summary>
    public LuaFunctionRef? GetFunction(string key) => this[key] as LuaFunctionRef;

    /// <summary>Releases the reference.</summary>
    public void Dispose()
    {
        var runtime = _runtime;
        _runtime = null;
        if (runtime != null && _reference != 0)
        {
            runtime.Release(_reference);
        }

        _reference = 0;
        GC.SuppressFinalize(this);
    }

    internal void Push(IntPtr l)
    {
        if (IsAlive)
        {
            lua_rawgeti(l, RegistryIndex, _reference);
        }
        else
        {
            lua_pushnil(l);
        }
    }
}
