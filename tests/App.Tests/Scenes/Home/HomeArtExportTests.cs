using Quillmarsh.App.Scenes.Home;

namespace Quillmarsh.App.Tests.Scenes.Home;

/// <summary>The home's art in content/ is what the cabin's painter draws today.</summary>
/// <remarks>Set QUILLMARSH_WRITE_HOME_ART=1 to write a fresh export into content/ instead.</remarks>
public sealed class HomeArtExportTests
{
    [Fact]
    public void TheCommittedHomeArtMatchesAFreshExport()
    {
        string content = Path.Combine(RepositoryRoot(), "content");
        if (Environment.GetEnvironmentVariable("QUILLMARSH_WRITE_HOME_ART") == "1")
        {
            HomeArtExport.Write(content);
        }

        var files = HomeArtExport.Build();
        Assert.Contains("bundles/home/home.atlas.json", files.Keys);
        Assert.True(files.Keys.Count(k => k.EndsWith(".png", StringComparison.Ordinal)) >= 20, "pieces are missing from the export");
        var stale = files.Where(f => !File.Exists(Path.Combine(content, f.Key)) || !File.ReadAllBytes(Path.Combine(content, f.Key)).SequenceEqual(f.Value))
            .Select(f => f.Key).ToList();
        Assert.True(stale.Count == 0, "stale home art (run this test with QUILLMARSH_WRITE_HOME_ART=1): " + string.Join(", ", stale));

        // No piece is left in the bundle that the export no longer makes.
        var pieces = Directory.GetFiles(Path.Combine(content, "bundles", "home", HomeArtExport.PieceFolder))
            .Select(f => $"bundles/home/{HomeArtExport.PieceFolder}/{Path.GetFileName(f)}");
        Assert.DoesNotContain(pieces, p => !files.ContainsKey(p));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillmarsh.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository root was not found");
    }
}
