using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quillmarsh.App.Tests;

/// <summary><c>--watch</c>: a saved script runs again in the running game, the screen kept; one the game does not take again waits for the next start.</summary>
[Collection(HostStateCollection.Name)]
public sealed partial class WatchTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("qm-watch-").FullName;

    [Fact]
    public void ASavedScriptRunsAgainInTheRunningGame()
    {
        var source = Path.Combine(_root, "content");
        var original = ProductContent.FindSource()!;
        foreach (var file in Directory.EnumerateFiles(original, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(source, Path.GetRelativePath(original, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var log = Path.Combine(_root, "run.log");
        using var program = ChildProcess.Start(
            new Dictionary<string, string> { ["QUILLMARSH_CONTENT"] = source, ["QUILLMARSH_BUILD"] = Path.Combine(_root, "build") },
            "--headless", "--auto-consent", "--watch", "--seconds", "60", "--data-dir", Path.Combine(_root, "data"), "--log", log);
        _ = program.StandardOutput.ReadToEndAsync();
        _ = program.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(WaitFor(log, "Game: main screen shown", 40), Read(log));
            Thread.Sleep(300);

            // A script the game has loaded: it runs again, and the game goes on (no second start).
            File.AppendAllText(Path.Combine(source, "lua", "Game", "ShopCtrl.lua"), "\nUtil.Log(\"ShopCtrl: ran again\")\n");
            Assert.True(WaitFor(log, "ShopCtrl: ran again", 10), Read(log));
            var reloaded = Reloaded().Match(Read(log));
            Assert.True(reloaded.Success, Read(log));
            Console.WriteLine($"save to reload: {reloaded.Groups[1].Value} ms");

            // The UI helpers are not taken again while the game runs.
            File.AppendAllText(Path.Combine(source, "lua", "Common", "UIKit.lua"), "\n-- changed\n");
            Assert.True(WaitFor(log, "watch: the game does not take Common/UIKit.lua again", 10), Read(log));
            Assert.Single(Regex.Matches(Read(log), "Game: main screen shown"));
            Assert.DoesNotContain("[error]", Read(log), StringComparison.Ordinal);
        }
        finally
        {
            program.Kill(true);
            program.WaitForExit(10_000);
        }
    }

    [GeneratedRegex(@"watch: reloaded Game/ShopCtrl\.lua in (\d+) ms from the save")]
    private static partial Regex Reloaded();

    private static bool WaitFor(string log, string text, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (File.Exists(log) && Read(log).Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
            Thread.Sleep(50);
        }
        return false;
    }

    private static string Read(string file)
    {
        if (!File.Exists(file))
        {
            return "";
        }
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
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
