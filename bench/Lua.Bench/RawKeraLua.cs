/*
 * Sets up a Lua state by hand with a global function and two userdata objects, "o" for method
 * calls and "p" for property access. A userdata holds only an integer, an index into a static list
 * of the managed targets, and its metatable leads Lua to the static callbacks. Those find their
 * target again through Self. The constructor must store both metatables as globals before it
 * creates the objects that use them.
 */
using System.Runtime.InteropServices;
using KeraLua;

namespace Quillmarsh.Lua.Bench;

/// <summary>The cheapest hand-written KeraLua equivalents: what the binding is measured against.</summary>
public sealed unsafe class RawKeraLua : IDisposable
{
    private static readonly byte[] s_valueKey = "Value"u8.ToArray();
    /// <summary>
    /// Nothing is removed from this list, so an index stored in a userdata stays valid and its
    /// target stays reachable.
    /// </summary>
    private static readonly List<object> s_objects = [];

    // Delegates handed to Lua must stay alive as long as the state.
    private readonly LuaFunction _twice = Twice;
    private readonly LuaFunction _add = Add;
    private readonly LuaFunction _index = Index;
    private readonly LuaFunction _newIndex = NewIndex;

    public RawKeraLua()
    {
        State = new KeraLua.Lua(true);
        State.Register("twice", _twice);

        // Instance call: a metatable whose __index is a table of C functions.
        State.NewTable();
        // This inner table is on top of the outer one: "Add" goes into it, then it is popped into
        // the outer table as __index.
        State.NewTable();
        State.PushCFunction(_add);
        State.SetField(-2, "Add");
        State.SetField(-2, "__index");
        State.SetGlobal("methodsMeta");

        // Property read and write: allocation-free __index / __newindex comparing the key's bytes.
        State.NewTable();
        State.PushCFunction(_index);
        State.SetField(-2, "__index");
        State.PushCFunction(_newIndex);
        State.SetField(-2, "__newindex");
        State.SetGlobal("fieldsMeta");

        PushObject(new Target(), "methodsMeta");
        State.SetGlobal("o");
        PushObject(new Target(), "fieldsMeta");
        State.SetGlobal("p");
    }

    public KeraLua.Lua State { get; }

    public void Dispose() => State.Dispose();

    /// <summary>
    /// Returns a pointer to Lua's own bytes, so a key can be compared without creating a managed
    /// string.
    /// </summary>
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern byte* lua_tolstring(IntPtr l, int index, out nuint length);

    /// <summary>
    /// Leaves the new userdata on top of the stack, where the caller's SetGlobal takes it. The
    /// first object gets index 0.
    /// </summary>
    private void PushObject(object target, string meta)
    {
        s_objects.Add(target);
        var ud = State.NewUserData(sizeof(int));
        *(int*)ud = s_objects.Count - 1;
        State.GetGlobal(meta);
        State.SetMetaTable(-2);
    }

    private static Target Self(KeraLua.Lua l) => (Target)s_objects[*(int*)l.ToUserData(1)];

    /// <summary>
    /// The key is argument 2 of both metamethods; a value with no string form yields null and
    /// counts as no match.
    /// </summary>
    private static bool IsValueKey(IntPtr l)
    {
        var p = lua_tolstring(l, 2, out var length);
        return p != null && new ReadOnlySpan<byte>(p, (int)length).SequenceEqual(s_valueKey);
    }

    private static int Twice(IntPtr p)
    {
        var l = KeraLua.Lua.FromIntPtr(p);
        l.PushInteger(Target.Twice((int)l.ToInteger(1)));
        return 1;
    }

    private static int Add(IntPtr p)
    {
        var l = KeraLua.Lua.FromIntPtr(p);
        l.PushInteger(Self(l).Add((int)l.ToInteger(2)));
        return 1;
    }

    private static int Index(IntPtr p)
    {
        var l = KeraLua.Lua.FromIntPtr(p);
        if (IsValueKey(p))
        {
            l.PushInteger(Self(l).Value);
        }
        else
        {
            l.PushNil();
        }

        return 1;
    }

    /// <summary>
    /// Lua passes object, key and new value, hence index 3. Other keys are ignored, and 0 means no
    /// results.
    /// </summary>
    private static int NewIndex(IntPtr p)
    {
        var l = KeraLua.Lua.FromIntPtr(p);
        if (IsValueKey(p))
        {
            Self(l).Value = (int)l.ToInteger(3);
        }

        return 0;
    }
}
