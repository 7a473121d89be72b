/*
 * Checks that code under src/Host refers only to folders ranked below its own. LayerOrder turns
 * the README's table into ranks, Arrows scans the sources for names of other host folders, and
 * Upward turns each forbidden or unranked pair into a message. The two facts apply this to the
 * real sources, while the theory runs the same three steps on a one-file temporary folder with a
 * fixed table, so the checker itself is tested.
 */
using System.Text.RegularExpressions;

namespace Quillmarsh.Host.Tests;

/// <summary>The folders of src/Host use only the folders below them, in the order src/Host/README.md gives.</summary>
public sealed partial class LayeringTests
{
    /// <summary>
    /// Resolved once, when the class's statics are initialised; if the solution file is not found,
    /// the tests fail with a type initialisation error that wraps the exception from
    /// RepositoryRoot.
    /// </summary>
    private static readonly string s_hostFolder = Path.Combine(RepositoryRoot(), "src", "Host");

    [Fact]
    public void EveryReferenceBetweenFoldersPointsDown()
    {
        var ranks = LayerOrder(File.ReadAllText(Path.Combine(s_hostFolder, "README.md")));
        // Arrows is a lazy iterator, so the list keeps the files from being read twice.
        var arrows = Arrows(s_hostFolder).ToList();
        // Without this floor, a wrong path or a broken pattern would find no arrows and the test
        // would pass without checking anything.
        Assert.True(arrows.Count > 100, "the sources were not read");
        var upward = Upward(arrows, ranks);
        Assert.True(upward.Count == 0, string.Join("\n", upward));
    }

    [Fact]
    public void EveryFolderOfTheHostHasALayer()
    {
        var ranks = LayerOrder(File.ReadAllText(Path.Combine(s_hostFolder, "README.md")));
        // Covers folders that no arrow touches, which the other fact cannot notice. Only the
        // direct children of src/Host are looked at.
        var folders = Directory.GetDirectories(s_hostFolder).Select(Path.GetFileName).Where(n => n is not ("bin" or "obj")).Order().ToList();
        var missing = folders.Where(f => !ranks.ContainsKey(f!)).ToList();
        Assert.True(missing.Count == 0, "folders with no layer in src/Host/README.md: " + string.Join(", ", missing));
    }

    /// <summary>
    /// Each row is a file path, its source and the one message expected; an empty message means
    /// that no arrow may be reported.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // A using of a higher folder, of a lower one, of one before it in its own layer, of one after
        // it there, a static using, a qualified name, a comment, the root files.
        { "net/A.cs", "namespace Quillmarsh.Host.net;\nusing Quillmarsh.Host.bridge;", "net/A.cs:2 uses Quillmarsh.Host.bridge: net (middle) must not use bridge (top), which lies above it" },
        { "net/A.cs", "using Quillmarsh.Host.util;\nnamespace Quillmarsh.Host.net;", "" },
        { "util/A.cs", "using Quillmarsh.Host.diagnostics;\nnamespace Quillmarsh.Host.util;", "" },
        { "diagnostics/A.cs", "using Quillmarsh.Host.util;\nnamespace Quillmarsh.Host.diagnostics;", "diagnostics/A.cs:1 uses Quillmarsh.Host.util: diagnostics (bottom) must not use util (bottom), which lies above it" },
        { "net/A.cs", "using static Quillmarsh.Host.startup.StartUp;\nnamespace Quillmarsh.Host.net;", "net/A.cs:1 uses Quillmarsh.Host.startup: net (middle) must not use startup (top), which lies above it" },
        { "util/A.cs", "namespace Quillmarsh.Host.util;\nclass A { object b = new Quillmarsh.Host.net.Global(); }", "util/A.cs:2 uses Quillmarsh.Host.net: util (bottom) must not use net (middle), which lies above it" },
        { "util/A.cs", "namespace Quillmarsh.Host.util;\n// Quillmarsh.Host.bridge is not used here\nint a; // nor Quillmarsh.Host.net", "" },
        { "A.cs", "namespace Quillmarsh.Host;\nusing Quillmarsh.Host.util;", "A.cs:2 uses Quillmarsh.Host.util: the root (root) must not use util (bottom), which lies above it" },
        { "misc/A.cs", "namespace Quillmarsh.Host.misc;\nusing Quillmarsh.Host.util;", "misc/A.cs:2 uses Quillmarsh.Host.util: misc has no layer in src/Host/README.md" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnUpwardArrowIsNamedWithItsFileAndLine(string file, string source, string message)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
        // Gives diagnostics rank 1, util 2, net 3, bridge 4 and startup 5. Order counts inside a
        // layer too: util may use diagnostics, but diagnostics using util goes from 1 to 2 and is
        // reported.
        var ranks = LayerOrder("""
            | layer | folders |
            |---|---|
            | bottom | `diagnostics`, `util` |
            | middle | `net` |
            | top | `bridge`, `startup` |
            """);
        var upward = Upward(Arrows(folder.Path).ToList(), ranks);
        Assert.Equal(message.Length == 0 ? [] : [message.Replace('/', Path.DirectorySeparatorChar)], upward);
    }

