using Quillmarsh.Host.util;
namespace Quillmarsh.Host.shell;

/// <summary>Gives the component types of the managers that other parts of the host supply: the Lua VM, panel, resource, HTTP and game managers.</summary>
/// <remarks>
/// Each part plugs its type in with a file of its own that implements the matching partial method,
/// for example <c>static partial void PlugHttp(ref Type? type) => type = typeof(HttpManager);</c>.
/// A slot nobody filled stays null, and the start-up command then registers nothing under that
/// name and logs it, rather than putting a stand-in in its place. Tests may set a slot directly.
/// </remarks>
public static partial class ManagerTypes
{
    private static Type? s_lua { get => SlotValues.Of.s_lua; set => SlotValues.Of.s_lua = value; }
    private static Type? s_panel { get => SlotValues.Of.s_panel; set => SlotValues.Of.s_panel = value; }
    private static Type? s_resource { get => SlotValues.Of.s_resource; set => SlotValues.Of.s_resource = value; }
    private static Type? s_http { get => SlotValues.Of.s_http; set => SlotValues.Of.s_http = value; }
    private static Type? s_game { get => SlotValues.Of.s_game; set => SlotValues.Of.s_game = value; }

    /// <summary>The Lua VM manager, registered as "LuaScriptMgr".</summary>
    public static Type? Lua
    {
        get => s_lua ?? Plugged(static (ref Type? t) => PlugLua(ref t));
        set => s_lua = value;
    }

    /// <summary>The panel service, registered as "PanelManager".</summary>
    public static Type? Panel
    {
        get => s_panel ?? Plugged(static (ref Type? t) => PlugPanel(ref t));
        set => s_panel = value;
    }

    /// <summary>The asset service, registered as "ResourceManager".</summary>
    public static Type? Resource
    {
        get => s_resource ?? Plugged(static (ref Type? t) => PlugResource(ref t));
        set => s_resource = value;
    }

    /// <summary>The HTTP request service, registered as "HttpManager".</summary>
    public static Type? Http
    {
        get => s_http ?? Plugged(static (ref Type? t) => PlugHttp(ref t));
        set => s_http = value;
    }

    /// <summary>The update driver and script launcher, registered last as "GameManager".</summary>
    public static Type? Game
    {
        get => s_game ?? Plugged(static (ref Type? t) => PlugGame(ref t));
        set => s_game = value;
    }

    /// <summary>Forgets the types set directly, leaving the plugged ones.</summary>
    public static void ResetOverrides()
    {
        s_lua = s_panel = s_resource = s_http = s_game = null;
    }

    static partial void PlugLua(ref Type? type);

    static partial void PlugPanel(ref Type? type);

    static partial void PlugResource(ref Type? type);

    static partial void PlugHttp(ref Type? type);

    static partial void PlugGame(ref Type? type);

    private delegate void Plug(ref Type? type);

    private static Type? Plugged(Plug plug)
    {
        Type? type = null;
        plug(ref type);
        return type;
    }

    // The values behind the static names above, one set per host context.
    private sealed class SlotValues
    {
        public static SlotValues Of => HostContext.Current.Part<SlotValues>();

        public Type? s_lua;
        public Type? s_panel;
        public Type? s_resource;
        public Type? s_http;
        public Type? s_game;
    }
}
