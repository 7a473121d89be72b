/*
 * Converts values in both directions between the Lua stack and C#, from primitives and strings to
 * enums, host objects, tables, functions and collections. Typed code enters through Read and Push,
 * which handle common types directly and hand the rest to ReadAs and PushAny. ReadAs asks Score
 * whether the value fits before it converts, and the collection readers call ReadAs again for
 * their elements. Host objects cross as userdata that carry a handle into _objects, while
 * _handleOf and a registry table lead from an object back to its userdata. Readers leave the stack
 * as they found it when they return normally, and pushers add one value.
 */
using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text;
using Quillmarsh.Lua.Binding;
using static Quillmarsh.Lua.Interop.LuaNative;

namespace Quillmarsh.Lua;

/// <summary>How values cross between C# and Lua.</summary>
public sealed unsafe partial class LuaRuntime
{
    /// <summary>
    /// Must stay a power of two, because Intern masks with this size minus one to get a slot.
    /// </summary>
    private const int StringCacheSize = 512;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters. It matches Lua's usual limit for short strings,
    /// which Lua itself keeps as one copy per content, so their pointers repeat.
    /// </summary>
    private const int MaxInternedLength = 40;

    /// <summary>
    /// Boxed once and reused, so that handing a boolean out as object does not allocate.
    /// </summary>
    private static readonly object s_true = true;
    private static readonly object s_false = false;
    /// <summary>
    /// Shared by all runtimes, hence concurrent; a spec depends on the type alone.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, TypeSpec> s_specs = new();

    /// <summary>
    /// Direct-mapped cache: a string has one possible slot and replaces whatever was there, so
    /// memory stays bounded at 512 short entries per runtime.
    /// </summary>
    private readonly (IntPtr Pointer, string? Value, byte[]? Bytes)[] _strings = new (IntPtr, string?, byte[]?)[StringCacheSize];
    private object? _self;

    // --- primitive readers and pushers (used by compiled invokers) ---

    // Readers used for arguments check as they read (one native call on the common path) and
    // throw an argument error naming the expected kind otherwise.

    internal static bool ReadBoolean(IntPtr l, int index)
    {
        // Lua's truthiness is not applied: nil or a missing argument reads as false, but 0 or
        // "yes" throws, where Lua would count both as true.
        int type = lua_type(l, index);
        if (type == TypeBoolean)
        {
            return lua_toboolean(l, index) != 0;
        }

        return type is TypeNil or TypeNone ? false : throw new LuaArgumentException(index, "boolean");
    }

    internal static long ReadInteger(IntPtr l, int index)
    {
        // The first read succeeds for integers, for floats with an exact integer value such as
        // 4.0, and for strings that convert to one, such as "12". Anything else falls through to
        // the second read.
        int ok;
        long value = lua_tointegerx(l, index, &ok);
        if (ok != 0)
        {
            return value;
        }

        double d = lua_tonumberx(l, index, &ok);
        if (ok == 0)
        {
            throw new LuaArgumentException(index, "integer");
        }

        // Fractions are cut toward zero, so 2.7 gives 2 and -2.7 gives -2. NaN and the infinities
        // have no integer counterpart and become 0.
        return double.IsFinite(d) ? (long)d : 0;
    }

    internal static double ReadNumber(IntPtr l, int index)
    {
        // Lua's own conversion applies, so the string "1.5" is accepted as 1.5. Nil fails here,
        // unlike in ReadBoolean.
        int ok;
        double value = lua_tonumberx(l, index, &ok);
        return ok != 0 ? value : throw new LuaArgumentException(index, "number");
    }

    internal static long ReadEnum(IntPtr l, int index)
    {
        // An enum userdata gives its stored value without a check of which enum it belongs to;
        // Score makes that comparison. A userdata that holds an object falls through, fails the
        // integer read and throws.
        var header = Header(l, index);
        if (header != null && header->Magic == UserDataHeader.EnumMagic)
        {
            return header->Value;
        }

        int ok;
        long value = lua_tointegerx(l, index, &ok);
        return ok != 0 ? value : throw new LuaArgumentException(index, "enum value");
    }

