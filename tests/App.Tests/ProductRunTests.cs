/*
 * Runs the program as a child process and judges it from outside, by its exit code, error stream,
 * log file, data folder and screenshot. The tests pass paths under one temporary folder on the
 * command line, then hand the results to the shared assertion helpers: log milestones in order,
 * stored files against their indexes, pixels of the game's screen. In the first test the two runs
 * share a data folder, so the second depends on what the first left there. Dispose removes the
 * temporary folder after each test.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Quillmarsh.Engine.Desktop;
using Quillmarsh.Engine.Rendering;
using Xunit.Abstractions;

namespace Quillmarsh.App.Tests;

/// <summary>
/// The product as a user runs it: <c>quillmarsh</c> with the embedded server and the sample
/// content, from a fresh data folder to the Lua game's screen, then again with nothing to download,
/// and with a game script that fails.
/// </summary>
public sealed class ProductRunTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so names such as "data" and "build"
    /// below it never meet those of another test.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("qm-product-").FullName;

    // The road's milestones, in the order the log must show them: the development server comes up
    // beside the opening video, not before it.
    private static readonly string[] s_firstRunRoad =
    [
        "scene 'opening' (0) loading",
        "development server on https://127.0.0.1:",
        "scene 'startup' (1) loading",
        "Lua: Main",
        "Launcher: OnInitOK 3",
        "Launcher: download query",
        "Launcher: download accepted",
        "on message: ResourceInited",
        "Launcher: OnLaunchFinished",
        "Game: first frame",
        "Game: main screen shown",
        "Game: OnApplicationQuit",
    ];

    /// <summary>
    /// Passed as --frames and --seconds. The child process is allowed 15 seconds more than
    /// SecondsBound, 45 + 15 = 60, so the program's own limit comes due before the outer one.
    /// </summary>
    private const int FrameBound = 720;
    private const double SecondsBound = 45;

    /// <summary>
    /// Skip.If reports a skip by throwing, which only the skippable attributes understand; under a
    /// plain Fact the same call would count as a failure.
    /// </summary>
    [SkippableFact]
    public void FreshDataFolderReachesTheGameInAWindowAndASecondRunDownloadsNothing()
    {
        if (!DesktopBackend.DisplayAvailable)
        {
            const string reason = "no display (DISPLAY is not set); run the tests under xvfb-run, as ./test.sh does";
            bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
            // Comes before the skip on purpose: with CI set to "true" in any letter case, a
            // missing display fails the test instead of passing unnoticed as skipped. An unset
            // variable is null, compares unequal and leads to the skip.
            Assert.False(ci, "CI=true needs the product's window run, but there is " + reason);
            Skip.If(true, reason);
        }

        var data = Path.Combine(_root, "data");
        var log = Path.Combine(_root, "first.log");
        var shot = Path.Combine(_root, "game.png");
        var watch = Stopwatch.StartNew();
        // No --headless here, so this run opens a window. Standard output is dropped; the error
        // stream becomes the failure message if the exit code is not 0.
        var (code, _, error) = ChildProcess.Run(TimeSpan.FromSeconds(SecondsBound + 15),
            "--auto-consent", "--frames", FrameBound.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seconds", SecondsBound.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", data, "--log", log, "--screenshot", shot, "--frame-stats");
        output.WriteLine($"first run: {watch.Elapsed.TotalSeconds:F1} s");
        Assert.True(code == 0, error);
        var lines = File.ReadAllLines(log);
        AssertInOrder(lines, s_firstRunRoad);
        Assert.DoesNotContain(lines, l => l.Contains("[error]", StringComparison.Ordinal));
        AssertDataFolderMatchesItsIndexes(Path.Combine(data, "luahost"));
        // The start noted the code it compiled, for the second start to compile it ahead.
        Assert.True(new FileInfo(Path.Combine(data, StartUpCodeProfile.FileName)) is { Exists: true, Length: > 0 }, "no start-up code profile in the data folder");
        // Kept beside the tests for a look after the run.
        var kept = Path.Combine(AppContext.BaseDirectory, "product-screenshots");
        Directory.CreateDirectory(kept);
        // Copied before the picture is checked, so a screenshot that fails the check is kept too;
        // the one under the temporary folder goes with Dispose. Overwriting lets a later run
        // replace the copy.
        File.Copy(shot, Path.Combine(kept, "game.png"), true);
        AssertGameScreen(shot);
        AssertGameScreenDrawsEachRendererOnce(lines);

        // The same data folder is used again, this time headless and with a log of its own, so the
        // lines read below can only come from the second run.
        var second = Path.Combine(_root, "second.log");
        (code, _, error) = ChildProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--auto-consent", "--frames", "300", "--data-dir", data, "--log", second, "--frame-stats");
        Assert.True(code == 0, error);
        lines = File.ReadAllLines(second);
        AssertInOrder(lines, ["Launcher: OnInitOK 3", "Launcher: OnLaunchFinished", "Game: first frame"]);
        // The shared prefix covers both "Launcher: download query" and "Launcher: download
        // accepted": the player must not even be asked.
        Assert.DoesNotContain(lines, l => l.Contains("Launcher: download", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("=downloadFiles=", StringComparison.Ordinal));
        AssertGameScreenDrawsEachRendererOnce(lines);
    }

    // The legacy road's milestones: its own start-up scene, the package copied, the launcher, the game.
    private static readonly string[] s_legacyRoad =
    [
        "scene 'startup-legacy' (1) loading",
        "===================gate address: ",
        "extract version file not exist",
        "on message: StartExtracting",
        "Launcher: OnInitOK 3",
        "writing extract version file",
        "Launcher: download query",
        "Launcher: download accepted",
        "on message: ResourceInited",
        "Launcher: OnLaunchFinished",
        "Game: main screen shown",
        "Game: OnApplicationQuit",
    ];

    [SkippableFact]
    public void TheLegacyRoadReachesTheGameInAWindowFromAFreshDataFolderAndKeepsTheLayout()
    {
        if (!DesktopBackend.DisplayAvailable)
        {
            const string reason = "no display (DISPLAY is not set); run the tests under xvfb-run, as ./test.sh does";
            bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
            Assert.False(ci, "CI=true needs the legacy road's window run, but there is " + reason);
            Skip.If(true, reason);
        }

        var data = Path.Combine(_root, "legacy-data");
        // An earlier build kept the cabin's layout in the data folder, which this road wipes.
        var oldLayout = Path.Combine(data, "luahost", "home", "layout.txt");
        // The program has not run yet, so the folders must be made first; WriteAllText does not
        // create them.
        Directory.CreateDirectory(Path.GetDirectoryName(oldLayout)!);
        File.WriteAllText(oldLayout, "the player's cabin");
        var log = Path.Combine(_root, "legacy.log");
        var shot = Path.Combine(_root, "legacy-game.png");
        var (code, _, error) = ChildProcess.Run(TimeSpan.FromSeconds(SecondsBound + 15),
            "--scene", "startup-legacy", "--auto-consent", "--frames", FrameBound.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--seconds", SecondsBound.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data, "--log", log, "--screenshot", shot);
        Assert.True(code == 0, error);
        var lines = File.ReadAllLines(log);
        AssertInOrder(lines, s_legacyRoad);
        Assert.DoesNotContain(lines, l => l.Contains("[error]", StringComparison.Ordinal));
        AssertDataFolderMatchesItsIndexes(Path.Combine(data, "luahost"));
        // The same text under player/home, outside luahost, shows that the layout was carried over
        // and not lost or replaced by a default.
        Assert.Equal("the player's cabin", File.ReadAllText(Path.Combine(data, "player", "home", "layout.txt")));
        var kept = Path.Combine(AppContext.BaseDirectory, "product-screenshots");
        Directory.CreateDirectory(kept);
        File.Copy(shot, Path.Combine(kept, "legacy-game.png"), true);
        AssertGameScreen(shot);
    }

    // Once the game shows its screen, one camera pass draws it, no renderer twice, and the blended
    // pixels stay within two screens (the start-up's cameras are gone and the world camera never saw the UI).
    private static void AssertGameScreenDrawsEachRendererOnce(string[] lines)
    {
        // A value of -1 means the message never appeared; it is checked before the search below,
        // which would otherwise begin at the first line of the log.
        int shown = Array.FindIndex(lines, l => l.Contains("Game: main screen shown", StringComparison.Ordinal));
        Assert.True(shown >= 0, "the game's main screen was never shown");
        // Takes the last report after the message, so frames drawn while the screen was still
        // settling do not count. With the message at index 40, the search begins at index 41.
        string? last = lines.Skip(shown + 1).LastOrDefault(l => l.Contains("frame stats:", StringComparison.Ordinal));
        Assert.True(last is not null, "no frame stats were logged after the game's main screen");
        // For "1 passes, 12 draw commands, 0 renderers drawn twice, 1.4 screens" the groups are 1,
        // 12, 0 and 1.4. The number of draw commands is matched but not limited.
        var m = System.Text.RegularExpressions.Regex.Match(last, @"(\d+) passes, (\d+) draw commands, (\d+) renderers drawn twice, ([\d.]+) screens");
        Assert.True(m.Success, last);
        Assert.Equal("1", m.Groups[1].Value);
        Assert.Equal("0", m.Groups[3].Value);
        // Parsed with the invariant culture, since a culture with a decimal comma would misread
        // 1.4.
        double screens = double.Parse(m.Groups[4].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(screens <= 2.0, $"the game screen blends {screens} screens of pixels a frame: {last}");
    }

    [Fact]
    public void AScriptErrorInTheGameIsLoggedWithItsTracebackAndTheFramesGoOn()
    {
        var source = Path.Combine(_root, "content");
        // The script is changed in a copy, because appending to the source folder itself would
        // alter the content that the other tests build from.
        CopyFolder(ProductContent.FindSource()!, source);
        // The variant's game fails in its 30th frame and says so each 60 frames after.
        File.AppendAllText(Path.Combine(source, "lua", "Game", "Game.lua"), """

            local update = Game.Update
            function Game.Update(dt, udt)
                update(dt, udt)
                if Game.frames == 30 then
                    local broken = nil
                    return broken.field
                end
                if Game.frames % 60 == 0 then Util.Log("Game: still running at frame " .. Game.frames) end
            end
            """);
        // Points the child process at the altered copy and at a build folder of this test, so
        // neither the changed script nor its output reaches the normal build.
        var env = new Dictionary<string, string> { ["QUILLMARSH_CONTENT"] = source, ["QUILLMARSH_BUILD"] = Path.Combine(_root, "build") };
        var log = Path.Combine(_root, "error.log");
        // The 600 frames leave ample room after the failure: the error comes when Game.frames is
        // 30, and the first sign of life is due at 60.
        var (code, _, error) = ChildProcess.Run(TimeSpan.FromSeconds(60), env,
            "--headless", "--auto-consent", "--frames", "600", "--data-dir", Path.Combine(_root, "data"), "--log", log);
        Assert.True(code == 0, error);
        var text = File.ReadAllText(log);
        int failure = text.IndexOf("attempt to index a nil value (local 'broken')", StringComparison.Ordinal);
        Assert.True(failure > 0, text);
        // Searching from the failure onwards ties the traceback to this error; one logged earlier
        // for another reason would not satisfy the check.
        Assert.Contains("stack traceback:", text[failure..], StringComparison.Ordinal);
        Assert.Contains("Game/Game.lua:", text[failure..], StringComparison.Ordinal);
        // The search starts at the error's position, so the message counts only if it was logged
        // after the script had failed.
        Assert.True(text.IndexOf("Game: still running at frame 60", failure, StringComparison.Ordinal) > failure, "the frames did not go on after the error");
    }

    [Fact]
    public void APortInUseIsOneLineNamingThePortAndHowToChooseAnother()
    {
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, whose number is known only once the listener
        // has started. The listener stays open to the end of the test, so the child process finds
        // the port taken.
        taken.Start();
        int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        var (code, _, error) = ChildProcess.Run(TimeSpan.FromSeconds(60),
            "--headless", "--frames", "5", "--data-dir", Path.Combine(_root, "data"), "--dev-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(1, code);
        // Assert.Single fails on no match and on more than one, so the problem must be told in
        // exactly one line with this prefix; lines without the prefix are ignored.
        var line = Assert.Single(error.Split('\n'), l => l.StartsWith("quillmarsh: ", StringComparison.Ordinal));
        Assert.Contains($"port {port}", line, StringComparison.Ordinal);
        Assert.Contains("--dev-port", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Looks for each milestone only after the line that matched the one before. Other lines may
    /// stand between them, but two milestones cannot share a line, and a text that appears only too
    /// early counts as missing.
    /// </summary>
    private static void AssertInOrder(IReadOnlyList<string> lines, IEnumerable<string> milestones)
    {
        int at = 0;
        foreach (var milestone in milestones)
        {
            int found = -1;
            for (int i = at; i < lines.Count; i++)
            {
                if (lines[i].Contains(milestone, StringComparison.Ordinal))
                {
                    found = i;
                    break;
                }
            }
            Assert.True(found >= 0, $"'{milestone}' is missing after line {at} of the log:\n" + string.Join("\n", lines));
            // A match at index 4 sets this to 5: the next index to search, and also the matched
            // line's number counted from one, as the failure message gives it.
            at = found + 1;
        }
    }

    // Every line of both stored indexes names a file of the data folder with that MD5 and size.
    private static void AssertDataFolderMatchesItsIndexes(string dataFolder)
    {
        // Counted over both indexes, so that empty ones, which would pass the loop without a
        // single comparison, fail at the end.
        int files = 0;
        foreach (var index in new[] { "gamelaunchfiles.dat", "gamefiles.dat" })
        {
            foreach (var line in File.ReadAllLines(Path.Combine(dataFolder, index)).Where(l => l.Length > 0))
            {
                // A line has the form path|MD5|size, with the path relative to the data folder. A
                // listed file that does not exist makes the read below throw, which fails the test
                // as well.
                var parts = line.Split('|');
                var bytes = File.ReadAllBytes(Path.Combine(dataFolder, parts[0]));
                // The comparison is case-sensitive, so the index must hold its hashes in
                // lower-case hex.
                Assert.Equal(parts[1], Convert.ToHexStringLower(MD5.HashData(bytes)));
                Assert.Equal(long.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture), bytes.LongLength);
                files++;
            }
        }
        Assert.True(files >= 10, $"only {files} files listed");
    }

    // The main screen: the accent login button on the right, the log panel on the left, space behind.
    private static void AssertGameScreen(string file)
    {
        Assert.True(PngCodec.TryDecode(File.ReadAllBytes(file), out int width, out int height, out var rgba));
        // The sample points below are fixed positions on a screen of this size, so another size
        // would make them meaningless.
        Assert.Equal((1280, 720), (width, height));
        // The decoder gives rows bottom-up; y counts from the top here.
        (int R, int G, int B) Pixel(int x, int y)
        {
            // Four bytes a pixel. For (1000, 230) at 1280 by 720 the row is 719 - 230 = 489, and
            // the offset (489 * 1280 + 1000) * 4 = 2507680.
            int i = ((height - 1 - y) * width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
        // Each channel may differ by up to 39, which leaves room for blending and shading: 0x47 is
        // 71, so 32 to 110 passes.
        static bool Near((int R, int G, int B) c, int r, int g, int b) => Math.Abs(c.R - r) < 40 && Math.Abs(c.G - g) < 40 && Math.Abs(c.B - b) < 40;
        Assert.True(Near(Pixel(1000, 230), 0xFF, 0xB3, 0x47), $"login button {Pixel(1000, 230)}");
        Assert.True(Near(Pixel(400, 600), 0x2B, 0x33, 0x66), $"log panel {Pixel(400, 600)}");
        var sky = Pixel(850, 650);
        // The background has no fixed colour here, so only its character is checked: more blue
        // than red, and dark.
        Assert.True(sky.B > sky.R && sky.B < 120, $"space {sky}");
    }

    /// <summary>
    /// Keeps each file's path relative to the source folder. The target must not hold the files
    /// yet, since File.Copy without the overwrite flag throws; empty folders are not carried over.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// An IOException, such as one for a file still in use, is swallowed so that clean-up cannot
    /// fail a test that passed; the folder may then stay behind.
    /// </summary>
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
