using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quillmarsh.Pack;

/// <summary>Compiles every Lua script of a build with the Lua compiler's parse-only mode, so a script that does not compile stops the build.</summary>
/// <remarks>
/// The compiler is Debian's <c>luac5.4</c> (tools/system-packages.txt); it reads the scripts and
/// writes nothing (<c>-p</c>). The first script that does not compile is reported as
/// "lua/Game/Game.lua:12: 'end' expected near &lt;eof&gt;", the compiler's own words.
/// </remarks>
public static partial class LuaCompileCheck
{
    /// <summary>The compiler run, found on the PATH.</summary>
    public const string COMPILER = "luac5.4";

    /// <summary>Checks the scripts (full path, path shown in messages); throws <see cref="PackException"/> at the first that does not compile, or when the compiler is missing.</summary>
    public static void Check(IEnumerable<(string Full, string Shown)> scripts)
    {
        // One compiler run a script: the compiler mishandles several files in one run.
        foreach (var script in scripts)
        {
            CheckOne(Path.GetFullPath(script.Full), script.Shown);
        }
    }

    private static void CheckOne(string full, string shown)
    {
        var info = new ProcessStartInfo(COMPILER) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add("-p");
        info.ArgumentList.Add(full);
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException("it did not start");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            throw new PackException("lua/", $"the scripts cannot be checked: the Lua compiler {COMPILER} cannot be started ({e.Message}); tools/ensure-packages.sh installs it");
        }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            _ = output.Result;
            if (process.ExitCode == 0)
            {
                return;
            }
            // "luac5.4: /abs/lua/Game/Game.lua:12: message": the script's path shown as in the source.
            var line = error.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            if (line.StartsWith(COMPILER + ": ", StringComparison.Ordinal))
            {
                line = line[(COMPILER.Length + 2)..];
            }
            if (line.StartsWith(full + ":", StringComparison.Ordinal) && Place().Match(line[full.Length..]) is { Success: true } at)
            {
                throw new PackException(shown + ":" + at.Groups[1].Value, at.Groups[2].Value.Trim());
            }
            throw new PackException(shown, "does not compile: " + line.Replace(full, shown, StringComparison.Ordinal).Trim());
        }
    }

    [GeneratedRegex(@"^:(\d+):(.*)$")]
    private static partial Regex Place();
}
