using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Quillmarsh.Lua.Binding;

namespace Quillmarsh.Lua;

/// <summary>The list of host classes, enums and delegate constructors that scripts can reach, with every member named.</summary>
/// <remarks>
/// A binding is described once and then shared: each <see cref="LuaRuntime"/> created with it
/// registers the same tables. Member lookups, overload lists and compiled invokers are worked out
/// once, when the first runtime uses the binding; after that the list cannot change.
/// </remarks>
public sealed class LuaBinding
{
    private readonly List<LuaClassBuilder> _builders = [];
    private readonly List<(Type Type, string Name, string? Module)> _enums = [];
    private readonly List<(Type Type, string Name, string? Table)> _delegates = [];
    private readonly List<string> _modules = [];
    private readonly object _freezeLock = new();
    private readonly ConcurrentDictionary<Type, ClassInfo> _classForType = new();
    private readonly ConcurrentDictionary<Type, Func<LuaFunctionRef, Delegate>> _delegateFactories = new();
    private readonly Dictionary<Type, int> _enumIndex = [];
    private volatile bool _frozen;

    /// <summary>
    /// Leaves out the class members for which it answers false (class path, member name) when the
    /// binding is compiled; null keeps every listed member. Checks of the binding use it to see
    /// what a script meets when a member is missing.
    /// </summary>
    public Func<string, string, bool>? MemberFilter
    {
        get;
        set
        {
            CheckOpen();
            field = value;
        }
    }

    internal List<ClassInfo> Classes { get; } = [];

    internal List<BoundMember> Members { get; } = [];

    /// <summary>Plain functions placed in a table (or the root table when the table is null).</summary>
    internal List<(string? Table, BoundMethod Method)> Functions { get; } = [];

    internal IReadOnlyList<string> Modules => _modules;

    internal ClassInfo ListClass { get; private set; } = null!;

    internal ClassInfo OpaqueClass { get; private set; } = null!;

    /// <summary>Starts the member list of a class, registered under its name in the root table or in a module table.</summary>
    public LuaClassBuilder<T> Class<T>(string name, string? module = null)
    {
        CheckOpen();
        var builder = new LuaClassBuilder<T>(this, Join(module, name));
        _builders.Add(builder);
        return builder;
    }

    /// <summary>Starts the member list of a class given by its type (for static classes, which cannot be type arguments).</summary>
    public LuaClassBuilder Class(Type type, string name, string? module = null)
    {
        CheckOpen();
        var builder = new LuaClassBuilder(this, type, Join(module, name));
        _builders.Add(builder);
        return builder;
    }

    /// <summary>Registers an enum: every member as a read-only field of its table, and <c>IntToEnum(n)</c>.</summary>
    public void Enum<T>(string name, string? module = null)
        where T : struct, Enum => Enum(typeof(T), name, module);

    /// <summary>Registers an enum given by its type.</summary>
    public void Enum(Type type, string name, string? module = null)
    {
        CheckOpen();
        if (!type.IsEnum)
        {
            throw new LuaBindingException(type.Name + " is not an enum");
        }

        _enums.Add((type, name, module));
    }

    /// <summary>Registers a delegate constructor: a function that turns a script function into a host delegate of this type.</summary>
    public void Delegate<T>(string name, string? table = null)
        where T : Delegate
    {
        CheckOpen();
        _delegates.Add((typeof(T), name, table));
    }

    /// <summary>Ensures a module table exists even when no class is registered in it yet.</summary>
    public void Module(string path)
    {
        CheckOpen();
        if (!_modules.Contains(path))
        {
            _modules.Add(path);
        }
    }

    /// <summary>Lists every member this binding makes reachable, for checks and documentation.</summary>
    public IReadOnlyList<LuaMemberDescription> Describe()
    {
        Freeze();
        var list = new List<LuaMemberDescription>();
        foreach (var c in Classes.Where(c => c.HasTable))
        {
            foreach (var m in c.Static.Values)
            {
                list.Add(ToDescription(c, m, true));
            }

            foreach (var m in c.Instance.Values)
            {
                list.Add(ToDescription(c, m, false));
            }
        }

        return list;
    }

    internal void CheckOpen()
    {
        if (_frozen)
        {
            throw new InvalidOperationException("the binding is in use by a Lua runtime and can no longer change");
        }
    }

    /// <summary>Finds the class whose metatable an object of this type gets: its own, its nearest registered base, a list, or the opaque class.</summary>
    internal ClassInfo ClassFor(Type type) =>
        _classForType.TryGetValue(type, out var info) ? info : _classForType.GetOrAdd(type, FindClass(type));

    internal Func<LuaFunctionRef, Delegate> DelegateFactory(Type delegateType) =>
        _delegateFactories.TryGetValue(delegateType, out var factory) ? factory : _delegateFactories.GetOrAdd(delegateType, BuildDelegateFactory(delegateType));

    // How to make each compiled member's first-call invoker ahead of its first call; complete once frozen.
    private readonly List<Action> _ahead = [];

