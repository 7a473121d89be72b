using Quillmarsh.Framework.Core;
using Quillmarsh.Lua;

namespace Quillmarsh.Framework.Lua;

/// <summary>The Lua VM manager: starts the Lua state, runs "Main.lua", and drives the scripts' per-frame loop.</summary>
/// <remarks>
/// <para>
/// Scripts are plain files below the scripts folder (the data folder's "lua" folder), which is
/// also <c>require</c>'s search path. <see cref="InitStart"/> runs "Main.lua" and then calls its
/// global function <c>Main()</c>.
/// </para>
/// <para>
/// Scripts join the per-frame loop through two beat tables:
/// <c>UpdateBeat:Add(fn [, self])</c> is called every frame with the frame time and the unscaled
/// frame time (seconds), <c>LateUpdateBeat:Add(fn [, self])</c> after every component's update;
/// <c>:Remove(fn [, self])</c> leaves. A listener added during a beat runs from the next frame, one
/// removed during a beat is not called again, and a listener that fails is logged with its
/// traceback while the others still run.
/// </para>
/// <para>
/// Failures are logged to the engine log and answered with null: a broken script never stops the
/// frame.
/// </para>
/// </remarks>
public sealed class LuaScriptMgr : Base
{
    /// <summary>The name of the script run by <see cref="InitStart"/>.</summary>
    public const string MainScript = "Main.lua";

    private const string BeatChunk = """
        local setmetatable, xpcall, traceback, type, error, tostring = setmetatable, xpcall, debug.traceback, type, error, tostring
        local Beat = {}
        Beat.__index = Beat

        local function new(name) return setmetatable({ name = name, list = {}, dirty = false }, Beat) end

        function Beat:Add(fn, obj)
            if type(fn) ~= "function" then error(self.name .. ":Add expects a function", 2) end
            local list = self.list
            for i = 1, #list do
                local e = list[i]
                if e.fn == fn and e.obj == obj and not e.removed then return end
            end
            list[#list + 1] = { fn = fn, obj = obj }
        end

        function Beat:Remove(fn, obj)
            local list = self.list
            for i = 1, #list do
                local e = list[i]
                if e.fn == fn and e.obj == obj and not e.removed then
                    e.removed = true
                    self.dirty = true
                    return
                end
            end
        end

        function Beat:Count()
            local n = 0
            for _, e in ipairs(self.list) do if not e.removed then n = n + 1 end end
            return n
        end

        function Beat:__call(...)
            local list, errors = self.list, nil
            for i = 1, #list do
                local e = list[i]
                if not e.removed then
                    local ok, err
                    if e.obj ~= nil then ok, err = xpcall(e.fn, traceback, e.obj, ...) else ok, err = xpcall(e.fn, traceback, ...) end
                    if not ok then
                        errors = errors or {}
                        errors[#errors + 1] = self.name .. ": " .. tostring(err)
                    end
                end
            end
            if self.dirty then
                local kept = {}
                for _, e in ipairs(list) do if not e.removed then kept[#kept + 1] = e end end
                self.list, self.dirty = kept, false
            end
            return errors
        end

        UpdateBeat = new("UpdateBeat")
        LateUpdateBeat = new("LateUpdateBeat")
        local update, late = UpdateBeat, LateUpdateBeat
        return function(dt, udt) return update(dt, udt) end, function() return late() end
        """;

    private LuaFunctionRef? _updateBeat;
    private LuaFunctionRef? _lateUpdateBeat;

    /// <summary>Makes the binding the state registers; set once by the host before start-up.</summary>
    public static Func<LuaBinding>? BindingFactory { get => HookValues.Of.BindingFactory; set => HookValues.Of.BindingFactory = value; }

    /// <summary>Gives the scripts folder (the data folder's "lua" folder); set once by the host before start-up.</summary>
    public static Func<string>? ScriptFolderProvider { get => HookValues.Of.ScriptFolderProvider; set => HookValues.Of.ScriptFolderProvider = value; }

    /// <summary>The running Lua state, or null before <see cref="InitStart"/> and after <see cref="Close"/>.</summary>
    public LuaRuntime? Runtime { get; private set; }

    /// <summary>The text of the first script failure since the last <see cref="TakeError"/> (the state not starting, a file missing or failing to load or run), or "".</summary>
    public string LastError { get; private set; } = "";

    /// <summary>Answers <see cref="LastError"/> and clears it, so a later failure is seen afresh.</summary>
    public string TakeError()
    {
        var error = LastError;
        LastError = "";
        return error;
    }

    private void Record(string error)
    {
        Engine.Log.Error(error);
        if (LastError.Length == 0)
        {
            LastError = error;
        }
    }

    /// <summary>The folder the scripts are run from, once started.</summary>
    public string? ScriptFolder { get; private set; }

    /// <summary>Starts the Lua state on the scripts folder, runs "Main.lua" and calls its <c>Main</c>; a second call does nothing.</summary>
    public void InitStart()
    {
        if (Runtime is { IsOpen: true })
        {
            return;
        }

        var folder = ScriptFolderProvider?.Invoke();
        if (string.IsNullOrEmpty(folder))
        {
            Record("LuaScriptMgr: no scripts folder is configured");
            return;
        }

        StartWith(BindingFactory?.Invoke(), folder);
    }

