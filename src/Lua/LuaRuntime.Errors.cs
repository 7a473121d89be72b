using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using static Quillmarsh.Lua.Interop.LuaNative;

namespace Quillmarsh.Lua;

// The error path: the message handler that adds the traceback, reading an error into an exception,
// the host exception behind it, and the one-shot hooks that raise a host method's or a metamethod's
// failure in the script.
public sealed unsafe partial class LuaRuntime
{
    private int _handlerRef;
    private int _raiserRef;
    private int _sethookRef;
    private int _disarmRef;
    private bool _armed;
    private Exception? _lastHostException;

    /// <summary>
    /// Receives the errors of script functions that the host calls through delegates (callbacks
    /// made with "Action", "Func_bool", ... or from a function passed for a delegate parameter).
    /// When set, such an error is handed here and the delegate returns a neutral value, so a broken
    /// script callback never unwinds the host code that called it; when null, the error is thrown.
    /// </summary>
    public Action<LuaScriptException>? CallbackErrorHandler { get; set; }

    /// <summary>Receives the log lines of script errors that host calls chose to log and go on with (<see cref="OnScriptError.LogAndGoOn"/>); standard error when null.</summary>
    public Action<string>? ErrorLog { get; set; }

    private LuaScriptException ReadError(IntPtr l, int index)
    {
        // The message handler turns every error into { message, traceback }.
        string message;
        string traceback = "";
        if (lua_type(l, index) == TypeTable)
        {
            lua_rawgeti(l, index, 1);
            message = ReadString(l, -1) ?? "error";
            lua_rawgeti(l, index - 1, 2);
            traceback = (ReadString(l, -1) ?? "").Trim('\n');
            Pop(l, 2);
        }
        else
        {
            message = ReadString(l, index) ?? "error object is not a string";
        }

        var inner = _lastHostException is { } host && message.Contains(host.Message, StringComparison.Ordinal) ? host : null;
        _lastHostException = null;
        return new LuaScriptException(message, traceback, inner);
    }

    /// <summary>Makes a metamethod's failure raise in the script: arms the one-shot hook with the message.</summary>
    internal void RaiseFromMetamethod(IntPtr l, string message)
    {
        int top = PrepareRaise(l, message);
        lua_rawgeti(l, RegistryIndex, _sethookRef);
        lua_rawgeti(l, RegistryIndex, _raiserRef);
        PushStringValue(l, "");
        lua_pushinteger(l, 1);
        PCall(l, 3, 0, 0);
        lua_settop(l, top);
        _armed = true;
    }

    // Hands the message to the script side that raises it once the hook fires; gives the stack's top to return to.
    private int PrepareRaise(IntPtr l, string message)
    {
        int top = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, _prepareRef);
        PushStringValue(l, message);
        PCall(l, 1, 0, 0);
        lua_settop(l, top);
        return top;
    }

    /// <summary>Makes a host method's failure raise in the script: arms the one-shot return hook with the message; the method then returns at once.</summary>
    internal void RaiseFromMethod(IntPtr l, string message)
    {
        int top = PrepareRaise(l, message);
        lua_rawgeti(l, RegistryIndex, _sethookRef);
        lua_rawgeti(l, RegistryIndex, _returnRaiserRef);
        PushStringValue(l, "r");
        PCall(l, 2, 0, 0);
        lua_settop(l, top);
        _armed = true;
    }

    /// <summary>After a call from C#: an armed hook that never fired means the error never reached a script; report it here.</summary>
    private void CheckArmed(IntPtr l, int top = -1)
    {
        if (!_armed)
        {
            return;
        }

        _armed = false;
        int before = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, _disarmRef);
        string? message = null;
        if (PCall(l, 0, 1, 0) == StatusOk)
        {
            message = ReadString(l, -1);
        }

        lua_settop(l, before);
        if (message != null && top >= 0)
        {
            lua_settop(l, top);
            throw new LuaScriptException(message, "");
        }
    }
}
