/*
 * Declares the Lua C API entry points as source-generated cdecl imports, with the constants that
 * go with them and small helpers that replace C macros. The functions work on the stack of the
 * state passed as l, where positive indices count from the bottom starting at 1 and negative ones
 * from the top. Nothing here checks stack space, indices or status codes, so the caller keeps the
 * stack balanced and tests the results. Before an import moves into the suppressed group, it must
 * be shown neither to allocate nor to run metamethods or finalisers.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillmarsh.Lua.Interop;

/// <summary>Calls into the Lua library that KeraLua ships, for the paths that run on every host call.</summary>
/// <remarks>
/// KeraLua's own wrappers marshal through delegates and a full GC transition on every call. The
/// binding's hot path instead uses unmanaged function pointers, and skips the GC transition for
/// the few entry points that can neither allocate nor call back into managed code (an allocation
/// may run a finaliser, which would re-enter managed code from a suppressed transition).
/// </remarks>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    /// <summary>
    /// Equals -LUAI_MAXSTACK - 1000 for Lua's default limit of 1,000,000 slots; a library built
    /// with another limit would need another value.
    /// </summary>
    public const int RegistryIndex = -1001000;
    /// <summary>
    /// Passed as nresults to keep all the results of a call; the caller then compares the stack top
    /// before and after to count them.
    /// </summary>
    public const int MultipleReturns = -1;

    /// <summary>
    /// Returned for an index past the top, which tells an absent argument from an explicit nil.
    /// </summary>
    public const int TypeNone = -1;
    public const int TypeNil = 0;
    public const int TypeBoolean = 1;
    public const int TypeLightUserData = 2;
    public const int TypeNumber = 3;
    public const int TypeString = 4;
    public const int TypeTable = 5;
    public const int TypeFunction = 6;
    public const int TypeUserData = 7;
    public const int TypeThread = 8;

    /// <summary>
    /// Any other status from lua_pcallk or luaL_loadbufferx means an error value was left on the
    /// stack.
    /// </summary>
    public const int StatusOk = 0;

    /// <summary>
    /// Upvalues count from 1, so UpvalueIndex(1) is -1001001; the index is meaningful only inside
    /// the running C closure.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    // --- no allocation, no callbacks: GC transition suppressed ---

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gettop(IntPtr l);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_type(IntPtr l, int index);

    /// <summary>
    /// Also converts the float 3.0 and the string "10", without changing the stack slot. On failure
    /// it returns 0 and sets isNumber to 0, so only isNumber tells a real 0 from a failure.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial long lua_tointegerx(IntPtr l, int index, int* isNumber);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial double lua_tonumberx(IntPtr l, int index, int* isNumber);

    /// <summary>
    /// Only nil, false and an absent value give 0; the number 0 and the empty string count as true.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_toboolean(IntPtr l, int index);

    /// <summary>
    /// Tests the number's subtype, not its value: 3 passes, while 3.0 and "3" do not.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_isinteger(IntPtr l, int index);

    /// <summary>
    /// Gives the block address of a full userdata, the stored pointer of a light one, and null for
    /// other types, so a null test alone does not prove whose userdata it is.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_touserdata(IntPtr l, int index);

    /// <summary>
    /// For a string this is the address of the string object, so equal short strings, being
    /// interned, give the same pointer within one Lua state.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_topointer(IntPtr l, int index);

    /// <summary>Reads a value already known to be a string (a number would be converted, which allocates).</summary>
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_tolstring_string(IntPtr l, int index, nuint* length);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushinteger(IntPtr l, long n);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushnumber(IntPtr l, double n);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushboolean(IntPtr l, int b);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushnil(IntPtr l);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushlightuserdata(IntPtr l, IntPtr p);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushvalue(IntPtr l, int index);

    /// <summary>
    /// Replaces the key on top with the value found, or nil. Being raw, it runs no __index
    /// metamethod, which is what allows the suppressed transition.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawget(IntPtr l, int index);

    /// <summary>
    /// With RegistryIndex and a reference from luaL_ref, this pushes the anchored value back.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawgeti(IntPtr l, int index, long n);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawequal(IntPtr l, int index1, int index2);

    /// <summary>
    /// Pushes nothing when it returns 0, so the caller pops only after a nonzero result.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getmetatable(IntPtr l, int index);

    /// <summary>
    /// Turns the slots from index to the top by n places towards the top: with a, b, c on the
    /// stack, index 1 and n 1 give c, a, b.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rotate(IntPtr l, int index, int n);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial nuint lua_rawlen(IntPtr l, int index);

    // --- may allocate (and so run finalisers) or call back: full transition ---

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_settop(IntPtr l, int index);

    /// <summary>
    /// Converts a number in its stack slot to a string, which would confuse lua_next if done to a
    /// key. The pointer holds only while Lua still references the string.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_tolstring(IntPtr l, int index, nuint* length);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_pushlstring(IntPtr l, byte* s, nuint length);

    /// <summary>
    /// Pops n upvalues, the first pushed becoming upvalue 1. A managed exception must not escape
    /// from fn into Lua's native frames.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushcclosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_createtable(IntPtr l, int narr, int nrec);

    /// <summary>
    /// The new block is not initialised, so its header has to be written before anything reads it.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_newuserdatauv(IntPtr l, nuint size, int nuvalue);

    /// <summary>
    /// Pops the metatable. Its __gc field must already be set at this point, or Lua will not mark
    /// the object for finalisation.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_setmetatable(IntPtr l, int index);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawset(IntPtr l, int index);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawseti(IntPtr l, int index, long n);

    /// <summary>
    /// Pops the function and its arguments, then leaves either the results or one error value. A
    /// msgh of 0 means no message handler.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_pcallk(IntPtr l, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);

    /// <summary>
    /// Pops the value and returns its key in table t; the value stays alive until luaL_unref frees
    /// that key for reuse.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_ref(IntPtr l, int t);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void luaL_unref(IntPtr l, int t, int reference);

    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end.
    /// Start with nil, and assign no new keys during the walk.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_next(IntPtr l, int index);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_loadbufferx(IntPtr l, byte* buffer, nuint size, byte* name, byte* mode);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gc(IntPtr l, int what, int data);

    /// <summary>
    /// Pop(l, 2) calls lua_settop with -3, which makes the third slot from the top the new top; n
    /// of 0 changes nothing.
    /// </summary>
    public static void Pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    /// <summary>
    /// No continuation is given, so the called function cannot yield across this call.
    /// </summary>
    public static int PCall(IntPtr l, int nargs, int nresults, int msgh) => lua_pcallk(l, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);
}
