namespace Quillmarsh.Lua.Binding;

/// <summary>A bound field or property: its getter, its setter when scripts may write it, and its declared access.</summary>
internal sealed class BoundValue : BoundMember
{
    public BoundValue(string name, bool isStatic, LuaMemberKind kind, LuaAccess access, TypeSpec type, ValueGetter getter, ValueSetter? setter)
        : base(name, isStatic)
    {
        Kind = kind;
        Access = access;
        Type = type;
        Getter = getter;
        Setter = setter;
    }

    public LuaMemberKind Kind { get; }

    public LuaAccess Access { get; }

    public TypeSpec Type { get; }

    public ValueGetter Getter { get; }

    public ValueSetter? Setter { get; }
}
