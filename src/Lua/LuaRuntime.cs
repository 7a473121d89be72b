using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using Quillmarsh.Formats;
using Quillmarsh.Lua.Binding;
using static Quillmarsh.Lua.Interop.LuaNative;

namespace Quillmarsh.Lua;

/// <summary>Runs the game's Lua scripts: one Lua 5.4 state with the standard libraries and the host's binding.</summary>
/// <remarks>
/// A runtime is used from one thread (the engine's main thread). Lua errors reach C# as
/// <see cref="LuaScriptException"/>; C# exceptions inside host members reach scripts as Lua errors.
/// No Lua error ever unwinds through a C# frame: Lua's error jump across managed frames hangs the
/// process, so host functions hand their failures to a one-shot return hook that raises them as
/// the function's frame returns, and metamethods (field reads and writes) to a one-shot count hook
/// that raises them at the script's next instruction.
/// </remarks>
public sealed unsafe partial class LuaRuntime : IDisposable
{
    private const int GcCollect = 2;
    private const int GcCount = 3;
    private const int GcCountBytes = 4;

    private readonly KeraLua.Lua _lua;
    private readonly int _slot;
    private readonly List<string> _searchPaths = [];
    private int _resolveRef;
    private int _returnRaiserRef;
    private int _prepareRef;
    private int _objectsRef;
    private int _factoryRef;
    private bool _closed;

    /// <summary>Creates a state with the standard libraries, and registers the binding's tables when one is given.</summary>
    public LuaRuntime(LuaBinding? binding = null)
    {
        Binding = binding ?? new LuaBinding();
        Binding.Freeze();
        _lua = new KeraLua.Lua(true);
        MainState = _lua.Handle;
        ActiveState = MainState;
        _slot = TakeSlot(this);
        SlotCode = (long)_slot << 32;
        Boot();
        Register();
    }

    /// <summary>
    /// Tells whether a host object has been destroyed by the engine; wired by the host. Scripts see
    /// such an object as nil through <c>IsNil(obj)</c> and <c>==</c> between host objects.
    /// </summary>
    public static Func<object, bool>? DestroyedCheck { get; set; }

    /// <summary>The binding this runtime registered.</summary>
    public LuaBinding Binding { get; }

    /// <summary>True until <see cref="Close"/>.</summary>
    public bool IsOpen => !_closed;

    /// <summary>The folders searched by <see cref="DoFile"/> and by <c>require</c>, in order.</summary>
    public IReadOnlyList<string> SearchPaths => _searchPaths;

    /// <summary>The memory the Lua state uses, in bytes.</summary>
    public long MemoryBytes
    {
        get
        {
            EnsureOpen();
            return (lua_gc(MainState, GcCount, 0) * 1024L) + lua_gc(MainState, GcCountBytes, 0);
        }
    }

    internal IntPtr MainState { get; }

    /// <summary>The thread a call from C# runs on: the main thread, or the coroutine whose host call is running.</summary>
    internal IntPtr ActiveState { get; private set; }

    internal long SlotCode { get; }

    /// <summary>Adds a folder to the search path (for <see cref="DoFile"/> and <c>require</c>).</summary>
    public void AddSearchPath(string folder)
    {
        EnsureOpen();
        var full = Path.GetFullPath(folder).Replace('\\', '/').TrimEnd('/');
        if (_searchPaths.Contains(full))
        {
            return;
        }

        _searchPaths.Add(full);
        var path = string.Join(";", _searchPaths.Select(p => p + "/?.lua;" + p + "/?/init.lua"));
        DoString("package.path = ...", "=searchpath", path);
    }

    /// <summary>Runs a chunk of Lua text and returns what it returns.</summary>
    public object?[] DoString(string chunk, string chunkName = "=chunk", params object?[] args)
    {
        EnsureOpen();
        var bytes = Encoding.UTF8.GetBytes(chunk);
        return RunBuffer(bytes, chunkName, args);
    }

    /// <summary>Runs a script file and returns what it returns.</summary>
    /// <remarks>
    /// A relative name is looked up in the search path only, with or without its ".lua" ending,
    /// the way the launcher is loaded by "Launcher/Launcher"; it never reaches outside a search
    /// folder. An absolute path is run as it is.
    /// </remarks>
    public object?[] DoFile(string fileName)
    {
        EnsureOpen();
        var path = FindScript(fileName) ?? throw new LuaScriptException($"cannot find script '{fileName}'", "");
        var bytes = File.ReadAllBytes(path);
        return RunBuffer(bytes, "@" + path, []);
    }

