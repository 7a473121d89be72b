using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quillmarsh.App.Tests;

/// <summary>
/// <c>--watch</c> on the real program: a saved script runs again in the running game and the open
/// panel shows its new text; a change that cannot be taken in place restarts the game from the
/// launcher without a second download question; a save that does not compile shows its error and
/// the next good save mends it.
/// </summary>
public sealed partial class WatchTests
{
    // The shop's title in the default language, and the texts' file that holds it.
    private const string ShopTitle = "星际商店";
    private const string Texts = "lua/Game/LocalizationManager.lua";

    [Fact]
    public void ASavedScriptRunsAgainAndTheOpenPanelShowsItsNewText()
    {
        using var run = WatchRun.Start("--store-setting", "Quillmarsh.Watch.Screen=shop");
        run.Expect("ShopCtrl: shop shown", 60);

        // A changed text that the shop's cards are made with (no label keeps its key): the open
        // shop is built again with it, and the game goes on.
        run.Edit(Texts, s => s.Replace("buy = { \"购买\"", "buy = { \"立即购买\"", StringComparison.Ordinal));
        run.Expect("watch: reloaded Game/LocalizationManager.lua", 10);
        var shown = run.Expect(ShownInPlace(), 10);
        Assert.Contains("\"立即购买 ", shown.Value, StringComparison.Ordinal);
        Console.WriteLine($"save to the panel showing the new text: {shown.Groups[1].Value} ms");

        // A changed controller runs again too: its new line is heard.
        run.Edit("lua/Game/ShopCtrl.lua", s => s + "\nUtil.Log(\"ShopCtrl: ran again\")\n");
        run.Expect("ShopCtrl: ran again", 10);
        run.Expect("watch: reloaded Game/ShopCtrl.lua", 10);

        Assert.Single(Regex.Matches(run.Log, "Game: main screen shown"));
        Assert.DoesNotContain("[error]", run.Log, StringComparison.Ordinal);
        Assert.DoesNotContain("restarting", run.Log, StringComparison.Ordinal);
    }

    [Fact]
    public void AChangeNotTakenInPlaceRestartsFromTheLauncherWithoutAskingAgain()
    {
        using var run = WatchRun.Start("--store-setting", "Quillmarsh.Watch.Screen=shop");
        run.Expect("ShopCtrl: shop shown", 60);
        // The first start asks (and --auto-consent answers); no later start may.
        Assert.Single(Regex.Matches(run.Log, "Launcher: download query"));

        // One save of the UI helpers (never taken in place) and of a text the open shop shows.
        run.Edit("lua/Common/UIKit.lua", s => s + "\n-- changed\n");
        run.Edit(Texts, s => s.Replace($"\"{ShopTitle}\"", $"\"{ShopTitle} 3\"", StringComparison.Ordinal));
        run.Expect("watch: restarting from the launcher (the game does not take Common/UIKit.lua again while it runs)", 15);
        run.Expect("taken without asking (a development restart)", 30);
        run.Expect("watch: the game is back from the launcher", 30);
        // The shop was open: it is open again, with the new text. On a busy machine the two saves
        // can reach the watch apart, the text's while the game restarts for the first: a second
        // restart then brings it, so the new text is awaited rather than the first screen after a restart.
        var shown = run.Expect(new Regex(ShownAfterRestart() + Regex.Escape($"\"{ShopTitle} 3\"")), 30);
        Console.WriteLine($"save to the restarted game showing the new text: {shown.Groups[1].Value} ms");
        int restartsForTheFirstSaves = Regex.Matches(run.Log, "watch: restarting from the launcher").Count;
        Assert.InRange(restartsForTheFirstSaves, 1, 2);

        // The launcher (run as a file, not required) restarts the game too; a save while the game
        // is on its way back brings a second restart, so that the save is not lost to an update
        // that read the files before it.
        run.Edit("lua/Launcher/Launcher.lua", s => s + "\n-- changed\n");
        run.Expect("watch: restarting from the launcher (the game does not take Launcher/Launcher.lua again while it runs)", 15);
        run.Edit(Texts, s => s.Replace($"\"{ShopTitle} 3\"", $"\"{ShopTitle} 4\"", StringComparison.Ordinal));
        run.Expect("watch: restarting from the launcher (Game/LocalizationManager.lua saved while the game restarted)", 15);

        // A packed resource the game loaded (the main screen's bundle) restarts it too.
        run.Edit("bundles/main/MainPanel.template.json", s => s.Replace("\"IAAAAA==\"", "\"JAAAAA==\"", StringComparison.Ordinal));
        run.Expect("watch: restarting from the launcher (res/main.kesti3d changed", 15);
        run.Expect(new Regex("watch: the game is back from the launcher"), 30, after: "res/main.kesti3d changed");

        Assert.Single(Regex.Matches(run.Log, "Launcher: download query"));
        // The first start and four restarts (one more when the first two saves came apart).
        Assert.Equal(4 + restartsForTheFirstSaves, Regex.Matches(run.Log, "Game: main screen shown").Count);
        Assert.DoesNotContain("[error]", run.Log, StringComparison.Ordinal);
    }