    /// <summary>
    /// Makes the invoker each member's first calls run now, for all members or as many as
    /// <paramref name="until"/> leaves time for; a thread with time to spare can, so the scripts' first
    /// calls need not. Calls made meanwhile on another thread are served as always.
    /// </summary>
    /// <returns>How many were made.</returns>
    public int PrepareInvokers(CancellationToken until = default)
    {
        Freeze();
        int made = 0;
        foreach (var prepare in _ahead)
        {
            if (until.IsCancellationRequested)
            {
                break;
            }
            prepare();
            made++;
        }
        return made;
    }

    internal void Freeze()
    {
        if (_frozen)
        {
            return;
        }

        lock (_freezeLock)
        {
            if (_frozen)
            {
                return;
            }

            Compile();
            _frozen = true;
        }
    }

    private static string Join(string? module, string name) => module is null ? name : module + "." + name;

    private static LuaMemberDescription ToDescription(ClassInfo c, BoundMember m, bool isStatic) => (m switch
    {
        BoundValue v => new LuaMemberDescription(c.Path, v.Name, v.Kind, v.Access, isStatic),
        BoundMethod { IsConstructor: true } => new LuaMemberDescription(c.Path, m.Name, LuaMemberKind.Constructor, null, true),
        _ => new LuaMemberDescription(c.Path, m.Name, LuaMemberKind.Method, null, isStatic),
    }) with
    {
        ClassType = c.Type,
        DeclaredBy = m.OwnerName,
        Sources = m.Sources,
    };

    private ClassInfo FindClass(Type type)
    {
        if (TypeSpec.IsListType(type))
        {
            return ListClass;
        }

        for (var t = type; t != null; t = t.BaseType)
        {
            var found = Classes.FirstOrDefault(c => c.Kind == ClassKind.Class && c.Type == t);
            if (found != null)
            {
                return found;
            }
        }

        return OpaqueClass;
    }

    /// <summary>The class index of a registered enum type, or -1.</summary>
    internal int EnumIndex(Type type) => _enumIndex.TryGetValue(type, out int index) ? index : -1;

    private ClassInfo AddClass(ClassInfo info)
    {
        info.Index = Classes.Count;
        Classes.Add(info);
        return info;
    }

    private void AddMember(ClassInfo owner, BoundMember member, bool isStatic)
    {
        if (MemberFilter is { } keep && owner.Kind == ClassKind.Class && !keep(owner.Path, member.Name))
        {
            return;
        }

        member.Index = Members.Count;
        member.OwnerName = owner.Path;
        Members.Add(member);
        (isStatic ? owner.Static : owner.OwnInstance)[member.Name] = member;
    }

    private void Compile()
    {
        // Enums first, so that members returning an enum push it as an enum value.
        foreach (var (type, name, module) in _enums)
        {
            _enumIndex[type] = AddClass(new ClassInfo(type, name, module, ClassKind.Enum)).Index;
        }

        var classes = _builders.Select(b => (Builder: b, Info: AddClass(new ClassInfo(b.Type, b.Path[(b.Path.LastIndexOf('.') + 1)..], b.Path.Contains('.') ? b.Path[..b.Path.LastIndexOf('.')] : null, ClassKind.Class)))).ToList();
        ListClass = AddClass(new ClassInfo(typeof(IList), "List", null, ClassKind.List));
        OpaqueClass = AddClass(new ClassInfo(typeof(object), "Object", null, ClassKind.Opaque));

        foreach (var c in Classes.Where(c => c.Kind == ClassKind.Enum))
        {
            CompileEnum(c);
        }

        foreach (var (builder, info) in classes)
        {
            CompileClass(builder, info);
        }

        CompileList(ListClass);
        foreach (var c in Classes)
        {
            ResolveBase(c);
        }

        foreach (var (type, name, table) in _delegates)
        {
            var factory = DelegateFactory(type);
            var typeSpec = TypeSpec.For(typeof(LuaFunctionRef));
            var method = new BoundMethod(name, true, [new BoundOverload([typeSpec], (rt, l) =>
            {
                var function = rt.ReadAs(l, 1, typeof(LuaFunctionRef)) as LuaFunctionRef
                    ?? throw new LuaBindingException($"{name} expects a function");
                rt.PushAny(l, factory(function));
                return 1;
            }, "(function)")], null);
            method.Index = Members.Count;
            method.OwnerName = table ?? "";
            Members.Add(method);
            Functions.Add((table, method));
        }

        var isNil = new BoundMethod("IsNil", true, [new BoundOverload([TypeSpec.For(typeof(object))], (rt, l) =>
        {
            LuaRuntime.PushBooleanValue(l, rt.IsNilValue(l, 1));
            return 1;
        }, "(any)")], null);
        isNil.Index = Members.Count;
        Members.Add(isNil);
        Functions.Add((null, isNil));
    }

