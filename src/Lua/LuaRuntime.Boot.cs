/*
 * Compiles and runs a Lua chunk that supplies what C# callbacks cannot do themselves: raising
 * errors in a script, building tracebacks and making per-object metatables. Boot runs the chunk
 * once, takes the functions and the weak objects table out of the table it returns, and keeps them
 * as registry references for the rest of the runtime. A failing callback stores its message
 * through prepare, and one of the two raisers throws it from a hook once the callback is over.
 * Both share one pending message and one saved hook.
 */
using System.Text;
using static Quillmarsh.Lua.Interop.LuaNative;

namespace Quillmarsh.Lua;

/// <summary>The Lua side of the runtime's error handling, created with every state.</summary>
public sealed unsafe partial class LuaRuntime
{
    // Runs once per state. It captures the library functions it needs, so scripts that replace
    // 'error' or 'debug' later cannot break error delivery.
    private static readonly string s_bootChunk = BuildBootChunk();

    /// <summary>
    /// The text has rules of its own. While a message is pending, a second prepare replaces it but
    /// does not save the hook again, or it could lose a debugger's hook. prepare must also be
    /// called straight from the callback's frame, since an extra Lua function between them would
    /// shift level 3 and report the wrong position.
    /// </summary>
    private static string BuildBootChunk()
    {
        var sb = new StringBuilder();
        sb.Append("""
            local error, tostring, type, setmetatable, gmatch = error, tostring, type, setmetatable, string.gmatch
            local sethook, gethook, traceback, getinfo = debug.sethook, debug.gethook, debug.traceback, debug.getinfo
            local G = _G
            local core = {}

            -- Message handler of every call from C#: keep the message and the traceback apart.
            function core.handler(e)
                if type(e) ~= "string" then e = tostring(e) end
                return { e, traceback(nil, 2) }
            end

            function core.resolve(name)
                local v = G
                for part in gmatch(name, "[^%.]+") do
                    local t = type(v)
                    if t ~= "table" and t ~= "userdata" then return nil end
                    v = v[part]
                    if v == nil then return nil end
                end
                return v
            end

            -- A metamethod running in C# cannot raise. It arms a one-shot count hook instead,
            -- which raises its message at the script's very next instruction.
            local pending, savedHook, savedMask, savedCount
            local function restore()
                if savedHook then sethook(savedHook, savedMask, savedCount) else sethook() end
                savedHook = nil
            end
            local function raiser()
                local msg = pending
                pending = nil
                restore()
                if msg ~= nil then error(msg, 0) end
            end
            -- C# calls sethook itself right after this: any instruction of ours after the hook
            -- is set would trigger it here instead of in the script.
            -- The hook fires at the next instruction, which may sit on a later line: the position
            -- is taken now, from the script function that ran the metamethod (level 3: above
            -- this function and the metamethod itself).
            function core.prepare(msg)
                local info = getinfo(3, "Sl")
                if info and info.source == "=boot" then info = nil end
                if info and info.currentline > 0 then msg = info.short_src .. ":" .. info.currentline .. ": " .. msg end
                if pending == nil then
                    local h, m, c = gethook()
                    if type(h) == "function" and h ~= raiser and h ~= core.returnRaiser then savedHook, savedMask, savedCount = h, m, c end
                end
                pending = msg
            end
            core.raiser = raiser
            -- A host method cannot raise either; it arms this return hook, which raises its message
            -- as the method's own C frame returns, so the error leaves from inside the call: a
            -- pcall or xpcall around it (even around a tail call) catches it as it would any
            -- error. The only return before that is the one of sethook itself.
            local function returnRaiser()
                local info = getinfo(2, "f")
                if info ~= nil and info.func == sethook then return end
                local msg = pending
                pending = nil
                restore()
                if msg ~= nil then error(msg, 0) end
            end
            core.returnRaiser = returnRaiser
            core.sethook = sethook
            function core.disarm()
                local msg = pending
                if msg ~= nil then
                    pending = nil
                    restore()
                end
                return msg
            end

            core.objects = setmetatable({}, { __mode = "v" })

            -- Objects of classes with instance methods get a metatable of their own that holds the
            -- methods as plain fields, so a method call is a native table lookup. Fields and
            -- properties miss it and reach the shared index function, which finds the object by
            -- the handle kept at key 0.
            local next = next
            function core.factory(methods, newindex, gc, eq, tostr, name, shared)
                local names, fns, n = {}, {}, 0
                for k, v in next, methods do n = n + 1 names[n] = k fns[n] = v end
                return function(h)
                    local t = { __newindex = newindex, __gc = gc, __eq = eq, __tostring = tostr, __name = name, [0] = h }
                    for i = 1, n do t[names[i]] = fns[i] end
                    t.__index = t
                    return setmetatable(t, shared)
                end
            end

            return core
            """);
        return sb.ToString();
    }

    /// <summary>
    /// Needs the standard libraries opened, as the chunk reads debug and string.gmatch in its first
    /// lines, and must come before Register, which uses _factoryRef.
    /// </summary>
    private void Boot()
    {
        var l = MainState;
        var bytes = Encoding.UTF8.GetBytes(s_bootChunk);
        // The leading '=' makes Lua show the rest as the chunk name unchanged. prepare compares
        // the source with "=boot" to leave out positions inside this chunk, so both texts must
        // agree.
        var name = "=boot\0"u8;
        int status;
        fixed (byte* buffer = bytes)
        fixed (byte* namePtr = name)
        {
            // The length is passed explicitly, so the buffer needs no terminator, whereas the name
            // is read as a C string and does.
            status = luaL_loadbufferx(l, buffer, (nuint)bytes.Length, namePtr, null);
        }

        if (status != StatusOk)
        {
            throw new InvalidOperationException("boot chunk: " + ReadString(l, -1));
        }

        // core.handler cannot serve this call, since the call is what creates it; the error is
        // read as a plain message instead of a table with message and traceback.
        if (PCall(l, 0, 1, 0) != StatusOk)
        {
            throw new InvalidOperationException("boot chunk: " + ReadString(l, -1));
        }

        // Each name must match a field of core. A wrong one raises nothing here: the raw read
        // gives nil, luaL_ref returns its nil reference, and the mistake shows only on use.
        _handlerRef = RefField(l, "handler");
        _resolveRef = RefField(l, "resolve");
        _returnRaiserRef = RefField(l, "returnRaiser");
        _prepareRef = RefField(l, "prepare");
        _raiserRef = RefField(l, "raiser");
        _sethookRef = RefField(l, "sethook");
        _disarmRef = RefField(l, "disarm");
        _objectsRef = RefField(l, "objects");
        _factoryRef = RefField(l, "factory");
        // Drops the core table; the values taken from it stay alive through their references.
        Pop(l, 1);
    }

    /// <summary>
    /// Expects the core table on top and leaves it there: the name is replaced by the field's
    /// value, which luaL_ref then pops. That is why Boot can call it repeatedly.
    /// </summary>
    private int RefField(IntPtr l, string name)
    {
        PushStringValue(l, name);
        lua_rawget(l, -2);
        return luaL_ref(l, RegistryIndex);
    }
}
