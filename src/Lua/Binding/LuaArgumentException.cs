namespace Quillmarsh.Lua.Binding;

/// <summary>An argument on the Lua stack that is not of the kind the parameter needs; the caller names the method.</summary>
internal sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(int index, string expected)
        : base($"{expected} expected")
    {
        Index = index;
        Expected = expected;
    }

    /// <summary>The stack index of the argument.</summary>
    public int Index { get; }

    public string Expected { get; }
}
