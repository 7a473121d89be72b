using System.Diagnostics;

namespace Quillmarsh.Engine.Desktop.Text;

/// <summary>
/// Finds font files on the system through fontconfig (<c>fc-match</c>), by family name and by the
/// character a font must have. Answers are cached: each question starts the tool once.
/// </summary>
public sealed class FontLocator
{
    private readonly Dictionary<string, FontFace?> _answers = [];

    /// <summary>A face of a font file: the path and, for a collection, the face's index.</summary>
    public readonly record struct FontFace(string Path, int Index);

    /// <summary>True when fontconfig's tools are installed.</summary>
    public static bool Available { get; } = FindTool("fc-match") is not null;

    /// <summary>Finds the best face for a fontconfig pattern ("sans-serif", "DejaVu Sans:bold", "sans-serif:lang=zh-cn").</summary>
    public FontFace? Match(string pattern) => Ask(pattern);

    /// <summary>Finds a face of the given family that has <paramref name="codepoint"/>.</summary>
    public FontFace? MatchCharacter(string family, int codepoint) =>
        Ask($"{Sanitize(family)}:charset={codepoint:x}");

    private FontFace? Ask(string pattern)
    {
        if (_answers.TryGetValue(pattern, out FontFace? known))
        {
            return known;
        }
        FontFace? face = null;
        string? output = Run("fc-match", "-f", "%{file}|%{index}", pattern);
        if (output is not null)
        {
            string[] parts = output.Trim().Split('|');
            if (parts.Length == 2 && File.Exists(parts[0]) && IsLoadable(parts[0]))
            {
                face = new FontFace(parts[0], int.TryParse(parts[1], out int index) ? index : 0);
            }
        }
        _answers[pattern] = face;
        return face;
    }

    // fc-match always answers with some font; only outline formats we can read are of use.
    private static bool IsLoadable(string path)
    {
        string extension = System.IO.Path.GetExtension(path).ToLowerInvariant();
        return extension is ".ttf" or ".otf" or ".ttc";
    }

    // The pattern is passed as one argument (no shell), but a family name must not smuggle in
    // extra pattern elements of its own.
    private static string Sanitize(string family) => new(family.Where(c => c is not (':' or '=' or ',')).ToArray());

    private static string? Run(string tool, params string[] arguments)
    {
        if (FindTool(tool) is not { } path)
        {
            return null;
        }
        var start = new ProcessStartInfo(path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        try
        {
            using Process process = Process.Start(start)!;
            string text = process.StandardOutput.ReadToEnd();
            process.WaitForExit(5000);
            return process.ExitCode == 0 ? text : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    private static string? FindTool(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            string candidate = System.IO.Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
