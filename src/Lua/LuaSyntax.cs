namespace Quillmarsh.Lua;

/// <summary>Checks that Lua source text compiles, without running any of it.</summary>
public static class LuaSyntax
{
    /// <summary>Compiles a chunk in a state of its own; returns null when it compiles, else the compiler's message ("name:line: what is wrong").</summary>
    public static string? Check(byte[] source, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(source);
        using var lua = new KeraLua.Lua(false);
        var status = lua.LoadBuffer(source, "@" + chunkName);
        if (status == KeraLua.LuaStatus.OK)
        {
            return null;
        }
        return lua.ToString(-1) ?? chunkName + ": cannot be compiled";
    }
}