    [Fact]
    public void ASaveThatDoesNotCompileShowsItsErrorAndTheNextGoodSaveMendsIt()
    {
        using var run = WatchRun.Start();
        run.Expect("Game: main screen shown", 60);
        var script = "lua/Game/ShopCtrl.lua";
        var good = File.ReadAllText(run.Source(script));

        run.Edit(script, s => s + "\nlocal broken = = 1\n");
        // The error shows over the game, naming the source file (not the data folder's copy) and its line.
        var lines = good.Split('\n').Length + 1;
        run.Expect($"script error shown: watch: content/{script}:{lines}: unexpected symbol near '='", 10);
        run.Expect("watch: Game/ShopCtrl.lua does not compile; the game runs on with the last good copy", 10);

        run.Edit(script, _ => good + "\nUtil.Log(\"ShopCtrl: mended\")\n");
        run.Expect("ShopCtrl: mended", 10);
        run.Expect("script error cleared", 10);
        run.Expect("watch: reloaded Game/ShopCtrl.lua", 10);
        Assert.DoesNotContain("restarting", run.Log, StringComparison.Ordinal);
        Assert.Single(Regex.Matches(run.Log, "Game: main screen shown"));

        // A script that compiles but fails as it runs: the game restarts with it, fails to start
        // (the error shows over the launcher), and the save that mends it starts the game again.
        run.Edit(script, _ => good + "\nerror(\"the shop is shut\")\n");
        run.Expect("watch: restarting from the launcher (Game/ShopCtrl.lua raised an error when it ran again)", 15);
        run.Expect(new Regex("script error shown: .*the shop is shut"), 30, after: "watch: restarting from the launcher");
        run.Edit(script, _ => good);
        run.Expect("watch: restarting from the launcher (the game did not start, its scripts failed as they started)", 15);
        run.Expect(new Regex("watch: the game is back from the launcher"), 30, after: "the game did not start");
        Assert.Equal(2, Regex.Matches(run.Log, "Game: main screen shown").Count);
    }

    [GeneratedRegex(@"watch: the screen shows the change in place (\d+) ms from the save: .*")]
    private static partial Regex ShownInPlace();

    [GeneratedRegex(@"watch: the screen shows the change after the restart (\d+) ms from the save: .*")]
    private static partial Regex ShownAfterRestart();

    /// <summary>The program run headless with <c>--watch</c> on a copy of the sample content, with its log.</summary>
    private sealed class WatchRun : IDisposable
    {
        private readonly string _root = Directory.CreateTempSubdirectory("qm-watch-").FullName;
        private readonly Process _program;
        private readonly string _log;

        private WatchRun(string[] extra)
        {
            var original = ProductContent.FindSource()!;
            var source = Path.Combine(_root, "content");
            foreach (var file in Directory.EnumerateFiles(original, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(source, Path.GetRelativePath(original, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            _log = Path.Combine(_root, "run.log");
            string[] args = ["--headless", "--auto-consent", "--watch", "--seconds", "120", "--data-dir", Path.Combine(_root, "data"), "--log", _log, .. extra];
            _program = ChildProcess.Start(
                new Dictionary<string, string> { ["QUILLMARSH_CONTENT"] = source, ["QUILLMARSH_BUILD"] = Path.Combine(_root, "build") }, args);
            _ = _program.StandardOutput.ReadToEndAsync();
            _ = _program.StandardError.ReadToEndAsync();
        }

        public static WatchRun Start(params string[] extra) => new(extra);

        public string Log
        {
            get
            {
                if (!File.Exists(_log))
                {
                    return "";
                }
                using var stream = new FileStream(_log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                return new StreamReader(stream).ReadToEnd();
            }
        }

        public string Source(string relative) => Path.Combine(_root, "content", relative);

        /// <summary>Saves a file of the content copy as an editor would: the whole file written again.</summary>
        public void Edit(string relative, Func<string, string> change)
        {
            var path = Source(relative);
            var before = File.ReadAllText(path);
            var after = change(before);
            Assert.NotEqual(before, after);
            File.WriteAllText(path, after);
        }

        /// <summary>Waits for a text in the log.</summary>
        public Match Expect(string text, double seconds) => Expect(new Regex(Regex.Escape(text)), seconds);

        /// <summary>Waits for a pattern in the log (after the first place a text stands, when given).</summary>
        public Match Expect(Regex pattern, double seconds, string? after = null)
        {
            var clock = Stopwatch.StartNew();
            while (true)
            {
                var log = Log;
                var start = after is null ? 0 : log.IndexOf(after, StringComparison.Ordinal);
                var match = start < 0 ? Match.Empty : pattern.Match(log, start);
                if (match.Success)
                {
                    return match;
                }
                if (clock.Elapsed.TotalSeconds > seconds || _program.HasExited)
                {
                    Assert.Fail($"the log never said \"{pattern}\" within {seconds} s:\n{log}");
                }
                Thread.Sleep(50);
            }
        }

        public void Dispose()
        {
            try
            {
                _program.Kill(true);
                _program.WaitForExit(10_000);
            }
            catch (InvalidOperationException)
            {
            }
            _program.Dispose();
            try
            {
                Directory.Delete(_root, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