    private void CompileEnum(ClassInfo c)
    {
        var names = System.Enum.GetNames(c.Type);
        var values = System.Enum.GetValuesAsUnderlyingType(c.Type).Cast<object>().Select(Convert.ToInt64).ToArray();
        c.EnumMembers = names.Select((n, i) => (n, values[i])).ToArray();
        foreach (var (name, value) in c.EnumMembers)
        {
            c.EnumNames.TryAdd(value, name);
            int index = c.Index;
            long v = value;
            AddMember(c, new BoundValue(name, true, LuaMemberKind.Field, LuaAccess.ReadOnly, TypeSpec.For(c.Type), (rt, l, _) => rt.PushEnum(l, index, v), null), true);
        }

        int classIndex = c.Index;
        AddMember(c, new BoundMethod("IntToEnum", true, [new BoundOverload([TypeSpec.For(typeof(long))], (rt, l) =>
        {
            rt.PushEnum(l, classIndex, LuaRuntime.ReadInteger(l, 1));
            return 1;
        }, "(integer)")], null), true);
        AddMember(c, new BoundMethod("ToInt", false, [new BoundOverload([], (rt, l) =>
        {
            LuaRuntime.PushIntegerValue(l, LuaRuntime.ReadEnum(l, 1));
            return 1;
        }, "()")], c.Type), false);
    }

    private void CompileClass(LuaClassBuilder builder, ClassInfo c)
    {
        foreach (var (name, overloads) in builder.MethodList)
        {
            foreach (var group in overloads.GroupBy(m => m.IsStatic))
            {
                var compiled = group.Select(m => MemberCompiler.CompileMethod(m, EnumIndex, _ahead)).ToArray();
                AddMember(c, new BoundMethod(name, group.Key, compiled, group.Key ? null : c.Type) { Sources = group.ToArray() }, group.Key);
            }
        }

        foreach (var (member, access) in builder.ValueList)
        {
            bool isStatic = member is FieldInfo f ? f.IsStatic : ((PropertyInfo)member).GetMethod!.IsStatic;
            var type = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            var kind = member is FieldInfo ? LuaMemberKind.Field : LuaMemberKind.Property;
            var getter = MemberCompiler.CompileGetter(member, EnumIndex, _ahead);
            var setter = access == LuaAccess.ReadWrite ? MemberCompiler.CompileSetter(member, _ahead) : null;
            AddMember(c, new BoundValue(member.Name, isStatic, kind, access, TypeSpec.For(type), getter, setter) { Sources = [member] }, isStatic);
        }

        if (builder.HasConstructor)
        {
            // Constructors with by-reference or span parameters cannot be called from scripts; the others can.
            var usable = c.Type.GetConstructors()
                .Where(ctor => ctor.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike))
                .ToArray();
            var overloads = usable.Select(ctor => MemberCompiler.CompileConstructor(ctor, EnumIndex, _ahead)).ToList();
            if (c.Type.IsValueType && overloads.All(o => o.Parameters.Length != 0))
            {
                overloads.Insert(0, MemberCompiler.CompileDefaultStruct(c.Type, EnumIndex, _ahead));
            }

            var ctorMethod = new BoundMethod("New", true, overloads.ToArray(), null) { IsConstructor = true, Sources = usable };
            AddMember(c, ctorMethod, true);
        }
    }

    private void CompileList(ClassInfo c)
    {
        var intSpec = TypeSpec.For(typeof(int));
        ValueGetter count = (rt, l, target) => LuaRuntime.PushIntegerValue(l, ((ICollection)target!).Count);
        AddMember(c, new BoundValue("Length", false, LuaMemberKind.Property, LuaAccess.ReadOnly, intSpec, count, null), false);
        AddMember(c, new BoundValue("Count", false, LuaMemberKind.Property, LuaAccess.ReadOnly, intSpec, count, null), false);
    }

    private void ResolveBase(ClassInfo c)
    {
        if (c.Kind == ClassKind.Class)
        {
            for (var t = c.Type.BaseType; t != null; t = t.BaseType)
            {
                var b = Classes.FirstOrDefault(x => x.Kind == ClassKind.Class && x.Type == t);
                if (b != null)
                {
                    c.Base = b;
                    break;
                }
            }
        }

        // Flatten own members over those of the registered bases, nearest first, so an instance
        // lookup is one dictionary probe.
        for (var k = c; k != null; k = k.Base)
        {
            foreach (var (name, member) in k.OwnInstance)
            {
                c.Instance.TryAdd(name, member);
            }
        }
    }

    private static Func<LuaFunctionRef, Delegate> BuildDelegateFactory(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new LuaBindingException(delegateType.Name + " is not a delegate type");
        var function = Expression.Parameter(typeof(LuaFunctionRef), "function");
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object))));
        Expression body;
        if (invoke.ReturnType == typeof(void))
        {
            body = Expression.Call(function, typeof(LuaFunctionRef).GetMethod(nameof(LuaFunctionRef.CallWith), BindingFlags.NonPublic | BindingFlags.Instance)!, args);
        }
        else
        {
            var call = typeof(LuaFunctionRef).GetMethod(nameof(LuaFunctionRef.CallFor), BindingFlags.NonPublic | BindingFlags.Instance)!.MakeGenericMethod(invoke.ReturnType);
            body = Expression.Call(function, call, args);
        }

        var lambda = Expression.Lambda(delegateType, body, parameters);
        var factory = Expression.Lambda<Func<LuaFunctionRef, Delegate>>(lambda, function);
        return factory.Compile();
    }
}
