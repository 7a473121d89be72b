namespace Quillmarsh.Lua.Binding;

/// <summary>One member of a bound class as scripts see it.</summary>
internal abstract class BoundMember
{
    protected BoundMember(string name, bool isStatic)
    {
        Name = name;
        IsStatic = isStatic;
    }

    public string Name { get; }

    public bool IsStatic { get; }

    /// <summary>The position of the member in its binding; scripts' closures carry it as an upvalue.</summary>
    public int Index { get; set; }

    /// <summary>The class table name that error messages show ("Global", "LuaHost.AppConst").</summary>
    public string OwnerName { get; set; } = "";

    /// <summary>The C# members behind it, for descriptions; empty for members the binding makes itself.</summary>
    public System.Reflection.MemberInfo[] Sources { get; set; } = [];
}
