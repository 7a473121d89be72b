namespace Quillmarsh.Lua;

/// <summary>The kinds of class members a binding exposes to scripts.</summary>
public enum LuaMemberKind
{
    /// <summary>A method, with all its listed overloads.</summary>
    Method,

    /// <summary>A field.</summary>
    Field,

    /// <summary>A property.</summary>
    Property,

    /// <summary>The constructors, reached from scripts as <c>Class.New(...)</c>.</summary>
    Constructor,
}
