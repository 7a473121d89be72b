using System.Reflection;

namespace Quillmarsh.Lua;

/// <summary>Lists the members of one class that scripts may reach; everything not listed stays out of reach.</summary>
/// <remarks>
/// Each call checks the member against the class at once, so a list that names a missing member,
/// or asks to write something C# cannot write, fails when the binding is built rather than when a
/// script first touches it.
/// </remarks>
public class LuaClassBuilder
{
    private const BindingFlags AllPublic = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy;

    internal LuaClassBuilder(LuaBinding binding, Type type, string path)
    {
        Binding = binding;
        Type = type;
        Path = path;
    }

    internal LuaBinding Binding { get; }

    internal Type Type { get; }

    internal string Path { get; }

    internal List<(string Name, List<MethodInfo> Overloads)> MethodList { get; } = [];

    internal List<(MemberInfo Member, LuaAccess Access)> ValueList { get; } = [];

    internal bool HasConstructor { get; private set; }

    /// <summary>Binds every public overload of the named method.</summary>
    public LuaClassBuilder Method(string name)
    {
        Binding.CheckOpen();
        var found = Type.GetMethods(AllPublic).Where(m => m.Name == name && !m.IsGenericMethodDefinition && !m.IsSpecialName).ToList();
        if (found.Count == 0)
        {
            throw new LuaBindingException($"{Path}: no public method named '{name}'");
        }

        // Overloads with by-reference or span parameters cannot be called from scripts: when the
        // method has others, those are the ones bound (a method with none still fails when built).
        var callable = found.Where(m => m.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike)).ToList();
        if (callable.Count > 0)
        {
            found = callable;
        }

        AddOverloads(name, found);
        return this;
    }

    /// <summary>Binds one overload of the named method, chosen by its parameter types; the other overloads stay unbound.</summary>
    public LuaClassBuilder Method(string name, params Type[] parameterTypes)
    {
        Binding.CheckOpen();
        var method = Type.GetMethod(name, AllPublic, parameterTypes)
            ?? throw new LuaBindingException($"{Path}: no public method {name}({string.Join(", ", parameterTypes.Select(t => t.Name))})");
        AddOverloads(name, [method]);
        return this;
    }

    /// <summary>Binds every public overload of each named method.</summary>
    public LuaClassBuilder Methods(params string[] names)
    {
        foreach (var name in names)
        {
            Method(name);
        }

        return this;
    }

    /// <summary>Binds a field with the given access.</summary>
    /// <remarks>
    /// A script cannot tell a field from a property, so a static property stands in for a field of
    /// its name: the host keeps some values that were static fields per engine, behind static
    /// properties of the same names.
    /// </remarks>
    public LuaClassBuilder Field(string name, LuaAccess access)
    {
        Binding.CheckOpen();
        var field = Type.GetField(name, AllPublic);
        if (field is null && Type.GetProperty(name, AllPublic) is { GetMethod.IsStatic: true })
        {
            return Property(name, access);
        }

        if (field is null)
        {
            throw new LuaBindingException($"{Path}: no public field named '{name}'");
        }

        if (access == LuaAccess.ReadWrite && (field.IsInitOnly || field.IsLiteral))
        {
            throw new LuaBindingException($"{Path}.{name} is listed as writable but the field is read-only");
        }

        AddValue(field, access);
        return this;
    }

    /// <summary>Binds each named field with the given access.</summary>
    public LuaClassBuilder Fields(LuaAccess access, params string[] names)
    {
        foreach (var name in names)
        {
            Field(name, access);
        }

        return this;
    }

    /// <summary>Binds a property with the given access.</summary>
    public LuaClassBuilder Property(string name, LuaAccess access)
    {
        Binding.CheckOpen();
        var property = Type.GetProperty(name, AllPublic) ?? throw new LuaBindingException($"{Path}: no public property named '{name}'");
        if (property.GetMethod is not { IsPublic: true })
        {
            throw new LuaBindingException($"{Path}.{name} has no public getter");
        }

        if (access == LuaAccess.ReadWrite && property.SetMethod is not { IsPublic: true })
        {
            throw new LuaBindingException($"{Path}.{name} is listed as writable but the property has no public setter");
        }

        if (property.GetIndexParameters().Length > 0)
        {
            throw new LuaBindingException($"{Path}.{name} is an indexer, which the binding does not expose by name");
        }

        AddValue(property, access);
        return this;
    }

    /// <summary>Binds each named property with the given access.</summary>
    public LuaClassBuilder Properties(LuaAccess access, params string[] names)
    {
        foreach (var name in names)
        {
            Property(name, access);
        }

        return this;
    }

    /// <summary>Binds the public constructors, reached from scripts as <c>Class.New(...)</c>.</summary>
    public LuaClassBuilder Constructor()
    {
        Binding.CheckOpen();
        if (Type.IsAbstract || (!Type.IsValueType && Type.GetConstructors().Length == 0))
        {
            throw new LuaBindingException($"{Path} has no public constructor");
        }

        HasConstructor = true;
        return this;
    }

    private void AddOverloads(string name, List<MethodInfo> overloads)
    {
        var entry = MethodList.FirstOrDefault(m => m.Name == name);
        if (entry.Overloads is null)
        {
            MethodList.Add((name, overloads));
            return;
        }

        foreach (var m in overloads.Where(m => !entry.Overloads.Contains(m)))
        {
            entry.Overloads.Add(m);
        }
    }

    private void AddValue(MemberInfo member, LuaAccess access)
    {
        if (ValueList.Any(v => v.Member.Name == member.Name) || MethodList.Any(m => m.Name == member.Name))
        {
            throw new LuaBindingException($"{Path}.{member.Name} is listed twice");
        }

        ValueList.Add((member, access));
    }
}
