namespace Quillmarsh.Lua.Binding;

/// <summary>A class as the binding registers it: where its table lives and which members scripts reach.</summary>
internal sealed class ClassInfo
{
    public ClassInfo(Type type, string name, string? module, ClassKind kind)
    {
        Type = type;
        Name = name;
        Module = module;
        Kind = kind;
        Path = module is null ? name : module + "." + name;
    }

    public Type Type { get; }

    public string Name { get; }

    public string? Module { get; }

    /// <summary>The dotted path of the class table from the root table ("Global", "LuaHost.AppConst").</summary>
    public string Path { get; }

    public ClassKind Kind { get; }

    /// <summary>The position of the class in its binding (userdata carry it).</summary>
    public int Index { get; set; }

    /// <summary>True when the class has a table of its own in scripts (generic fallbacks have none).</summary>
    public bool HasTable => Kind is ClassKind.Class or ClassKind.Enum;

    /// <summary>Members reached on the class table.</summary>
    public Dictionary<string, BoundMember> Static { get; } = new(StringComparer.Ordinal);

    /// <summary>Members declared for instances of this class itself.</summary>
    public Dictionary<string, BoundMember> OwnInstance { get; } = new(StringComparer.Ordinal);

    /// <summary>Members reached on instances: this class's and those of its registered base classes.</summary>
    public Dictionary<string, BoundMember> Instance { get; } = new(StringComparer.Ordinal);

    public ClassInfo? Base { get; set; }

    /// <summary>The enum's member names and values, in declaration order.</summary>
    public (string Name, long Value)[] EnumMembers { get; set; } = [];

    /// <summary>Values of the enum by number, for naming a value in <c>tostring</c>.</summary>
    public Dictionary<long, string> EnumNames { get; } = new();
}
