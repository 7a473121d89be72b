namespace Quillmarsh.Lua;

/// <summary>Reports a misuse of the binding: a member list naming something that does not exist, or a script passing the wrong values.</summary>
public sealed class LuaBindingException : Exception
{
    /// <summary>Creates the exception with its message.</summary>
    public LuaBindingException(string message)
        : base(message)
    {
    }
}