    /// <summary>
    /// Relies on Lua's numbering, where none is -1 and nil is 0, below all other types. The boolean
    /// false counts as present.
    /// </summary>
    internal static bool IsPresent(IntPtr l, int index) => lua_type(l, index) > TypeNil;

    internal static void PushBooleanValue(IntPtr l, bool value) => lua_pushboolean(l, value ? 1 : 0);

    internal static void PushIntegerValue(IntPtr l, long value) => lua_pushinteger(l, value);

    internal static void PushNumberValue(IntPtr l, double value) => lua_pushnumber(l, value);

    /// <summary>Pushes a string without allocating: short texts are encoded on the stack, long ones in a pooled buffer.</summary>
    internal static void PushStringValue(IntPtr l, string? value)
    {
        if (value is null)
        {
            lua_pushnil(l);
            return;
        }

        // The worst case is three bytes for each of length + 1 characters: 169 characters give 510
        // and use the stack, 170 give 513 and rent a buffer. The true length n is what gets
        // pushed.
        int max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= 512)
        {
            byte* buffer = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(value, new Span<byte>(buffer, max));
            lua_pushlstring(l, buffer, (nuint)n);
            return;
        }

        // The rented array may be longer than asked for, which does no harm since n bounds the
        // push. Lua copies the bytes, so the buffer can go back to the pool straight after.
        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(value, rented);
            fixed (byte* p = rented)
            {
                lua_pushlstring(l, p, (nuint)n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Gives null for anything that is not one of this runtime's tagged userdata, so callers can
    /// use it as a type test. The pointer is into Lua's memory and holds good only while the
    /// userdata is alive.
    /// </summary>
    internal static UserDataHeader* Header(IntPtr l, int index)
    {
        // Light userdata also give a pointer, but report no length: only full userdata of our
        // size are read.
        var header = (UserDataHeader*)lua_touserdata(l, index);
        // The length is checked before Magic is read, since a smaller block from another library
        // might end before that field. Magic then tells apart foreign userdata that happen to have
        // the same size.
        if (header == null || lua_rawlen(l, index) != (nuint)sizeof(UserDataHeader))
        {
            return null;
        }

        return header->Magic is UserDataHeader.ObjectMagic or UserDataHeader.EnumMagic ? header : null;
    }

    // --- strings ---

    /// <summary>Reads a string argument; a Lua string seen before gives the same C# string, without allocating.</summary>
    internal string? ReadString(IntPtr l, int index)
    {
        int type = lua_type(l, index);
        nuint length;
        if (type == TypeString)
        {
            byte* p = lua_tolstring_string(l, index, &length);
            // The bytes belong to Lua, so Intern has to run while the string is still on the
            // stack.
            return Intern(p, (int)length);
        }

        if (type == TypeNumber)
        {
            // Convert a copy: converting in place would change the caller's value.
            lua_pushvalue(l, index);
            // Lua formats the number, so the integer 10 gives "10" and the float 10.0 gives
            // "10.0". The text is decoded before the Pop, because nothing else keeps the converted
            // string alive.
            byte* p = lua_tolstring(l, -1, &length);
            var s = Encoding.UTF8.GetString(p, (int)length);
            Pop(l, 1);
            return s;
        }

        return type is TypeNil or TypeNone ? null : throw new LuaArgumentException(index, "string");
    }

    private string Intern(byte* p, int length)
    {
        // Longer strings are decoded anew at each read, which keeps both the stored copies and the
        // byte comparison below small.
        if (length > MaxInternedLength)
        {
            return Encoding.UTF8.GetString(p, length);
        }

        var span = new ReadOnlySpan<byte>(p, length);
        ulong address = (ulong)p;
        // Mixes two ranges of address bits and keeps the low nine. For address 0x12340 the shifts
        // give 0x1234 and 0x9, their XOR is 0x123D, and the mask leaves slot 61.
        int slot = (int)((address >> 4) ^ (address >> 13)) & (StringCacheSize - 1);
        ref var entry = ref _strings[slot];
        // Lua interns short strings, so a pointer seen before is usually the same string; the bytes
        // are compared anyway, since a collected string's memory can hold another one later.
        if (entry.Pointer == (IntPtr)p && entry.Bytes!.Length == length && span.SequenceEqual(entry.Bytes))
        {
            return entry.Value!;
        }

        var s = Encoding.UTF8.GetString(span);
        // The bytes are copied because Lua may reuse that memory, and the copy is what a later hit
        // is checked against. An unused slot has a zero pointer, so its null Bytes is not touched
        // by the test above.
        entry = ((IntPtr)p, s, span.ToArray());
        return s;
    }

    // --- host objects ---

    internal object? ReadHostObject(IntPtr l, int index)
    {
        var header = Header(l, index);
        if (header == null)
        {
            return null;
        }

        if (header->Magic == UserDataHeader.ObjectMagic)
        {
            // For objects, Value is a handle, an index into _objects; a freed handle reads as
            // null.
            return _objects[header->Value];
        }

        // Enum userdata hold the number itself, so the boxed enum is rebuilt from the class's C#
        // type and no handle is involved.
        return Enum.ToObject(Binding.Classes[header->ClassIndex].Type, header->Value);
    }

    /// <summary>The receiver of the instance call being made, found while the overload was checked.</summary>
    internal object? ReadSelf(IntPtr l) => _self;

    /// <summary>Reads a host object argument of the given type (nil as null where the type allows it).</summary>
    internal object? ReadHostObjectOf(IntPtr l, int index, Type type)
    {
        var header = Header(l, index);
        // The exact type comparison comes first as a cheap test that spares the common case the
        // inheritance check.
        if (header != null && header->Magic == UserDataHeader.ObjectMagic && _objects[header->Value] is { } obj
            && (obj.GetType() == type || type.IsInstanceOfType(obj)))
        {
            return obj;
        }

        // Nil passes for reference types alone. Any userdata with a header that failed the test
        // above, an enum included, goes on to the throw.
        if (header == null && !type.IsValueType && lua_type(l, index) is TypeNil or TypeNone)
        {
            return null;
        }

        throw new LuaArgumentException(index, type.Name);
    }

    /// <summary>Pushes a host object as userdata; the same object always gives the same userdata while scripts hold it.</summary>
    internal void PushObject(IntPtr l, object value)
    {
        var type = value.GetType();
        var info = Binding.ClassFor(type);
        // A boxed value type is a new object at each boxing, so its reference says nothing about
        // identity. Such values get a fresh userdata and handle at every push and are not entered
        // in _handleOf.
        bool identity = !type.IsValueType;
        if (identity && _handleOf.TryGetValue(value, out int existing))
        {
            lua_rawgeti(l, RegistryIndex, _objectsRef);
            if (lua_rawgeti(l, -1, existing) == TypeUserData)
            {
                // The stack holds the table and then the userdata; the rotation swaps them so that
                // the Pop removes the table and leaves the userdata.
                lua_rotate(l, -2, 1);
                Pop(l, 1);
                return;
            }

            // Collected by Lua, finaliser still pending: it frees the old handle, this gets a new one.
            Pop(l, 2);
        }

        var header = (UserDataHeader*)lua_newuserdatauv(l, (nuint)sizeof(UserDataHeader), 0);
        // The header is filled before the metatable is attached, since new userdata memory is
        // uninitialised and metamethods read these fields.
        int handle = AllocateHandle(value);
        header->Magic = UserDataHeader.ObjectMagic;
        header->ClassIndex = info.Index;
        header->Value = handle;
        var data = _classData[info.Index];
        // Where the class has a factory, the script side builds a metatable for this one object
        // from its handle. If that call fails, its error value is popped and the shared class
        // metatable is used instead.
        if (identity && data.ObjectFactoryRef != 0)
        {
            lua_rawgeti(l, RegistryIndex, data.ObjectFactoryRef);
            lua_pushinteger(l, handle);
            if (PCall(l, 1, 1, 0) != StatusOk)
            {
                Pop(l, 1);
                lua_rawgeti(l, RegistryIndex, data.MetatableRef);
            }
        }
        else
        {
            lua_rawgeti(l, RegistryIndex, data.MetatableRef);
        }

        lua_setmetatable(l, -2);
        if (identity)
        {
            // This may replace an older handle of the same object. If handle 5 awaits its
            // finaliser and the object now gets 9, FreeHandle(5) later sees that 9 is current,
            // clears slot 5 and leaves this entry alone.
            _handleOf[value] = handle;
            // Records the userdata under its handle, which is where the lookup at the top finds it
            // on the next push. The copy is consumed by the store and the table is popped, so the
            // userdata stays on top.
            lua_rawgeti(l, RegistryIndex, _objectsRef);
            lua_pushvalue(l, -2);
            lua_rawseti(l, -2, handle);
            Pop(l, 1);
        }
    }

    internal void PushEnum(IntPtr l, int classIndex, long value)
    {
        // Userdata are cached per enum class and value, so equal values are the same userdata and
        // compare equal as table keys in scripts. No handle is taken, so there is none to free.
        var data = _classData[classIndex];
        lua_rawgeti(l, RegistryIndex, data.EnumCacheRef);
        if (lua_rawgeti(l, -1, value) == TypeUserData)
        {
            lua_rotate(l, -2, 1);
            Pop(l, 1);
            return;
        }

        // Drops the failed lookup but keeps the cache table below, which the store at index -3
        // needs once the userdata and its copy lie above it.
        Pop(l, 1);
        var header = (UserDataHeader*)lua_newuserdatauv(l, (nuint)sizeof(UserDataHeader), 0);
        header->Magic = UserDataHeader.EnumMagic;
        header->ClassIndex = classIndex;
        header->Value = value;
        lua_rawgeti(l, RegistryIndex, data.MetatableRef);
        lua_setmetatable(l, -2);
        lua_pushvalue(l, -1);
        lua_rawseti(l, -3, value);
        lua_rotate(l, -2, 1);
        Pop(l, 1);
    }

    internal bool IsNilValue(IntPtr l, int index)
    {
        int type = lua_type(l, index);
        if (type is TypeNil or TypeNone)
        {
            return true;
        }

        // A host object that DestroyedCheck reports as gone counts as nil, although the script
        // still holds its userdata. With no check installed, no object counts as destroyed.
        return type == TypeUserData && ReadHostObject(l, index) is { } obj && IsDestroyed(obj);
    }

    // --- untyped and general conversions ---

    /// <summary>Reads any Lua value as the C# value it stands for (integers as long, other numbers as double).</summary>
    internal object? ReadAny(IntPtr l, int index)
    {
        switch (lua_type(l, index))
        {
            case TypeBoolean:
                return lua_toboolean(l, index) != 0 ? s_true : s_false;
            case TypeNumber:
                // The casts to object matter: without them the conditional would have type double
                // and integers would come back as boxed doubles.
                return lua_isinteger(l, index) != 0 ? (object)lua_tointegerx(l, index, null) : (object)lua_tonumberx(l, index, null);
            case TypeString:
                return ReadString(l, index);
            case TypeUserData:
                return ReadHostObject(l, index);
            case TypeTable:
                // luaL_ref pops the value it stores, so a copy is pushed to leave the caller's
                // stack unchanged. The LuaTableRef then holds the registry reference.
                lua_pushvalue(l, index);
                return new LuaTableRef(this, luaL_ref(l, RegistryIndex));
            case TypeFunction:
                return NewFunctionRef(l, index);
            default:
                // Nil and a missing value end here, and so do threads and light userdata, without
                // an error.
                return null;
        }
    }

    /// <summary>
    /// The lookup comes first because GetOrAdd takes a finished value, so TypeSpec.For would
    /// otherwise run on every call. Threads that race may each build a spec, but one is kept and
    /// returned to all.
    /// </summary>
    internal static TypeSpec SpecOf(Type type) => s_specs.TryGetValue(type, out var typeSpec) ? typeSpec : s_specs.GetOrAdd(type, TypeSpec.For(type));

    /// <summary>Converts the Lua value to the given C# type, or throws a binding error naming what was wrong.</summary>
    internal object? ReadAs(IntPtr l, int index, Type type)
    {
        var typeSpec = SpecOf(type);
        int luaType = lua_type(l, index);
        if (luaType is TypeNil or TypeNone)
        {
            if (!typeSpec.AcceptsNil)
            {
                throw new LuaBindingException($"nil given where {typeSpec.DisplayName} is expected");
            }

            // A plain bool takes nil as false, while bool? keeps the difference and gives null.
            return typeSpec.Kind == ValueKind.Boolean && Nullable.GetUnderlyingType(type) == null ? s_false : null;
        }

        // Turns misfits away before any conversion, and the cases below rely on it: where a value
        // is not a function, table or string, it is known to be a host object of the right type.
        if (Score(l, index, typeSpec) == 0)
        {
            throw new LuaBindingException($"{TypeName(luaType)} given where {typeSpec.DisplayName} is expected");
        }

        // Convert.ChangeType does not accept nullable types, so the underlying type is used; a
        // boxed int can be unboxed as int? as well.
        var target = Nullable.GetUnderlyingType(type) ?? type;
        switch (typeSpec.Kind)
        {
            case ValueKind.Boolean:
                return ReadBoolean(l, index) ? s_true : s_false;
            case ValueKind.Integer:
                // ChangeType checks the range, so 300 for a byte throws an OverflowException. A
                // fraction has already been cut by ReadInteger.
                return Convert.ChangeType(ReadInteger(l, index), target);
            case ValueKind.Number:
                return Convert.ChangeType(ReadNumber(l, index), target);
            case ValueKind.Enum:
                return Enum.ToObject(target, ReadEnum(l, index));
            case ValueKind.String:
                return ReadString(l, index);
            case ValueKind.Any:
                return ReadAny(l, index);
            case ValueKind.HostObject:
                return ReadHostObject(l, index);
            case ValueKind.Function:
                return NewFunctionRef(l, index);
            case ValueKind.Table:
                lua_pushvalue(l, index);
                return new LuaTableRef(this, luaL_ref(l, RegistryIndex));
            case ValueKind.Delegate:
                if (luaType == TypeFunction)
                {
                    return Binding.DelegateFactory(target)(NewFunctionRef(l, index));
                }

                return ReadHostObject(l, index);
            case ValueKind.StringMap:
                return luaType == TypeTable ? ReadMap(l, index, target, typeSpec.ElementType!) : ReadHostObject(l, index);
            case ValueKind.List:
                if (luaType == TypeTable)
                {
                    return ReadList(l, index, target, typeSpec.ElementType!);
                }

                // The string's raw bytes are copied without decoding, so binary data that is not
                // valid UTF-8 arrives intact.
                if (luaType == TypeString && target == typeof(byte[]))
                {
                    nuint length;
                    byte* p = lua_tolstring_string(l, index, &length);
                    return new ReadOnlySpan<byte>(p, (int)length).ToArray();
                }

                return ReadHostObject(l, index);
            default:
                return null;
        }
    }

    private object ReadMap(IntPtr l, int index, Type mapType, Type valueType)
    {
        var dictionary = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), valueType))!;
        // Turns a relative index into an absolute one, because the pushes below move the top: with
        // five values on the stack, -1 becomes 5.
        int table = index < 0 ? lua_gettop(l) + index + 1 : index;
        // A nil key starts the traversal. In each round the key lies at -2 and the value at -1.
        lua_pushnil(l);
        while (lua_next(l, table) != 0)
        {
            // Keys are read from a copy: converting a number key in place would break the traversal.
            lua_pushvalue(l, -2);
            // Number keys become text, so 1 and "1" land on the same entry and the one visited
            // later wins. Keys of other types, such as booleans, make ReadString throw.
            var key = ReadString(l, -1);
            Pop(l, 1);
            if (key != null)
            {
                // Booleans are spelled out for string maps, since ReadAs would refuse a boolean
                // where a string is expected.
                dictionary[key] = valueType == typeof(string) && lua_type(l, -1) == TypeBoolean
                    ? (ReadBoolean(l, -1) ? "true" : "false")
                    : ReadAs(l, -1, valueType);
            }

            // Removes the value but leaves the key, from which lua_next goes on.
            Pop(l, 1);
        }

