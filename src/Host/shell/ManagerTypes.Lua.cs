using Quillmarsh.Framework.Lua;
using Quillmarsh.Host.bridge;

namespace Quillmarsh.Host.shell;

// Plugs the Lua VM manager in, wired to the host's binding and scripts folder.
public static partial class ManagerTypes
{
    static partial void PlugLua(ref Type? type)
    {
        LuaBridge.Install();
        type = typeof(LuaScriptMgr);
    }
}