    /// <summary>
    /// Starts the Lua state with a binding on a scripts folder: the beats, the runtime's utilities
    /// (<c>class</c>, <c>Event</c>, <c>Coroutine</c>, <c>Timer</c>, <c>FrameTimer</c>, <c>Json</c>),
    /// then "Main.lua" and its <c>Main</c>; a second call does nothing.
    /// </summary>
    public void StartWith(LuaBinding? binding, string folder)
    {
        if (Runtime is { IsOpen: true })
        {
            return;
        }

        ArgumentException.ThrowIfNullOrEmpty(folder);
        try
        {
            var runtime = new LuaRuntime(binding) { ErrorLog = line => Engine.Log.Error(line) };
            // Host delegates made from script functions log and go on: their callers are engine code.
            runtime.CallbackErrorHandler = ex => ScriptCall.Log(runtime, "Lua callback", ex);
            Runtime = runtime;
            Directory.CreateDirectory(folder);
            Runtime.AddSearchPath(folder);
            ScriptFolder = Runtime.SearchPaths[0];
            var beats = Runtime.DoString(BeatChunk, "=beats");
            _updateBeat = beats[0] as LuaFunctionRef;
            _lateUpdateBeat = beats[1] as LuaFunctionRef;
            RunUtilities(Runtime);
        }
        catch (Exception ex) when (ex is LuaScriptException or LuaBindingException or IOException or UnauthorizedAccessException)
        {
            Record("LuaScriptMgr: the Lua state did not start: " + ex.Message);
            Close();
            return;
        }

        if (Runtime.FindScript(MainScript) == null)
        {
            Record($"LuaScriptMgr: {MainScript} is missing from {ScriptFolder}");
            return;
        }

        if (DoFile(MainScript) != null)
        {
            CallFunction("Main");
        }
    }

    /// <summary>Runs a script file of the scripts folder ("Launcher/Launcher"); its results, or null when it failed.</summary>
    public object?[]? DoFile(string fileName) => Guard("DoFile " + fileName, rt => rt.DoFile(fileName));

    /// <summary>Calls a script function by dotted name; its results, or null when it is missing or failed.</summary>
    public object?[]? CallFunction(string functionName, params object?[] args) => Call(OnScriptError.LogAndGoOn, functionName, args);

    /// <summary>Calls a script function by dotted name with the error policy the caller chose; its results, or null when it is missing (or failed and was logged).</summary>
    public object?[]? Call(OnScriptError policy, string functionName, params object?[] args) =>
        Runtime is { IsOpen: true } rt ? ScriptCall.Get(policy, rt, "LuaScriptMgr CallFunction " + functionName, () => rt.Call(functionName, args), null) : null;

    /// <summary>Keeps a reference to a script function by dotted name, or null.</summary>
    public LuaFunctionRef? GetLuaFunction(string functionName) => Runtime is { IsOpen: true } rt ? rt.GetFunction(functionName) : null;

    /// <summary>Keeps a reference to a script table by dotted name, or null.</summary>
    public LuaTableRef? GetTable(string tableName) => Runtime is { IsOpen: true } rt ? rt.GetTable(tableName) : null;

    /// <summary>Runs a full collection of the Lua state's garbage.</summary>
    public void LuaGC()
    {
        if (Runtime is { IsOpen: true } rt)
        {
            rt.CollectGarbage();
        }
    }

    /// <summary>Ends the Lua state; every reference the host kept stops working.</summary>
    public void Close()
    {
        _updateBeat?.Dispose();
        _lateUpdateBeat?.Dispose();
        _updateBeat = _lateUpdateBeat = null;
        Runtime?.Close();
        Runtime = null;
    }

    /// <inheritdoc/>
    protected override void OnUpdate() => Beat(_updateBeat, true);

    /// <inheritdoc/>
    protected override void OnLateUpdate() => Beat(_lateUpdateBeat, false);

    /// <inheritdoc/>
    protected override void OnDestroy() => Close();

    private void Beat(LuaFunctionRef? beat, bool withTimes)
    {
        if (beat is null || Runtime is not { IsOpen: true })
        {
            return;
        }

        var time = Engine.Time;
        var errors = ScriptCall.Get(OnScriptError.LogAndGoOn, Runtime, "LuaScriptMgr",
            () => withTimes ? beat.Invoke<float, float, object>(time.DeltaTime, time.UnscaledDeltaTime) : beat.Invoke<object>(), null);
        if (errors is LuaTableRef list)
        {
            using (list)
            {
                for (int i = 1; i <= list.Length; i++)
                {
                    ScriptErrors.Report(Runtime, list[i] as string ?? "beat listener failed", Engine.Log.Error);
                }
            }
        }
    }

    /// <summary>The runtime's utility scripts, in the order they run.</summary>
    public static IReadOnlyList<string> UtilityScripts { get; } = typeof(LuaScriptMgr).Assembly.GetManifestResourceNames()
        .Where(n => n.StartsWith(UtilityPrefix, StringComparison.Ordinal))
        .Order(StringComparer.Ordinal)
        .ToArray();

    private const string UtilityPrefix = "LuaUtilities/";

    private static void RunUtilities(LuaRuntime runtime)
    {
        foreach (var name in UtilityScripts)
        {
            using var stream = typeof(LuaScriptMgr).Assembly.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            runtime.DoString(reader.ReadToEnd(), "@" + name);
        }
    }

    private object?[]? Guard(string what, Func<LuaRuntime, object?[]?> action)
    {
        if (Runtime is not { IsOpen: true } rt)
        {
            return null;
        }

        try
        {
            return ScriptCall.Get(OnScriptError.ReportToCaller, rt, "LuaScriptMgr " + what, () => action(rt), null);
        }
        catch (LuaScriptException ex)
        {
            // Logged the one way script errors are, and kept for whoever asks what went wrong.
            Record(ScriptCall.Describe("LuaScriptMgr " + what, ex));
            return null;
        }
    }

    // The values behind the static names above, one set per engine.
    private sealed class HookValues
    {
        public static HookValues Of => PerEngine<HookValues>.Current;

        public Func<LuaBinding>? BindingFactory;
        public Func<string>? ScriptFolderProvider;
    }
}