    /// <summary>Compiles a chunk without running it; answers null when it loads, else Lua's message (a syntax error, with the chunk name and line).</summary>
    public string? CheckChunk(byte[] bytes, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        EnsureOpen();
        var l = ActiveState;
        int top = lua_gettop(l);
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* buffer = bytes)
        fixed (byte* namePtr = name)
        {
            status = luaL_loadbufferx(l, buffer, (nuint)bytes.Length, namePtr, null);
        }
        var message = status == StatusOk ? null : ReadString(l, -1) ?? "cannot load " + chunkName;
        lua_settop(l, top);
        return message;
    }

    /// <summary>Finds the file a script name stands for, or null.</summary>
    public string? FindScript(string fileName)
    {
        var name = fileName.Replace('\\', '/');
        if (Path.IsPathRooted(name))
        {
            return File.Exists(name) ? name : null;
        }

        foreach (var folder in _searchPaths)
        {
            foreach (var candidate in new[] { name, name + ".lua" })
            {
                // A script name never leaves its search folder.
                var full = SafePath.Resolve(folder, candidate);
                if (full is not null && File.Exists(full))
                {
                    return full;
                }
            }
        }

        return null;
    }

    /// <summary>Calls the script function with this dotted name ("Launcher.Update"); returns null when there is no such function.</summary>
    public object?[]? Call(string functionName, params object?[] args)
    {
        using var function = GetFunction(functionName);
        return function?.Call(args);
    }

    /// <summary>Looks up a script function by dotted name and keeps a reference to it; null when the name is not a function.</summary>
    public LuaFunctionRef? GetFunction(string functionName)
    {
        EnsureOpen();
        var l = ActiveState;
        int top = lua_gettop(l);
        if (!Resolve(l, functionName))
        {
            return null;
        }

        if (lua_type(l, -1) != TypeFunction)
        {
            lua_settop(l, top);
            return null;
        }

        var result = NewFunctionRef(l, -1);
        lua_settop(l, top);
        return result;
    }

    /// <summary>Looks up a script table by dotted name and keeps a reference to it; null when the name is not a table.</summary>
    public LuaTableRef? GetTable(string tableName)
    {
        EnsureOpen();
        var l = ActiveState;
        int top = lua_gettop(l);
        if (!Resolve(l, tableName) || lua_type(l, -1) != TypeTable)
        {
            lua_settop(l, top);
            return null;
        }

        var result = new LuaTableRef(this, luaL_ref(l, RegistryIndex));
        lua_settop(l, top);
        return result;
    }

    /// <summary>Runs a full garbage collection of the Lua state.</summary>
    public void CollectGarbage()
    {
        EnsureOpen();
        DrainReleased();
        lua_gc(MainState, GcCollect, 0);
        DrainReleased();
    }

    /// <summary>Closes the state; every kept reference stops working and is never called again.</summary>
    public void Close()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        // Closing runs the finalisers of every userdata, which look the runtime up by its slot:
        // free the slot only afterwards.
        _lua.Close();
        lock (s_slotLock)
        {
            s_slots[_slot] = null;
        }
    }

    /// <inheritdoc />
    public void Dispose() => Close();

    internal void EnsureOpen() => ObjectDisposedException.ThrowIf(_closed, this);

    /// <summary>Pushes the message handler and the function of a call from C#; returns the stack top before them.</summary>
    internal int BeginCall(IntPtr l, int functionRef)
    {
        DrainReleased();
        int top = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, _handlerRef);
        lua_rawgeti(l, RegistryIndex, functionRef);
        return top;
    }

    /// <summary>Runs a call begun with <see cref="BeginCall"/>; on return the results sit above the handler, at top + 2 onwards.</summary>
    internal void FinishCall(IntPtr l, int top, int nargs, int nresults)
    {
        int status = PCall(l, nargs, nresults, top + 1);
        if (status != StatusOk)
        {
            var error = ReadError(l, -1);
            lua_settop(l, top);
            CheckArmed(l);
            throw error;
        }

        if (_armed)
        {
            CheckArmed(l, top);
        }
    }

    /// <summary>Collects the results of a finished call into an array and clears the stack back to the top before the call.</summary>
    internal object?[] CollectResults(IntPtr l, int top)
    {
        int count = lua_gettop(l) - (top + 1);
        var results = count == 0 ? [] : new object?[count];
        for (int i = 0; i < count; i++)
        {
            results[i] = ReadAny(l, top + 2 + i);
        }

        lua_settop(l, top);
        return results;
    }

    private object?[] RunBuffer(byte[] bytes, string chunkName, object?[] args)
    {
        var l = ActiveState;
        DrainReleased();
        int top = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, _handlerRef);
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* buffer = bytes)
        fixed (byte* namePtr = name)
        {
            status = luaL_loadbufferx(l, buffer, (nuint)bytes.Length, namePtr, null);
        }

        if (status != StatusOk)
        {
            var message = ReadString(l, -1) ?? "cannot load " + chunkName;
            lua_settop(l, top);
            throw new LuaScriptException(message, "");
        }

        foreach (var arg in args)
        {
            PushAny(l, arg);
        }

        FinishCall(l, top, args.Length, MultipleReturns);
        return CollectResults(l, top);
    }

    /// <summary>Pushes the value a dotted name leads to; false (and nothing pushed) when the lookup failed.</summary>
    private bool Resolve(IntPtr l, string name)
    {
        int top = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, _resolveRef);
        PushStringValue(l, name);
        if (PCall(l, 1, 1, 0) != StatusOk)
        {
            lua_settop(l, top);
            return false;
        }

        return true;
    }
}