        return dictionary;
    }

    private object ReadList(IntPtr l, int index, Type listType, Type elementType)
    {
        int table = index < 0 ? lua_gettop(l) + index + 1 : index;
        // The raw length ignores any __len metamethod. An empty table gives 0 and so an empty
        // collection.
        int count = (int)lua_rawlen(l, table);
        var array = Array.CreateInstance(elementType, count);
        for (int i = 0; i < count; i++)
        {
            lua_rawgeti(l, table, i + 1);
            // Lua's elements 1 to count go to positions 0 to count - 1. A nil inside the range
            // throws unless the element type accepts nil.
            array.SetValue(ReadAs(l, -1, elementType), i);
            Pop(l, 1);
        }

        if (listType.IsArray)
        {
            return array;
        }

        // Types other than arrays get a List of the element type, which also serves parameters
        // declared as an interface that List implements.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType), count)!;
        foreach (var item in array)
        {
            list.Add(item);
        }

        return list;
    }

    /// <summary>Pushes any C# value as the Lua value scripts expect for it.</summary>
    internal void PushAny(IntPtr l, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(l);
                return;
            case string s:
                PushStringValue(l, s);
                return;
            case bool b:
                lua_pushboolean(l, b ? 1 : 0);
                return;
            case int i:
                lua_pushinteger(l, i);
                return;
            case long i:
                lua_pushinteger(l, i);
                return;
            case double d:
                lua_pushnumber(l, d);
                return;
            case float f:
                lua_pushnumber(l, f);
                return;
            // A char crosses as its numeric code, not as text: 'A' becomes 65.
            case short or ushort or byte or sbyte or uint or char:
                lua_pushinteger(l, Convert.ToInt64(value));
                return;
            case ulong u:
                // Keeps the bit pattern, so values above long.MaxValue turn negative:
                // ulong.MaxValue is pushed as -1.
                lua_pushinteger(l, unchecked((long)u));
                return;
            case decimal m:
                lua_pushnumber(l, (double)m);
                return;
            case Enum e:
                int enumIndex = Binding.EnumIndex(e.GetType());
                // An enum type without a binding index has no class data to build userdata from,
                // so scripts get its plain number.
                if (enumIndex < 0)
                {
                    lua_pushinteger(l, Convert.ToInt64(e));
                }
                else
                {
                    PushEnum(l, enumIndex, Convert.ToInt64(e));
                }

                return;
            // References to Lua values push the Lua value itself. They must be matched before the
            // default case, which would wrap them as host objects.
            case LuaFunctionRef f:
                f.Push(l);
                return;
            case LuaTableRef t:
                t.Push(l);
                return;
            default:
                PushObject(l, value);
                return;
        }
    }

    /// <summary>Pushes a value of a known type without boxing the common cases.</summary>
    internal void Push<T>(IntPtr l, T value)
    {
        // The runtime resolves these type tests for value types when it compiles the method,
        // leaving one branch. Unsafe.As is valid here because T has just been shown to be exactly
        // the type it is read as.
        if (typeof(T) == typeof(int))
        {
            lua_pushinteger(l, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            lua_pushinteger(l, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(double))
        {
            lua_pushnumber(l, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            lua_pushnumber(l, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            lua_pushboolean(l, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else if (typeof(T) == typeof(string))
        {
            PushStringValue(l, Unsafe.As<T, string>(ref value));
        }
        else
        {
            // PushAny goes by the runtime type, so an int held in a T of object still crosses as
            // an integer.
            PushAny(l, value);
        }
    }

    /// <summary>Reads a value of a known type without boxing the common cases.</summary>
    internal T Read<T>(IntPtr l, int index)
    {
        // The direct branches skip Score and are laxer than ReadAs: the string "12" reads as an
        // int here, whereas ReadAs refuses it.
        if (typeof(T) == typeof(int))
        {
            int v = (int)ReadInteger(l, index);
            return Unsafe.As<int, T>(ref v);
        }

        if (typeof(T) == typeof(long))
        {
            long v = ReadInteger(l, index);
            return Unsafe.As<long, T>(ref v);
        }

        if (typeof(T) == typeof(double))
        {
            double v = ReadNumber(l, index);
            return Unsafe.As<double, T>(ref v);
        }

        if (typeof(T) == typeof(float))
        {
            float v = (float)ReadNumber(l, index);
            return Unsafe.As<float, T>(ref v);
        }

        if (typeof(T) == typeof(bool))
        {
            bool v = ReadBoolean(l, index);
            return Unsafe.As<bool, T>(ref v);
        }

        if (typeof(T) == typeof(string))
        {
            var v = ReadString(l, index);
            return Unsafe.As<string?, T>(ref v);
        }

        if (typeof(T) == typeof(object))
        {
            var v = ReadAny(l, index);
            return Unsafe.As<object?, T>(ref v);
        }

        // Nil gives default(T) for the remaining types, so a short reads as 0, while nil for an
        // int throws in ReadInteger above.
        return lua_type(l, index) is TypeNil or TypeNone ? default! : (T)ReadAs(l, index, typeof(T))!;
    }

    /// <summary>Rates how well the Lua value fits a parameter: 0 not at all, 1 with loss, 2 by widening, 3 exactly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal int Score(IntPtr l, int index, TypeSpec typeSpec)
    {
        int type = lua_type(l, index);
        if (type is TypeNil or TypeNone)
        {
            return typeSpec.AcceptsNil ? 2 : 0;
        }

        switch (typeSpec.Kind)
        {
            case ValueKind.Boolean:
                return type == TypeBoolean ? 3 : 0;
            case ValueKind.Integer:
                // The number's subtype decides, not its value. Between an int and a double
                // parameter, 2 scores 3 against 2 and picks int, while 2.0 scores 1 against 3 and
                // picks double.
                return type == TypeNumber ? (lua_isinteger(l, index) != 0 ? 3 : 1) : 0;
            case ValueKind.Number:
                return type == TypeNumber ? (lua_isinteger(l, index) != 0 ? 2 : 3) : 0;
            case ValueKind.String:
                return type == TypeString ? 3 : type == TypeNumber ? 1 : 0;
            case ValueKind.Enum:
                var header = Header(l, index);
                if (header != null)
                {
                    // Enum userdata must match the parameter's enum exactly; one of another type
                    // scores 0 and is not treated as its number.
                    return header->Magic == UserDataHeader.EnumMagic && Binding.Classes[header->ClassIndex].Type == (Nullable.GetUnderlyingType(typeSpec.Type) ?? typeSpec.Type) ? 3 : 0;
                }

                return type == TypeNumber && lua_isinteger(l, index) != 0 ? 2 : 0;
            case ValueKind.Any:
                // Below an exact match, so a parameter of the precise type beats one that takes
                // anything.
                return 2;
            case ValueKind.Function:
                return type == TypeFunction ? 3 : 0;
            case ValueKind.Table:
                return type == TypeTable ? 3 : 0;
            case ValueKind.Delegate:
                // Below the 3 of a parameter that takes a Lua function as it is, since a delegate
                // has to be built around the function.
                return type == TypeFunction ? 2 : HostObjectScore(l, index, typeSpec.Type);
            case ValueKind.StringMap:
                return type == TypeTable ? 3 : HostObjectScore(l, index, typeSpec.Type);
            case ValueKind.List:
                if (type == TypeTable)
                {
                    // A string map scores 3 for the same table, so it outranks a list whatever the
                    // table contains.
                    return 2;
                }

                if (type == TypeString && typeSpec.Type == typeof(byte[]))
                {
                    return 2;
                }

                return HostObjectScore(l, index, typeSpec.Type);
            default:
                return HostObjectScore(l, index, typeSpec.Type);
        }
    }

    private int HostObjectScore(IntPtr l, int index, Type type)
    {
        var header = Header(l, index);
        // Enum userdata are refused here, because their Value is a number and not an index into
        // _objects.
        if (header == null || header->Magic != UserDataHeader.ObjectMagic)
        {
            return 0;
        }

        var obj = _objects[header->Value];
        var target = Nullable.GetUnderlyingType(type) ?? type;
        // An instance of a derived class also scores 3, so parameters of a base and a derived type
        // tie. A freed handle scores 0.
        return obj != null && target.IsInstanceOfType(obj) ? 3 : 0;
    }

    internal static string TypeName(int luaType) => luaType switch
    {
        TypeNil or TypeNone => "nil",
        TypeBoolean => "boolean",
        TypeLightUserData => "light userdata",
        TypeNumber => "number",
        TypeString => "string",
        TypeTable => "table",
        TypeFunction => "function",
        TypeUserData => "userdata",
        TypeThread => "thread",
        _ => "value",
    };
}
