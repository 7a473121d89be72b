using System.Runtime.CompilerServices;

namespace Quillmarsh.Lua;

/// <summary>
/// Where script errors go once described: the log (an error repeated every frame is written once,
/// then with a count of its repeats) and the listeners of <see cref="Reported"/> (a development
/// screen that shows it).
/// </summary>
public static class ScriptErrors
{
    /// <summary>How many repeats of the same error pass before the count is written again.</summary>
    public const int REPEATS_PER_COUNT_LINE = 600;

    private static readonly ConditionalWeakTable<object, Repeats> s_repeats = new();
    private static readonly object s_noRuntime = new();

    /// <summary>Raised for every script error (repeats too) with its runtime (null when unknown) and its description.</summary>
    public static event Action<LuaRuntime?, string>? Reported;

    /// <summary>Reports an error: written through <paramref name="log"/> unless it repeats the last one, and passed to the listeners.</summary>
    public static void Report(LuaRuntime? runtime, string line, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(line);
        ArgumentNullException.ThrowIfNull(log);
        var repeats = s_repeats.GetValue(runtime ?? s_noRuntime, _ => new Repeats());
        string? before = null;
        bool write;
        lock (repeats)
        {
            if (line == repeats.Last)
            {
                repeats.Count++;
                write = false;
                if (repeats.Count % REPEATS_PER_COUNT_LINE == 0)
                {
                    before = $"(the last script error repeated {repeats.Count} times so far)";
                }
            }
            else
            {
                if (repeats.Count > 0)
                {
                    before = $"(the last script error repeated {repeats.Count} more times)";
                }
                repeats.Last = line;
                repeats.Count = 0;
                write = true;
            }
        }
        if (before is not null)
        {
            log(before);
        }
        if (write)
        {
            log(line);
        }
        Reported?.Invoke(runtime, line);
    }

    /// <summary>Raised when the errors reported so far are out of date (the scripts were mended), so that what shows them clears.</summary>
    public static event Action<LuaRuntime?>? Cleared;

    /// <summary>Forgets a runtime's last error (the same one again is written anew) and tells the listeners that the errors so far are out of date.</summary>
    public static void Clear(LuaRuntime? runtime)
    {
        if (s_repeats.TryGetValue(runtime ?? s_noRuntime, out var repeats))
        {
            lock (repeats)
            {
                repeats.Last = null;
                repeats.Count = 0;
            }
        }
        Cleared?.Invoke(runtime);
    }

    private sealed class Repeats
    {
        public string? Last;
        public int Count;
    }
}
