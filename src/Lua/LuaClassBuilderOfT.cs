namespace Quillmarsh.Lua;

/// <summary>The member list of one class, typed so a binding reads as a list of its members.</summary>
/// <typeparam name="T">The bound class.</typeparam>
public sealed class LuaClassBuilder<T> : LuaClassBuilder
{
    internal LuaClassBuilder(LuaBinding binding, string path)
        : base(binding, typeof(T), path)
    {
    }
}
