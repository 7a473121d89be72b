namespace Quillmarsh.Lua;

/// <summary>Describes one member that a binding makes reachable from scripts.</summary>
/// <param name="ClassPath">The dotted path of the class table ("Global", "LuaHost.AppConst").</param>
/// <param name="Name">The member name as scripts write it.</param>
/// <param name="Kind">Method, field, property or constructor.</param>
/// <param name="Access">Read-only or read-write for fields and properties; null for methods and constructors.</param>
/// <param name="IsStatic">True for members of the class table, false for members of instances.</param>
public sealed record LuaMemberDescription(string ClassPath, string Name, LuaMemberKind Kind, LuaAccess? Access, bool IsStatic)
{
    /// <summary>The C# type the class table stands for.</summary>
    public Type ClassType { get; init; } = typeof(object);

    /// <summary>The path of the class that lists the member: <see cref="ClassPath"/> itself, or a registered base class whose instance member this class inherits.</summary>
    public string DeclaredBy { get; init; } = "";

    /// <summary>The C# members behind it: a method's overloads, the field or property, or the constructors; empty for the binding's own (an enum's <c>IntToEnum</c>, a list's <c>Count</c>).</summary>
    public IReadOnlyList<System.Reflection.MemberInfo> Sources { get; init; } = [];
}
