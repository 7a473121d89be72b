namespace Quillmarsh.Lua;

/// <summary>The one way the host calls into the scripts: the call, with the error policy the call site chose.</summary>
/// <remarks>
/// Errors logged under <see cref="OnScriptError.LogAndGoOn"/> all read the same way ("what: message",
/// then the Lua traceback) and go to the runtime's <see cref="LuaRuntime.ErrorLog"/>.
/// </remarks>
public static class ScriptCall
{
    /// <summary>Runs a call into the scripts; under <see cref="OnScriptError.LogAndGoOn"/> answers false when the script failed.</summary>
    /// <param name="policy">What a script error does.</param>
    /// <param name="function">The function called (its runtime's log receives the error), or null to call nothing.</param>
    /// <param name="what">Names the call in the log line ("click on Start", "LuaScriptMgr CallFunction Game.OnInit").</param>
    /// <param name="call">The call itself.</param>
    public static bool Run(OnScriptError policy, LuaFunctionRef? function, string what, Action<LuaFunctionRef> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (function is null)
        {
            return true;
        }
        return Run(policy, function.Runtime, what, () => call(function));
    }

    /// <summary>Runs a call into the scripts of a runtime; under <see cref="OnScriptError.LogAndGoOn"/> answers false when the script failed.</summary>
    public static bool Run(OnScriptError policy, LuaRuntime? runtime, string what, Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (policy == OnScriptError.ReportToCaller)
        {
            call();
            return true;
        }
        try
        {
            call();
            return true;
        }
        catch (LuaScriptException ex)
        {
            Log(runtime, what, ex);
            return false;
        }
    }

    /// <summary>Runs a call into the scripts for its result; under <see cref="OnScriptError.LogAndGoOn"/> a failed script gives <paramref name="fallback"/>.</summary>
    public static T Get<T>(OnScriptError policy, LuaRuntime? runtime, string what, Func<T> call, T fallback)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (policy == OnScriptError.ReportToCaller)
        {
            return call();
        }
        try
        {
            return call();
        }
        catch (LuaScriptException ex)
        {
            Log(runtime, what, ex);
            return fallback;
        }
    }

    /// <summary>Gives the log line of a script error: "what: message", then the Lua traceback when there is one.</summary>
    public static string Describe(string what, LuaScriptException error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return $"{what}: {error.Message}" + (error.LuaTraceback.Length > 0 ? "\n" + error.LuaTraceback : "");
    }

    /// <summary>Writes a script error to the runtime's error log (standard error when it has none); the same error again is only counted.</summary>
    public static void Log(LuaRuntime? runtime, string what, LuaScriptException error)
    {
        var line = Describe(what, error);
        ScriptErrors.Report(runtime, line, runtime?.ErrorLog ?? Console.Error.WriteLine);
    }
}
