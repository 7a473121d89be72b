namespace Quillmarsh.Lua;

/// <summary>Says whether scripts may only read a bound field or property, or also write it.</summary>
public enum LuaAccess
{
    /// <summary>Scripts read the value; a write raises a script error.</summary>
    ReadOnly,

    /// <summary>Scripts read and write the value.</summary>
    ReadWrite,
}
