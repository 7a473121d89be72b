namespace Quillmarsh.Lua;

/// <summary>Reports a Lua error to C#: the script's message and the Lua traceback where it was raised.</summary>
public sealed class LuaScriptException : Exception
{
    /// <summary>Creates the exception from the Lua message and traceback.</summary>
    public LuaScriptException(string message, string traceback, Exception? inner = null)
        : base(message, inner)
    {
        LuaTraceback = traceback;
    }

    /// <summary>The Lua stack traceback at the point of the error ("" when there is none, e.g. a syntax error).</summary>
    public string LuaTraceback { get; }

    /// <inheritdoc />
    public override string ToString() =>
        LuaTraceback.Length == 0 ? base.ToString() : Message + "\n" + LuaTraceback + "\n" + base.ToString();
}
