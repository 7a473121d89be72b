using Quillmarsh.Framework.Lua;

namespace Quillmarsh.Framework.Core;

// The Lua VM manager's accessor, beside the framework's other manager accessors.
public abstract partial class Base
{
    /// <summary>The Lua VM manager, or null before it is registered.</summary>
    protected LuaScriptMgr? LuaManager => facade?.GetManager<LuaScriptMgr>(FrameworkNames.LuaManager);
}
