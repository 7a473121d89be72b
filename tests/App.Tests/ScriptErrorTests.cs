namespace Quillmarsh.App.Tests;

/// <summary>A script error in a development run: logged once however often it repeats, and shown over the game with the source file's path from the project (content/...).</summary>
[Collection(HostStateCollection.Name)]
public sealed class ScriptErrorTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("qm-scripterr-").FullName;

    [Fact]
    public void AnErrorEveryFrameIsLoggedOnceAndShownWithItsSourcePath()
    {
        // The sample content with a game update that fails every frame after the first thirty.
        var source = Path.Combine(_root, "content");
        var original = ProductContent.FindSource()!;
        foreach (var file in Directory.EnumerateFiles(original, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(source, Path.GetRelativePath(original, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var game = Path.Combine(source, "lua", "Game", "Game.lua");
        var lines = File.ReadAllLines(game).ToList();
        int at = lines.FindIndex(l => l.StartsWith("function Game.Update(", StringComparison.Ordinal));
        lines.Insert(at + 1, "    if Game.frames > 30 then local broken = nil; broken.field = 1 end");
        File.WriteAllLines(game, lines);
        int errorLine = at + 2;

        var data = Path.Combine(_root, "data");
        var log = Path.Combine(_root, "run.log");
        var (code, _, error) = ChildProcess.Run(TimeSpan.FromSeconds(90),
            new Dictionary<string, string> { ["QUILLMARSH_CONTENT"] = source, ["QUILLMARSH_BUILD"] = Path.Combine(_root, "build") },
            "--headless", "--auto-consent", "--frames", "900", "--seconds", "60", "--data-dir", data, "--log", log);
        Assert.True(code == 0, error);
        var written = File.ReadAllLines(log);

        var failures = written.Where(l => l.Contains("attempt to index a nil value (local 'broken')", StringComparison.Ordinal) && l.Contains("[error]", StringComparison.Ordinal)).ToList();
        Assert.True(failures.Count == 1, $"the repeated error was logged {failures.Count} times");
        var shown = Assert.Single(written, l => l.Contains("script error shown: ", StringComparison.Ordinal));
        // Named from the project, as the developer knows the file: neither the data folder's copy nor the temporary folder the content sits in.
        Assert.Contains($" content/lua/Game/Game.lua:{errorLine}: attempt to index a nil value", shown, StringComparison.Ordinal);
        Assert.DoesNotContain(_root, shown, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
