/*
 * Builds the Lua tables and metatables that expose bound C# classes, and handles the calls Lua
 * makes back into them. Register fills the state once: module tables, instance metatables, class
 * tables, then free functions. Each closure it pushes carries an integer upvalue naming this
 * runtime and a member or class index; the static entry points decode it and pass control to an
 * instance method such as CallMember, InstanceIndex or NewIndex. Method calls go through Pick,
 * which chooses the overload, while field and property access goes through FindValue. ActiveState
 * is set for the length of such a call and then put back.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillmarsh.Lua.Binding;
using static Quillmarsh.Lua.Interop.LuaNative;

namespace Quillmarsh.Lua;

/// <summary>The binding's tables in this state, and the entry points through which scripts call into C#.</summary>
/// <remarks>
/// Every entry point catches everything: an exception must never leave an unmanaged callback, and
/// a Lua error must never be raised from one. Host functions arm the one-shot return hook and
/// return; metamethods arm the one-shot count hook.
/// </remarks>
public sealed unsafe partial class LuaRuntime
{
    /// <summary>
    /// Indexed by the number in a method closure's upvalue, so the order must stay that of
    /// binding.Members once closures exist.
    /// </summary>
    private BoundMember[] _members = [];
    /// <summary>
    /// Runs parallel to Binding.Classes: a class closure's index is used on this array and, in
    /// ToStringEntry, on Binding.Classes too.
    /// </summary>
    private ClassData[] _classData = [];
    /// <summary>
    /// Registry reference to a table whose keys are the member names. It keeps those strings alive,
    /// so the addresses used as dictionary keys stay theirs.
    /// </summary>
    private int _anchorsRef;
    /// <summary>
    /// Registry reference to the methods table of the class being built, set by
    /// BuildInstanceMetatable and read back by BuildObjectFactory.
    /// </summary>
    private int _methodsScratchRef;

    /// <summary>
    /// Needs Boot to have run, because BuildObjectFactory calls the Lua function behind
    /// _factoryRef. Each step leaves the stack as it found it.
    /// </summary>
    private void Register()
    {
        var l = MainState;
        var binding = Binding;
        _members = binding.Members.ToArray();
        _classData = binding.Classes.Select(c => new ClassData(c)).ToArray();
        // The anchors table must exist before the class loops, since Anchor writes to it for each
        // field or property.
        lua_createtable(l, 0, 64);
        _anchorsRef = luaL_ref(l, RegistryIndex);

        // PushTable creates whatever is missing along the path; the table itself is not needed
        // here, so it is popped at once.
        foreach (var module in binding.Modules)
        {
            PushTable(l, module);
            Pop(l, 1);
        }

        // This covers classes without a table of their own too, as their objects can still need a
        // metatable.
        foreach (var data in _classData)
        {
            BuildInstanceMetatable(l, data);
        }

        foreach (var data in _classData.Where(d => d.Info.HasTable))
        {
            BuildClassTable(l, data);
        }

        // Free functions are stored raw, so even a target table that already has a class metatable
        // takes them without calling StaticNewIndexEntry.
        foreach (var (table, method) in binding.Functions)
        {
            if (table is null)
            {
                lua_rawgeti(l, RegistryIndex, 2); // the globals table
            }
            else
            {
                PushTable(l, table);
            }

            PushStringValue(l, method.Name);
            PushMethod(l, method);
            lua_rawset(l, -3);
            Pop(l, 1);
        }
    }

    /// <summary>Pushes the table at a dotted path from the root table, creating plain tables where nothing is yet.</summary>
    private void PushTable(IntPtr l, string path)
    {
        // Raw access throughout keeps a class table met on the way from running its metamethods.
        // For "A.B" the stack holds the root, then A alone, then B alone.
        lua_rawgeti(l, RegistryIndex, 2);
        foreach (var part in path.Split('.'))
        {
            PushStringValue(l, part);
            // Anything that is not a table, even an existing value of another type, is replaced by
            // a new table under that name.
            if (lua_rawget(l, -2) != TypeTable)
            {
                Pop(l, 1);
                lua_createtable(l, 0, 4);
                PushStringValue(l, part);
                lua_pushvalue(l, -2);
                lua_rawset(l, -4);
            }

            // Swaps parent and child so that the pop removes the parent, leaving one table for the
            // next part.
            lua_rotate(l, -2, 1);
            Pop(l, 1);
        }
    }

    /// <summary>
    /// Packs the runtime's code and the member index into one integer upvalue, which Decode splits
    /// again. The cast to uint keeps the index within the low 32 bits, so it cannot disturb the
    /// code above them.
    /// </summary>
    private void PushMethod(IntPtr l, BoundMethod method)
    {
        lua_pushinteger(l, SlotCode | (uint)method.Index);
        lua_pushcclosure(l, &CallMemberEntry, 1);
    }

    /// <summary>
    /// Works as PushMethod does, but the low half is a class index. An entry that expects a class
    /// must therefore be pushed here, and CallMemberEntry must not.
    /// </summary>
    private void PushClosure(IntPtr l, ClassData data, delegate* unmanaged[Cdecl]<IntPtr, int> entry)
    {
        lua_pushinteger(l, SlotCode | (uint)data.Info.Index);
        lua_pushcclosure(l, entry, 1);
    }

    /// <summary>
    /// Expects the value on top and the table right below it. The rotation turns table, value, name
    /// into table, name, value, the order lua_rawset wants; the value is consumed and the table
    /// stays.
    /// </summary>
    private void SetField(IntPtr l, string name)
    {
        PushStringValue(l, name);
        lua_rotate(l, -2, 1);
        lua_rawset(l, -3);
    }

    /// <summary>Anchors the name string and returns the address Lua interned it at.</summary>
    private IntPtr Anchor(IntPtr l, string name)
    {
        // The name becomes a key of the anchors table. Without that reference Lua could collect
        // the string and reuse its address for another name, which FindValue would then take for
        // this member.
        lua_rawgeti(l, RegistryIndex, _anchorsRef);
        PushStringValue(l, name);
        nuint length;
        var address = (IntPtr)lua_tolstring_string(l, -1, &length);
        lua_pushboolean(l, 1);
        lua_rawset(l, -3);
        Pop(l, 1);
        return address;
    }

    /// <summary>
    /// Splits the instance members in two: methods go into a Lua table, fields and properties into
    /// the C# dictionaries that FindValue searches. It leaves nothing on the stack, only references
    /// in data.
    /// </summary>
    private void BuildInstanceMetatable(IntPtr l, ClassData data)
    {
        var info = data.Info;
        lua_createtable(l, 0, 8);

        // Methods live in a plain table that the index function probes first, natively.
        lua_createtable(l, 0, info.Instance.Count);
        foreach (var member in info.Instance.Values)
        {
            if (member is BoundMethod method)
            {
                PushStringValue(l, method.Name);
                PushMethod(l, method);
                lua_rawset(l, -3);
            }
            else if (member is BoundValue value)
            {
                data.InstanceByKey[Anchor(l, value.Name)] = value;
                data.InstanceByName[value.Name] = value;
            }
        }

        // Keeps a second reference to the methods table, because the closure made next swallows
        // the one on the stack.
        lua_pushvalue(l, -1);
        _methodsScratchRef = luaL_ref(l, RegistryIndex);
        lua_pushinteger(l, SlotCode | (uint)info.Index);
        // Puts the slot code below the methods table, making them upvalues 1 and 2. Decode reads
        // the first and InstanceIndexEntry probes the second, so this order matters.
        lua_rotate(l, -2, 1);
        lua_pushcclosure(l, &InstanceIndexEntry, 2);
        SetField(l, "__index");
        PushClosure(l, data, &InstanceNewIndexEntry);
        SetField(l, "__newindex");
        PushClosure(l, data, &ToStringEntry);
        SetField(l, "__tostring");
        // An enum userdata carries its number in the header rather than an object handle, so there
        // is nothing for GcEntry to free.
        if (info.Kind != ClassKind.Enum)
        {
            PushClosure(l, data, &GcEntry);
            SetField(l, "__gc");
            PushClosure(l, data, &EqualsEntry);
            SetField(l, "__eq");
        }

        if (info.Kind == ClassKind.List)
        {
            PushClosure(l, data, &LengthEntry);
            SetField(l, "__len");
        }

        PushStringValue(l, info.Path);
        SetField(l, "__name");
        // Limited to reference types that have at least one instance method, since the factory's
        // gain is finding methods without calling into C#.
        if (info.Kind == ClassKind.Class && !info.Type.IsValueType && info.Instance.Values.Any(m => m is BoundMethod))
        {
            BuildObjectFactory(l, data);
        }

        // luaL_ref pops the metatable, so this has to come after BuildObjectFactory, which expects
        // it on top.
        data.MetatableRef = luaL_ref(l, RegistryIndex);

        if (info.Kind == ClassKind.Enum)
        {
            lua_createtable(l, 0, info.EnumMembers.Length);
            data.EnumCacheRef = luaL_ref(l, RegistryIndex);
        }
    }

    /// <summary>With the shared metatable on top of the stack, makes the factory of the objects' own metatables.</summary>
    private void BuildObjectFactory(IntPtr l, ClassData data)
    {
        // An absolute index, because the pushes below would shift a relative one.
        int mt = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, _factoryRef);
        lua_rawgeti(l, RegistryIndex, _methodsScratchRef);
        // These five values are passed by position: their order must match the newindex, gc, eq,
        // tostr and name parameters of core.factory.
        foreach (var name in new[] { "__newindex", "__gc", "__eq", "__tostring", "__name" })
        {
            PushStringValue(l, name);
            lua_rawget(l, mt);
        }

        // This table becomes the metatable of each object's own metatable. A key missing there
        // reaches ObjectIndexEntry, with that metatable, not the userdata, as first argument.
        lua_createtable(l, 0, 1);
        PushClosure(l, data, &ObjectIndexEntry);
        SetField(l, "__index");
        // Seven arguments: the methods table, the five values above and the shared table. The
        // single result is the function that makes a metatable for a given handle.
        if (PCall(l, 7, 1, 0) != StatusOk)
        {
            throw new InvalidOperationException("object factory: " + ReadString(l, -1));
        }

        data.ObjectFactoryRef = luaL_ref(l, RegistryIndex);
    }

    /// <summary>
    /// Static methods are stored in the table itself, where Lua finds them without a metamethod;
    /// other names fall through to the static entries set on its metatable.
    /// </summary>
    private void BuildClassTable(IntPtr l, ClassData data)
    {
        var info = data.Info;
        PushTable(l, info.Path);
        foreach (var member in info.Static.Values)
        {
            if (member is BoundMethod method)
            {
                PushStringValue(l, method.Name);
                PushMethod(l, method);
                lua_rawset(l, -3);
            }
            else if (member is BoundValue value)
            {
                // Fields stay out of the table itself, so every read and write goes through the
                // metatable, which enforces the declared access.
                data.StaticByKey[Anchor(l, value.Name)] = value;
                data.StaticByName[value.Name] = value;
            }
        }

        lua_createtable(l, 0, 2);
        PushClosure(l, data, &StaticIndexEntry);
        SetField(l, "__index");
        PushClosure(l, data, &StaticNewIndexEntry);
        SetField(l, "__newindex");
        // Attached last, and the members above are written raw, so filling the table does not
        // trigger its own __newindex.
        lua_setmetatable(l, -2);
        Pop(l, 1);
    }

    // --- entry points ---

    private static (LuaRuntime? Runtime, int Index) Decode(IntPtr l)
    {
        // The whole integer identifies the runtime through FromCode, and its low 32 bits are the
        // index: a code ending in 0x00000005 yields index 5. The runtime can be null, which
        // callers test before using the index.
        long code = lua_tointegerx(l, UpvalueIndex(1), null);
        return (FromCode(code), (int)(code & 0xFFFFFFFF));
    }

    /// <summary>Hands a method's failure to the return hook, which raises it as the method returns; the method returns nothing.</summary>
    private int Fail(IntPtr l, string message)
    {
        RaiseFromMethod(l, message);
        return 0;
    }

    /// <summary>
    /// Unmanaged callbacks must be static, so the runtime is recovered from the upvalue instead of
    /// a captured instance.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int CallMemberEntry(IntPtr l)
    {
        var (runtime, index) = Decode(l);
        if (runtime is null || runtime._closed)
        {
            // Nothing can raise in a closed runtime: the call just gives nothing.
            return 0;
        }

        return runtime.CallMember(l, index);
    }

    /// <summary>
    /// Returns the number of results left on the Lua stack. The state may be a coroutine's rather
    /// than MainState, and calls can nest through scripts, hence the saved ActiveState and its
    /// return in the finally block.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int CallMember(IntPtr l, int index)
    {
        var previous = ActiveState;
        ActiveState = l;
        // Unsafe.As checks nothing: the index must come from PushMethod, which takes a
        // BoundMethod.
        var method = Unsafe.As<BoundMethod>(_members[index]);
        try
        {
            return Pick(l, method).Invoke(this, l);
        }
        catch (LuaArgumentException ex)
        {
            // Slot 1 holds the object in an instance call, so declared parameters start at slot 2.
            // A failure at slot 3 gives position 1 there and is reported as argument #2.
            int first = method.IsStatic ? 1 : 2;
            var name = method.OwnerName.Length == 0 ? method.Name : method.OwnerName + (method.IsStatic ? "." : ":") + method.Name;
            int position = ex.Index - first;
            // Names are used only with a single overload; with several, the exception does not
            // tell which one was being read.
            var names = method.Overloads.Length == 1 ? method.Overloads[0].ParameterNames : [];
            var parameter = position >= 0 && position < names.Length ? $" '{names[position]}'" : "";
            // The general words "enum value" give way to the parameter's own display name when the
            // parameter is known.
            var expected = ex.Expected == "enum value" && position >= 0 && position < names.Length
                ? method.Overloads[0].Parameters[position].DisplayName
                : ex.Expected;
            return Fail(l, $"bad argument #{position + 1}{parameter} to {name} ({expected} expected, got {TypeName(lua_type(l, ex.Index))})");
        }
        catch (Exception ex)
        {
            return Fail(l, Describe(method, ex));
        }
        finally
        {
            ActiveState = previous;
        }
    }

    /// <summary>
    /// Keeps the exception in _lastHostException and makes the script's message. Binding and script
    /// errors pass unchanged, since those thrown by Pick already name the member; others get the
    /// member's name in front.
    /// </summary>
    private string Describe(BoundMember member, Exception ex)
    {
        _lastHostException = ex;
        var name = member.OwnerName.Length == 0 ? member.Name : member.OwnerName + "." + member.Name;
        return ex switch
        {
            LuaBindingException => ex.Message,
            LuaScriptException => ex.Message,
            _ => name + ": " + ex.Message,
        };
    }

    /// <summary>
    /// Chooses the overload for the arguments on the stack, or throws the exception that CallMember
    /// turns into a Lua error. It converts no arguments itself.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private BoundOverload Pick(IntPtr l, BoundMethod method)
    {
        int top = lua_gettop(l);
        int first = 1;
        if (!method.IsStatic)
        {
            // IsSelf also stores the object in _self, which the destroyed check below relies on,
            // so it must run first.
            if (!IsSelf(l, method.SelfType!))
            {
                throw new LuaBindingException($"{method.OwnerName}:{method.Name} must be called on a {method.OwnerName} object (use ':')");
            }

            // An enum value leaves _self null and so skips this check.
            if (DestroyedCheck is { } destroyed && _self is { } self && destroyed(self))
            {
                throw new LuaBindingException($"{method.OwnerName}:{method.Name} called on a destroyed {method.OwnerName} (test it with IsNil first)");
            }

            first = 2;
        }

        // For obj:f(a, b) the top is 3 and first is 2, so the count is 2; the object is not
        // counted.
        int count = top - first + 1;
        var overloads = method.Overloads;
        if (overloads.Length == 1)
        {
            // One signature: its readers check each argument as they read it.
            var only = overloads[0];
            // Only the count is tested here; fewer arguments than parameters pass as long as the
            // required ones are given.
            return count >= only.RequiredCount && count <= only.Parameters.Length ? only : throw BadArguments(l, method, first, top);
        }

        BoundOverload? best = null;
        int bestScore = 0;
        for (int o = 0; o < overloads.Length; o++)
        {
            var overload = overloads[o];
            var parameters = overload.Parameters;
            if (count < overload.RequiredCount || count > parameters.Length)
            {
                continue;
            }

            // An exact count beats one that leaves defaults to fill in.
            int score = count == parameters.Length ? 2 : 1;
            // The count gives a lead of only one point, so better type scores can outweigh it. For
            // one argument scoring s, a one-parameter overload totals 2 + s and one with an
            // optional second parameter 1 + s.
            for (int p = 0; p < count; p++)
            {
                int s = Score(l, first + p, parameters[p]);
                // Zero means the argument does not fit, which rules out the overload however well
                // the others match.
                if (s == 0)
                {
                    score = 0;
                    break;
                }

                score += s;
            }

            // The strict comparison lets the earlier overload win a tie and keeps out rejected
            // ones, whose score is 0. A call without arguments still scores 1 or 2.
            if (score > bestScore)
            {
                best = overload;
                bestScore = score;
            }
        }

        return best ?? throw BadArguments(l, method, first, top);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that Pick can use it in a throw expression.
    /// The list of given types starts at first and so leaves out the object.
    /// </summary>
    private static LuaBindingException BadArguments(IntPtr l, BoundMethod method, int first, int top)
    {
        var given = string.Join(", ", Enumerable.Range(first, Math.Max(0, top - first + 1)).Select(i => TypeName(lua_type(l, i))));
        var expected = string.Join(" or ", method.Overloads.Select(o => o.Signature));
        var separator = method.IsStatic ? "." : ":";
        var name = method.OwnerName.Length == 0 ? method.Name : method.OwnerName + separator + method.Name;
        return new LuaBindingException($"bad arguments to {name}({given}): expected {expected}");
    }

    /// <summary>
    /// Tells whether slot 1 holds an instance of selfType, and leaves the object in _self for Pick.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool IsSelf(IntPtr l, Type selfType)
    {
        var header = Header(l, 1);
        if (header == null)
        {
            return false;
        }

        if (header->Magic == UserDataHeader.EnumMagic)
        {
            _self = null;
            // Enums need the exact type; _self is null because the value lives in the userdata and
            // has no entry in _objects.
            return Binding.Classes[header->ClassIndex].Type == selfType;
        }

        // An empty slot gives null and so fails the test. Comparing exact types first spares the
        // slower IsInstanceOfType for the plain case.
        var obj = _objects[header->Value];
        _self = obj;
        return obj != null && (obj.GetType() == selfType || selfType.IsInstanceOfType(obj));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int InstanceIndexEntry(IntPtr l)
    {
        // Methods first, straight from the methods table: no managed work on the common path.
        lua_pushvalue(l, 2);
        // The looked-up value stays on the stack and is the result, so a method hides a field or
        // property of the same name.
        if (lua_rawget(l, UpvalueIndex(2)) != TypeNil)
        {
            return 1;
        }

        var (runtime, index) = Decode(l);
        if (runtime is null || runtime._closed)
        {
            // Returns the nil that the failed lookup left on top.
            return 1;
        }

        return runtime.InstanceIndex(l, runtime._classData[index], runtime.ReadHostObject(l, 1));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int ObjectIndexEntry(IntPtr l)
    {
        // Called with the object's own metatable: the handle is at its key 0.
        var (runtime, index) = Decode(l);
        lua_rawgeti(l, 1, 0);
        long handle = lua_tointegerx(l, -1, null);
        // The handle comes from a plain Lua table, so its range is checked before it indexes
        // _objects; 0 and below count as no object.
        if (runtime is null || runtime._closed || handle <= 0 || handle >= runtime._objects.Length)
        {
            lua_pushnil(l);
            return 1;
        }

        return runtime.InstanceIndex(l, runtime._classData[index], runtime._objects[handle]);
    }

    /// <summary>
    /// Serves both index entries, which differ in what slot 1 holds, so the target is passed in and
    /// only the key at slot 2 is read from the stack. One value is pushed on each path.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int InstanceIndex(IntPtr l, ClassData data, object? target)
    {
        var previous = ActiveState;
        ActiveState = l;
        try
        {
            int keyType = lua_type(l, 2);
            if (keyType == TypeString)
            {
                var value = FindValue(l, data.InstanceByKey, data.InstanceByName);
                if (value is null)
                {
                    if (target is IDictionary dictionary)
                    {
                        // A dictionary reads its entries by key; a key it lacks is nil.
                        var key = ReadString(l, 2)!;
                        PushAny(l, dictionary.Contains(key) ? dictionary[key] : null);
                        return 1;
                    }

                    // This arms a hook and then returns normally, so a nil still has to be pushed
                    // as the result.
                    RaiseFromMetamethod(l, $"{data.Info.Path} has no member named '{ReadString(l, 2)}'");
                    lua_pushnil(l);
                }
                else
                {
                    value.Getter(this, l, target);
                }

                return 1;
            }

            // Script indexes are zero-based here: with a count of 3, 0 to 2 are valid. The test is
            // done on the long, so the cast to int below cannot wrap.
            if (keyType == TypeNumber && data.Info.Kind == ClassKind.List && target is IList list)
            {
                long i = ReadInteger(l, 2);
                if (i < 0 || i >= list.Count)
                {
                    RaiseFromMetamethod(l, $"index {i} is out of range (count {list.Count})");
                    lua_pushnil(l);
                    return 1;
                }

                PushAny(l, list[(int)i]);
                return 1;
            }

            // Other keys, including numbers on something that is not a list, read as nil without
            // an error.
            lua_pushnil(l);
            return 1;
        }
        catch (Exception ex)
        {
            RaiseFromMetamethod(l, data.Info.Path + "." + ReadString(l, 2) + ": " + ex.Message);
            _lastHostException = ex;
            lua_pushnil(l);
            return 1;
        }
        finally
        {
            ActiveState = previous;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int InstanceNewIndexEntry(IntPtr l)
    {
        var (runtime, index) = Decode(l);
        if (runtime is null || runtime._closed)
        {
            return 0;
        }

        return runtime.NewIndex(l, runtime._classData[index], false);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int StaticIndexEntry(IntPtr l)
    {
        var (runtime, index) = Decode(l);
        if (runtime is null || runtime._closed)
        {
            lua_pushnil(l);
            return 1;
        }

        return runtime.StaticIndex(l, runtime._classData[index]);
    }

    /// <summary>
    /// Looks up static fields and properties, whose getters take a null target. Unlike
    /// InstanceIndex, a key that is not a string is an error here, reported by its type name.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int StaticIndex(IntPtr l, ClassData data)
    {
        var previous = ActiveState;
        ActiveState = l;
        try
        {
            var value = lua_type(l, 2) == TypeString ? FindValue(l, data.StaticByKey, data.StaticByName) : null;
            if (value is null)
            {
                // The class table holds the methods itself: a miss here is a name the class lacks.
                RaiseFromMetamethod(l, $"{data.Info.Path} has no member named '{ReadString(l, 2) ?? TypeName(lua_type(l, 2))}'");
                lua_pushnil(l);
            }
            else
            {
                value.Getter(this, l, null);
            }

            return 1;
        }
        catch (Exception ex)
        {
            RaiseFromMetamethod(l, data.Info.Path + "." + ReadString(l, 2) + ": " + ex.Message);
            _lastHostException = ex;
            lua_pushnil(l);
            return 1;
        }
        finally
        {
            ActiveState = previous;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int StaticNewIndexEntry(IntPtr l)
    {
        var (runtime, index) = Decode(l);
        if (runtime is null || runtime._closed)
        {
            return 0;
        }

        return runtime.NewIndex(l, runtime._classData[index], true);
    }

    /// <summary>
    /// Handles instance and static writes alike: slot 1 is the target, slot 2 the key and slot 3
    /// the new value. It returns 0 because __newindex has no result.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int NewIndex(IntPtr l, ClassData data, bool isStatic)
    {
        var previous = ActiveState;
        ActiveState = l;
        var path = data.Info.Path;
        try
        {
            int keyType = lua_type(l, 2);
            if (!isStatic && keyType == TypeNumber && data.Info.Kind == ClassKind.List && ReadHostObject(l, 1) is IList list)
            {
                long i = ReadInteger(l, 2);
                // Writing replaces existing elements only: an index equal to the count is refused,
                // so a list does not grow this way.
                if (i < 0 || i >= list.Count)
                {
                    RaiseFromMetamethod(l, $"index {i} is out of range (count {list.Count})");
                    return 0;
                }

                // ReadAs needs the element type to convert the Lua value; arrays tell it directly,
                // other lists through IList<T>.
                var elementType = list.GetType().IsArray ? list.GetType().GetElementType()! : ListElementType(list.GetType());
                list[(int)i] = ReadAs(l, 3, elementType);
                return 0;
            }

            var value = keyType == TypeString
                ? FindValue(l, isStatic ? data.StaticByKey : data.InstanceByKey, isStatic ? data.StaticByName : data.InstanceByName)
                : null;
            // Reached only after FindValue has failed, so a declared member takes precedence over
            // an entry with the same key.
            if (value is null && !isStatic && keyType == TypeString && ReadHostObject(l, 1) is IDictionary dictionary)
            {
                // The last type argument is taken as the value type: a Dictionary<string, int>
                // gives int. Non-generic dictionaries accept object.
                var valueType = dictionary.GetType().IsGenericType ? dictionary.GetType().GetGenericArguments()[^1] : typeof(object);
                var key = ReadString(l, 2)!;
                // Assigning nil removes the entry, as it does in a Lua table.
                if (lua_type(l, 3) == TypeNil)
                {
                    dictionary.Remove(key);
                }
                else
                {
                    dictionary[key] = ReadAs(l, 3, valueType);
                }

                return 0;
            }

            // Instance methods end up here as well, because the dictionaries hold only fields and
            // properties.
            if (value is null)
            {
                RaiseFromMetamethod(l, $"{path} has no member named '{ReadString(l, 2) ?? TypeName(keyType)}' that scripts can set");
                return 0;
            }

            if (value.Setter is null)
            {
                RaiseFromMetamethod(l, $"{path}.{value.Name} is read-only");
                return 0;
            }

            // Tested before the setter runs, so a mismatch is reported with both the member's type
            // and the type given.
            if (Score(l, 3, value.Type) == 0)
            {
                RaiseFromMetamethod(l, $"cannot set {path}.{value.Name} ({value.Type.DisplayName}) to a {TypeName(lua_type(l, 3))} value");
                return 0;
            }

            value.Setter(this, l, isStatic ? null : ReadHostObject(l, 1), 3);
            return 0;
        }
        catch (Exception ex)
        {
            _lastHostException = ex;
            RaiseFromMetamethod(l, path + "." + ReadString(l, 2) + ": " + ex.Message);
            return 0;
        }
        finally
        {
            ActiveState = previous;
        }
    }

    /// <summary>
    /// Takes T from the first IList&lt;T&gt; the type implements: List&lt;int&gt; gives int. A list
    /// without that interface falls back to object.
    /// </summary>
    private static Type ListElementType(Type listType)
    {
        var generic = listType.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>));
        return generic?.GetGenericArguments()[0] ?? typeof(object);
    }

    /// <summary>
    /// Finds a member by the address of the key string, which avoids making a C# string for each
    /// access. Callers must have checked that slot 2 is a string, as lua_tolstring would convert a
    /// number in place.
    /// </summary>
    private BoundValue? FindValue(IntPtr l, Dictionary<IntPtr, BoundValue> byKey, Dictionary<string, BoundValue> byName)
    {
        nuint length;
        var address = (IntPtr)lua_tolstring_string(l, 2, &length);
        if (byKey.TryGetValue(address, out var value))
        {
            return value;
        }

        // Long names are not interned, so their address says nothing; compare the text.
        return length > MaxInternedLength && byName.TryGetValue(ReadString(l, 2)!, out value) ? value : null;
    }

    /// <summary>
    /// Frees the object's handle when Lua collects its userdata. It does not test _closed, so
    /// handles are still released during closing while Decode finds the runtime. Enum values are
    /// passed over: their Value is a number, not a handle.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int GcEntry(IntPtr l)
    {
        var (runtime, _) = Decode(l);
        var header = Header(l, 1);
        if (runtime != null && header != null && header->Magic == UserDataHeader.ObjectMagic)
        {
            runtime.FreeHandle(header->Value);
        }

        return 0;
    }

    /// <summary>
    /// Reference types are equal by identity, even if they override Equals. Value types compare by
    /// content, because two boxes of the same value are different objects. A failure counts as
    /// unequal.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int EqualsEntry(IntPtr l)
    {
        var (runtime, _) = Decode(l);
        bool equal = false;
        try
        {
            if (runtime != null)
            {
                var a = runtime.ReadHostObject(l, 1);
                var b = runtime.ReadHostObject(l, 2);
                // Engine objects compare as the engine does: a destroyed object equals any other
                // destroyed object, as both stand for nil.
                equal = ReferenceEquals(a, b)
                    || (a != null && b != null && ((IsDestroyed(a) && IsDestroyed(b)) || (a.GetType().IsValueType && a.Equals(b))));
            }
        }
        catch (Exception)
        {
            equal = false;
        }

        lua_pushboolean(l, equal ? 1 : 0);
        return 1;
    }

    /// <summary>
    /// An enum value gives its name, or its number if it has none: an unnamed 7 prints as "7". If
    /// the object's ToString throws, the class path is used, so printing does not fail.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int ToStringEntry(IntPtr l)
    {
        var (runtime, index) = Decode(l);
        string text;
        try
        {
            var header = Header(l, 1);
            if (runtime is null || header == null)
            {
                text = "userdata";
            }
            else if (header->Magic == UserDataHeader.EnumMagic)
            {
                var info = runtime.Binding.Classes[header->ClassIndex];
                text = info.EnumNames.TryGetValue(header->Value, out var name) ? name : header->Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            else
            {
                text = runtime.ReadHostObject(l, 1)?.ToString() ?? "null";
            }
        }
        catch (Exception)
        {
            text = runtime?.Binding.Classes[index].Path ?? "userdata";
        }

        PushStringValue(l, text);
        return 1;
    }

    /// <summary>
    /// Gives the element count for the # operator, or 0 when there is no collection or counting
    /// fails. As indexes start at 0, the last element is at #list - 1.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int LengthEntry(IntPtr l)
    {
        var (runtime, _) = Decode(l);
        int count = 0;
        try
        {
            if (runtime?.ReadHostObject(l, 1) is ICollection collection)
            {
                count = collection.Count;
            }
        }
        catch (Exception)
        {
            count = 0;
        }

        lua_pushinteger(l, count);
        return 1;
    }
}
