namespace Quillmarsh.Lua;

/// <summary>Describes one member that a binding makes reachable from scripts.</summary>
/// <param name="ClassPath">The dotted path of the class table ("Global", "LuaHost.AppConst").</param>
/// <param name="Name">The member name as scripts write it.</param>
/// <param name="Kind">Method, field, property or constructor.</param>
/// <param name="Access">Read-only or read-write for fields and properties; null for methods and constructors.</param>
/// <param name="IsStatic">True for members of the class table, false for members of instances.</param>
public sealed record LuaMemberDescription(string ClassPath, string Name, LuaMemberKind Kind, LuaAccess? Access, bool IsStatic);
