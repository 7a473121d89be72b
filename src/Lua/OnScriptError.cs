namespace Quillmarsh.Lua;

/// <summary>What a host call into the scripts does when the script fails; every call site names one.</summary>
public enum OnScriptError
{
    /// <summary>Writes the error and its Lua traceback to the runtime's error log and goes on with a neutral result: for calls the engine makes on the scripts' behalf (a click, a frame beat, a callback), where nobody could handle the error.</summary>
    LogAndGoOn,

    /// <summary>Lets the <see cref="LuaScriptException"/> reach the caller, who decides: for calls whose caller can answer a failure (a script calling back into a script, a report that must stop at its first failing listener).</summary>
    ReportToCaller,
}
