using System.Xml.Linq;

namespace Quillmarsh.Formats.Tests;

/// <summary>The development server and the content pipeline build on the formats without the client stack.</summary>
public class ToolReferenceTests
{
    private static readonly string s_repo = FindRepository();

    private static string FindRepository()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Quillmarsh.sln")))
            {
                return folder.FullName;
            }
        }
        throw new InvalidOperationException("the test runs outside the repository: no Quillmarsh.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>Gives every project a project file reaches through its project references, by file name without extension.</summary>
    internal static SortedSet<string> ReachedProjects(string projectFile)
    {
        var reached = new SortedSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>([Path.GetFullPath(projectFile)]);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (pending.Count > 0)
        {
            var file = pending.Pop();
            if (!seen.Add(file))
            {
                continue;
            }
            foreach (var reference in XDocument.Load(file).Descendants("ProjectReference"))
            {
                var target = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, reference.Attribute("Include")!.Value.Replace('\\', '/')));
                reached.Add(Path.GetFileNameWithoutExtension(target));
                pending.Push(target);
            }
        }
        return reached;
    }

    [Theory]
    [InlineData("src/DevServer/DevServer.csproj", "Formats")]
    [InlineData("src/Pack/Pack.csproj", "Engine,Formats")]
    public void AToolReachesOnlyTheFormatsAndTheEngine(string project, string expected)
    {
        var reached = ReachedProjects(Path.Combine(s_repo, project));
        Assert.Equal(expected.Split(','), reached);
        foreach (var client in new[] { "Framework", "Lua", "UI", "Host", "Http" })
        {
            Assert.DoesNotContain(client, reached);
        }
    }

    [Fact]
    public void TheFormatsReferenceNothingOfOurs()
    {
        Assert.Empty(ReachedProjects(Path.Combine(s_repo, "src/Formats/Formats.csproj")));
    }

    [Fact]
    public void TheWalkFollowsReferencesThroughEveryLevel()
    {
        // The host reaches the client stack only through the framework: a walk that stopped at the
        // first level would miss Lua and UI, and the tests above would pass for the wrong reason.
        var reached = ReachedProjects(Path.Combine(s_repo, "src/Host/Host.csproj"));
        Assert.Contains("Lua", reached);
        Assert.Contains("UI", reached);
        Assert.Contains("Engine", reached);
    }
}
