using Quillmarsh.Framework.Lua;

namespace Quillmarsh.Host.shell;

// Plugs the Lua VM manager in; the program wires it to the host's binding and scripts folder
// (LuaBridge.Install) in its composition root.
public static partial class ManagerTypes
{
    static partial void PlugLua(ref Type? type) => type = typeof(LuaScriptMgr);
}