    /// <summary>The rank of each folder: its place in the README's layer table, read row by row and left to right (the root files come first), and its layer's name.</summary>
    private static Dictionary<string, (int Rank, string Layer)> LayerOrder(string readme)
    {
        // The root files have the empty name and rank 0, below each folder, so any reference from
        // them to a folder counts as upward.
        var ranks = new Dictionary<string, (int, string)>(StringComparer.Ordinal) { [""] = (0, "root") };
        foreach (var line in readme.Split('\n'))
        {
            // A row such as "| middle | `net` |" splits into four cells, empty ones at both ends,
            // which puts the layer in cell 1 and the folders in cell 2.
            var cells = line.Trim().Split('|', StringSplitOptions.TrimEntries);
            // Skips prose, the heading row and the dashes, none of which has a backquoted name in
            // the second column.
            if (cells.Length < 4 || !cells[2].Contains('`', StringComparison.Ordinal))
            {
                continue;
            }
            foreach (Match m in FolderName().Matches(cells[2]))
            {
                // The count before insertion serves as the next rank, starting at 1 because the
                // root is already there. Asterisks are trimmed so a bold layer name reads plainly
                // in messages.
                ranks[m.Groups[1].Value] = (ranks.Count, cells[1].Trim('*'));
            }
        }
        return ranks;
    }

    /// <summary>
    /// From and To are folder names, with From empty for the root; File is relative to the scanned
    /// folder and Line counts from 1.
    /// </summary>
    private sealed record Arrow(string File, int Line, string From, string To);

    /// <summary>Each using and each namespace-qualified name of one host folder in the code of another.</summary>
    private static IEnumerable<Arrow> Arrows(string root)
    {
        foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, path);
            if (relative.StartsWith("bin", StringComparison.Ordinal) || relative.StartsWith("obj", StringComparison.Ordinal))
            {
                continue;
            }
            var lines = File.ReadAllLines(path);
            // The folder a file belongs to comes from its first matching namespace line, not from
            // its path. With no such line, or with plain Quillmarsh.Host, it counts as root.
            var ns = lines.Select(l => FileNamespace().Match(l)).FirstOrDefault(m => m.Success);
            string from = ns?.Groups[1].Value ?? "";
            for (int i = 0; i < lines.Length; i++)
            {
                var code = lines[i].TrimStart();
                if (code.StartsWith("//", StringComparison.Ordinal) || code.StartsWith("namespace ", StringComparison.Ordinal))
                {
                    continue;
                }
                // Cuts a trailing comment, so "int a; // nor Quillmarsh.Host.net" is searched only
                // as "int a; ".
                int comment = code.IndexOf("//", StringComparison.Ordinal);
                if (comment >= 0)
                {
                    code = code[..comment];
                }
                foreach (Match m in HostName().Matches(code))
                {
                    // Names within the file's own folder are no arrow.
                    if (m.Groups[1].Value != from)
                    {
                        yield return new Arrow(relative, i + 1, from, m.Groups[1].Value);
                    }
                }
            }
        }
    }

    private static List<string> Upward(List<Arrow> arrows, Dictionary<string, (int Rank, string Layer)> ranks)
    {
        string Name(string folder) => folder.Length == 0 ? "the root" : folder;
        // The rank lookups come after the ContainsKey checks, because indexing an unranked folder
        // would throw. When From has a rank, the folder to blame is To. Distinct merges repeats,
        // such as one line naming the same folder twice.
        return arrows
            .Where(a => !ranks.ContainsKey(a.From) || !ranks.ContainsKey(a.To) || ranks[a.To].Rank > ranks[a.From].Rank)
            .Select(a => !ranks.ContainsKey(a.From) || !ranks.ContainsKey(a.To)
                ? $"{a.File}:{a.Line} uses Quillmarsh.Host.{a.To}: {Name(ranks.ContainsKey(a.From) ? a.To : a.From)} has no layer in src/Host/README.md"
                : $"{a.File}:{a.Line} uses Quillmarsh.Host.{a.To}: {Name(a.From)} ({ranks[a.From].Layer}) must not use {a.To} ({ranks[a.To].Layer}), which lies above it")
            .Distinct()
            .ToList();
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder until a folder holds the solution file; past the
        // drive's root Parent is null, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quillmarsh.sln")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The group takes only the first lower-case segment, so a deeper namespace counts under its
    /// top folder, and it is empty for the root namespace.
    /// </summary>
    [GeneratedRegex(@"^namespace Quillmarsh\.Host(?:\.([a-z]+))?\b")]
    private static partial Regex FileNamespace();

    /// <summary>
    /// Matches lower-case segments only, so a root type such as Quillmarsh.Host.HostContext is not
    /// taken for a folder.
    /// </summary>
    [GeneratedRegex(@"\bQuillmarsh\.Host\.([a-z]+)\b")]
    private static partial Regex HostName();

    [GeneratedRegex(@"`([a-z]+)`")]
    private static partial Regex FolderName();

    /// <summary>
    /// Inside this class Path means the property and hides System.IO.Path.
    /// </summary>
    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("qm-layers-").FullName;

        public void Dispose() => Directory.Delete(Path, true);
    }
}
