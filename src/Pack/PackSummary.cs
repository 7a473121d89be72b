/*
 * Holds the counts, folders and changed paths of one finished build and turns them into the text
 * shown at the end of a run. Packer.Run sets the values once, after its output is written, and
 * Program prints ToString unless the run is quiet.
 */
using System.Text;

namespace Quillmarsh.Pack;

/// <summary>What a build produced and what changed against the last publish (or the last build).</summary>
internal sealed class PackSummary
{
    public int ResourceVersion { get; init; }
    public int Files { get; init; }
    public long Bytes { get; init; }
    public int LaunchFiles { get; init; }
    public int Bundles { get; init; }
    public int PackageFiles { get; init; }
    public string Baseline { get; init; } = "";
    /// <summary>
    /// When this is false, Packer leaves Added, Changed and Removed empty although every file is
    /// new, so ToString has to test this flag and not the counts.
    /// </summary>
    public bool HasBaseline { get; init; }
    public IReadOnlyList<string> Added { get; init; } = [];
    public IReadOnlyList<string> Changed { get; init; } = [];
    public IReadOnlyList<string> Removed { get; init; } = [];
    public string OutputFolder { get; init; } = "";
    public string? PublishFolder { get; init; }

    private const int LISTED = 10;

    /// <summary>The summary as printed at the end of a run.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        // Launch files are a subset of Files, so the game count is the remainder: 120 files with
        // 20 launch files print as 20 launch, 100 game.
        sb.Append($"resource version {ResourceVersion}: {Files} files, {Bytes:N0} bytes ({LaunchFiles} launch, {Files - LaunchFiles} game), {Bundles} bundles");
        if (PackageFiles > 0)
        {
            sb.Append($", {PackageFiles} package-only files");
        }
        sb.Append('\n');
        sb.Append("package content: ").Append(OutputFolder).Append('\n');
        if (PublishFolder is not null)
        {
            sb.Append("published: ").Append(PublishFolder).Append('\n');
        }
        if (!HasBaseline)
        {
            sb.Append($"changes: everything is new ({Baseline})\n");
            return sb.ToString();
        }
        sb.Append($"changes since {Baseline}: {Added.Count} added, {Changed.Count} changed, {Removed.Count} removed\n");
        List("+", Added);
        List("~", Changed);
        List("-", Removed);
        return sb.ToString();

        void List(string mark, IReadOnlyList<string> paths)
        {
            foreach (var path in paths.Take(LISTED))
            {
                sb.Append("  ").Append(mark).Append(' ').Append(path).Append('\n');
            }
            // The counts line above always gives full totals; only the listing is cut. With 13
            // added paths, ten are printed and then "… and 3 more".
            if (paths.Count > LISTED)
            {
                sb.Append($"  {mark} … and {paths.Count - LISTED} more\n");
            }
        }
    }
}
