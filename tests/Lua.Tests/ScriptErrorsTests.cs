namespace Quillmarsh.Lua.Tests;

/// <summary>Script errors in the log: a repeat is counted, not written again; the count is written when another error comes and every so many repeats.</summary>
public sealed class ScriptErrorsTests
{
    [Fact]
    public void RepeatsAreCountedAndTheCountIsWrittenWhenTheErrorChanges()
    {
        using var runtime = new LuaRuntime();
        var log = new List<string>();
        var seen = new List<string>();
        void Seen(LuaRuntime? r, string line)
        {
            if (ReferenceEquals(r, runtime))
            {
                seen.Add(line);
            }
        }
        ScriptErrors.Reported += Seen;
        try
        {
            for (int i = 0; i < ScriptErrors.REPEATS_PER_COUNT_LINE + 5; i++)
            {
                ScriptErrors.Report(runtime, "a.lua:1: broke", log.Add);
            }
            ScriptErrors.Report(runtime, "b.lua:2: other", log.Add);
            ScriptErrors.Report(runtime, "a.lua:1: broke", log.Add);
        }
        finally
        {
            ScriptErrors.Reported -= Seen;
        }
        Assert.Equal(new[]
        {
            "a.lua:1: broke",
            $"(the last script error repeated {ScriptErrors.REPEATS_PER_COUNT_LINE} times so far)",
            $"(the last script error repeated {ScriptErrors.REPEATS_PER_COUNT_LINE + 4} more times)",
            "b.lua:2: other",
            "a.lua:1: broke",
        }, log);
        // The screens that show errors hear every one.
        Assert.Equal(ScriptErrors.REPEATS_PER_COUNT_LINE + 7, seen.Count);
    }

    [Fact]
    public void AClearedErrorIsWrittenAgainWhenItComesBackAndTheListenersHearTheClear()
    {
        using var runtime = new LuaRuntime();
        using var other = new LuaRuntime();
        var log = new List<string>();
        var cleared = new List<LuaRuntime?>();
        void Cleared(LuaRuntime? r)
        {
            if (ReferenceEquals(r, runtime))
            {
                cleared.Add(r);
            }
        }
        ScriptErrors.Cleared += Cleared;
        try
        {
            ScriptErrors.Report(runtime, "a.lua:1: broke", log.Add);
            ScriptErrors.Report(other, "a.lua:1: broke", log.Add);
            ScriptErrors.Report(runtime, "a.lua:1: broke", log.Add);
            // The script was mended, then broke the same way again: that is news.
            ScriptErrors.Clear(runtime);
            ScriptErrors.Report(runtime, "a.lua:1: broke", log.Add);
            // Another runtime's last error stands.
            ScriptErrors.Report(other, "a.lua:1: broke", log.Add);
        }
        finally
        {
            ScriptErrors.Cleared -= Cleared;
        }
        Assert.Equal(new[] { "a.lua:1: broke", "a.lua:1: broke", "a.lua:1: broke" }, log);
        Assert.Single(cleared);
    }
}
