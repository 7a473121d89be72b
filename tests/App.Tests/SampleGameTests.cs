/*
 * Plays the sample game on a headless engine through SampleGameRig and checks what the player
 * would meet. Most tests build the content into a temporary folder, start a rig on it, step frames
 * until an expected log line appears, then click objects by name and check the log, the settings
 * or the pixels. The last test needs no rig: it calls ProductContent.Ensure repeatedly and checks
 * when the content is rebuilt. Drawing is off until a test calls DrawFrames, which must come
 * before any screenshot or pixel is read.
 */
namespace Quillmarsh.App.Tests;

/// <summary>The sample game's scripts on a headless engine: the launcher asks, downloads and hands over; the game's screens open.</summary>
[Collection(HostStateCollection.Name)]
public sealed class SampleGameTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    /// <summary>
    /// Holds the build, the data and any copied source of one test. It starts empty, so the first
    /// Ensure in each test has to build.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("qm-game-").FullName;

    [Fact]
    public void LauncherDownloadsAfterAskingAndTheGameRuns()
    {
        var content = ProductContent.Ensure(ProductContent.FindSource()!, Path.Combine(_root, "build"));
        // Declared with using, so the engine and the embedded server are shut down when the method
        // ends, before Dispose deletes the folder they work in.
        using var rig = new SampleGameRig(content, Path.Combine(_root, "data"));
        // Names a folder for pictures. When it is unset the value is null, and the test neither
        // draws nor writes screenshots.
        var shots = Environment.GetEnvironmentVariable("QUILLMARSH_TEST_SHOTS");
        if (shots is not null)
        {
            rig.DrawFrames();
            Assert.True(rig.RunUntilLogged("Launcher: download query"), rig.Describe());
            // Drawing has only just been switched on, so frames must pass before there is a
            // picture to save.
            rig.Harness.Step(2);
            rig.Screenshot(Path.Combine(shots, "query.png"));
        }
        Assert.True(rig.RunUntilLogged("Game: first frame"), rig.Describe());
        // The rig keeps the messages logged so far, so the question can still be found after the
        // game has started. This shows that the download did not begin unasked.
        Assert.True(rig.Logged("Launcher: download query"), rig.Describe());
        rig.Harness.Step(10);
        if (shots is not null)
        {
            rig.Screenshot(Path.Combine(shots, "game.png"));
            foreach (var p in Quillmarsh.UI.Panels.UIPanel.AllOf(rig.Harness.Engine))
            {
                Console.WriteLine($"panel {p.SceneObject.Name} layer {p.SceneObject.LayerName} widgets {p.Widgets.Count} calls {p.DrawCalls.Count} renderers {p.Renderers.Count} " + string.Join(",", p.Widgets.Take(5).Select(w => w.GetType().Name + ":" + w.MainTexture?.Name + ":" + w.Width + "x" + w.Height)));
            }
        }
        Assert.Empty(rig.Harness.MessagesAtLeast(Quillmarsh.Engine.LogLevel.Warning));
    }

    // The download question stands over the launcher's name and its divider: nothing of the divider's
    // warm ornament (in the middle, just under the name) peeks out under the dialog's lower edge.
    [Fact]
    public void TheDownloadQuestionHidesTheLaunchersDivider()
    {
        var content = ProductContent.Ensure(ProductContent.FindSource()!, Path.Combine(_root, "build"));
        using var rig = new SampleGameRig(content, Path.Combine(_root, "data"));
        Assert.True(rig.RunUntilLogged("Launcher: download query"), rig.Describe());
        rig.DrawFrames();
        // Past the dialog's opening tween.
        rig.Harness.Step(30);
        // Reads the screen once and looks up pixels in that copy; calling Pixel for each point
        // would read the whole frame again every time.
        var frame = rig.Frame();
        // Scans x 600 to 679 and y 370 to 409 from the top, 3200 pixels. Warm means red more than
        // 20 above blue and over 50: (120, 80, 60) counts, while (40, 10, 10) is too dark and
        // bluish pixels drop out.
        var warm = Enumerable.Range(600, 80).SelectMany(x => Enumerable.Range(370, 40).Select(y => (x, y, c: frame(x, y))))
            .Where(p => p.c.R > p.c.B + 20 && p.c.R > 50).ToList();
        Assert.True(warm.Count == 0, $"the divider's ornament shows under the dialog: {warm.Count} warm pixels, the first at {warm.FirstOrDefault()}");
    }

    [Theory]
    [InlineData("DownloadNow")]
    [InlineData("QuitGame")]
    public void LaterWaitsWithoutAskingAgainUntilThePlayerDownloadsOrQuits(string choice)
    {
        var content = ProductContent.Ensure(ProductContent.FindSource()!, Path.Combine(_root, "build"));
        using var rig = new SampleGameRig(content, Path.Combine(_root, "data"));
        Assert.True(rig.RunUntilLogged("Launcher: download query"), rig.Describe());
        rig.Click("Later");
        rig.Harness.Step(90);
        // The 90 frames give the launcher time to ask again; exactly one matching line shows that
        // it did not.
        Assert.Single(rig.Log, l => l.Contains("Launcher: download query", StringComparison.Ordinal));
        Assert.False(rig.Logged("Launcher: download refused") || rig.Logged("Launcher: download accepted"), rig.Describe());
        // The button is gone together with the question, so the choice clicked next belongs to the
        // waiting dialog.
        Assert.Null(rig.Harness.Engine.FindObject("Later"));

        rig.Click(choice);
        if (choice == "DownloadNow")
        {
            Assert.True(rig.RunUntilLogged("Game: first frame"), rig.Describe());
        }
        else
        {
            // One frame is enough for the request to quit to reach the engine; the game must not
            // have started on the way out.
            rig.Harness.Step(1);
            Assert.True(rig.Harness.Engine.IsQuitting, rig.Describe());
            Assert.False(rig.Logged("Game: first frame"));
        }
        Assert.Empty(rig.Harness.MessagesAtLeast(Quillmarsh.Engine.LogLevel.Warning));
    }

    // The launcher's dialogs stand clear of the lines of the screen behind them: a line lies wholly
    // under a dialog's box or wholly outside it, never cut in two by its edge.
    [Fact]
    public void TheLaunchersDialogsCutNoLineOfTheScreenBehind()
    {
        var content = ProductContent.Ensure(ProductContent.FindSource()!, Path.Combine(_root, "build"));
        using var rig = new SampleGameRig(content, Path.Combine(_root, "data"));
        Assert.True(rig.RunUntilLogged("Launcher: download query"), rig.Describe());
        rig.Harness.Step(30);
        AssertNoLineCut(rig, "the download question");
        // Moves from the question to the waiting dialog, so that both boxes are measured against
        // the lines behind them.
        rig.Click("Later");
        rig.Harness.Step(30);
        AssertNoLineCut(rig, "the wait for a download");
    }

    private static void AssertNoLineCut(SampleGameRig rig, string dialogName)
    {
        // Takes the smallest and largest X and Y, so the order in which the corners are given does
        // not matter.
        static (float X0, float Y0, float X1, float Y1) Rect(IEnumerable<System.Numerics.Vector3> corners) =>
            (corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
        var dialog = rig.Harness.Engine.FindObject("Dialog")!.Transform;
        var box = Rect(dialog.Find("Box")!.SceneObject.GetComponentInChildren<Quillmarsh.UI.Widgets.UISprite>()!.WorldCorners);
        // Keeps the labels that are active, not blank and outside the dialog's own tree. Only
        // centred ones are taken, because the printed line is worked out below from the label's
        // middle.
        var behind = Quillmarsh.UI.Panels.UIPanel.AllOf(rig.Harness.Engine).SelectMany(p => p.Widgets).OfType<Quillmarsh.UI.Widgets.UILabel>()
            .Where(l => l.Pivot == Quillmarsh.UI.Widgets.UIPivot.Center && l.SceneObject.ActiveInHierarchy && !string.IsNullOrWhiteSpace(l.Text) && !l.Transform.IsChildOf(dialog));
        foreach (var label in behind)
        {
            // The printed line, about the label's middle.
            var r = Rect(label.WorldCorners);
            // World units for each unit of label width. A label 400 wide that spans 2 in the world
            // gives 0.005, so a printed text 100 wide reaches 0.25 to either side of the middle.
            float scale = (r.X1 - r.X0) / label.Width, cx = (r.X0 + r.X1) / 2, cy = (r.Y0 + r.Y1) / 2;
            float hw = label.PrintedSize.X * scale / 2, hh = label.PrintedSize.Y * scale / 2;
            var line = (X0: cx - hw, Y0: cy - hh, X1: cx + hw, Y1: cy + hh);
            // Strict comparisons here, inclusive ones below: a line that just touches the box from
            // outside does not overlap it, and one flush with the edge from within still counts as
            // inside. With a box from 0 to 10, a line from 8 to 12 overlaps without being inside
            // and fails.
            bool overlaps = line.X0 < box.X1 && line.X1 > box.X0 && line.Y0 < box.Y1 && line.Y1 > box.Y0;
            bool inside = line.X0 >= box.X0 && line.X1 <= box.X1 && line.Y0 >= box.Y0 && line.Y1 <= box.Y1;
            Assert.False(overlaps && !inside, $"the edge of {dialogName} cuts the line \"{label.Text}\" ({line} against the box {box})");
        }
    }

    [Fact]
    public void TheGamesScreensLogInBuyChangeSettingsAndQuit()
    {
        var content = ProductContent.Ensure(ProductContent.FindSource()!, Path.Combine(_root, "build"));
        using var rig = new SampleGameRig(content, Path.Combine(_root, "data"));
        var shots = Environment.GetEnvironmentVariable("QUILLMARSH_TEST_SHOTS");
        Assert.True(rig.RunUntilLogged("Game: main screen shown"), rig.Describe());

        rig.Click("Login");
        Assert.True(rig.RunUntilLogged("ChannelHelper: login succeeded", 5), rig.Describe());

        rig.Click("Shop");
        Assert.True(rig.RunUntilLogged("ShopCtrl: shop shown", 5), rig.Describe());
        // Read before buying, so the check is on the gain of 1200 and not on whatever balance the
        // game starts with.
        int coins = rig.Harness.Engine.Settings.GetInt("Quillmarsh.Coins", 0);
        rig.Click("Buy_crystal");
        Assert.True(rig.RunUntilLogged("Script Bridge on purchase succeed: ", 5), rig.Describe());
        rig.Harness.Step(2);
        Assert.Equal(coins + 1200, rig.Harness.Engine.Settings.GetInt("Quillmarsh.Coins", 0));
        if (shots is not null)
        {
            rig.DrawFrames();
            rig.Harness.Step(2);
            rig.Screenshot(Path.Combine(shots, "shop.png"));
        }
        // Objects are found by name, and the settings screen has a "Close" of its own, so the shop
        // is put away before the next screen opens.
        rig.Click("Close");
        rig.Harness.Step(2);

        rig.Click("Settings");
        Assert.True(rig.RunUntilLogged("SettingsCtrl: settings shown", 5), rig.Describe());
        rig.Click("Notify");
        // A new service reads the reminder from the player's folder, which shows that the click
        // stored it there and did not just keep it in memory. It must be the only one, and not
        // shown yet.
        var reminder = Assert.Single(new Quillmarsh.Host.device.DesktopNotificationService(Quillmarsh.Host.util.PlayerFiles.Folder).Notifications);
        Assert.Equal(("能量已充满", "default", false), (reminder.Title, reminder.Channel, reminder.Shown));
        rig.Click("Lang2");
        rig.Harness.Step(4);
        // Checks both halves of the switch: the choice is saved under the language key, and the
        // open panel's title has already changed to English.
        Assert.Equal(Quillmarsh.Host.net.Global.LANGUAGE_EN, rig.Harness.Engine.Settings.GetInt(Quillmarsh.Host.net.Global.LANGUAGE_KEY, 0));
        Assert.Equal("Settings", rig.Harness.Engine.FindObject("Title")!.GetComponentInChildren<Quillmarsh.UI.Widgets.UILabel>()!.Text);
        if (shots is not null)
        {
            // Past the panel's opening tween.
            rig.Harness.Step(20);
            rig.Screenshot(Path.Combine(shots, "settings.png"));
        }
        rig.Click("Close");
        rig.Harness.Step(2);

        rig.Click("Quit");
        rig.Harness.Step(2);
        rig.Click("QuitNow");
        // No frame is stepped after the last click, so both the log line and the quitting state
        // must come from the click itself.
        Assert.True(rig.Logged("Game: quit"));
        Assert.True(rig.Harness.Engine.IsQuitting);
        // Only errors fail this walk through the screens, whereas the launcher tests above allow
        // no warnings either.
        Assert.Empty(rig.Harness.MessagesAtLeast(Quillmarsh.Engine.LogLevel.Error));
    }

    [Fact]
    public async Task ContentIsBuiltWhenMissingOrStaleAndThePackageShipsOnlyTheLaunchFiles()
    {
        var source = Path.Combine(_root, "content");
        // Works on a copy, since the steps below edit and append to the source files.
        foreach (var file in Directory.EnumerateFiles(ProductContent.FindSource()!, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(source, Path.GetRelativePath(ProductContent.FindSource()!, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var build = Path.Combine(_root, "build");
        // The first call finds no build and makes one; the second, on the same source, must
        // recognise it and leave it alone.
        Assert.Equal("built", ProductContent.Ensure(source, build).Outcome);
        var content = ProductContent.Ensure(source, build);
        Assert.Equal("current", content.Outcome);

        var package = content.PackageContent;
        Assert.True(File.Exists(Path.Combine(package, "gamelaunchfiles.dat")));
        // The package holds the launcher's script and index but neither the game's index nor its
        // script, which stands in the published version instead. That is what leaves the launcher
        // something to download.
        Assert.False(File.Exists(Path.Combine(package, "gamefiles.dat")));
        Assert.True(File.Exists(Path.Combine(package, "lua", "Launcher", "Launcher.lua")));
        Assert.False(File.Exists(Path.Combine(package, "lua", "Game", "Game.lua")));
        Assert.True(File.Exists(Path.Combine(package, "settings.json")));
        Assert.True(File.Exists(Path.Combine(content.PublishedVersion, "lua", "Game", "Game.lua")));

        File.AppendAllText(Path.Combine(source, "lua", "Game", "Game.lua"), "\n-- changed\n");
        Assert.Equal("built", ProductContent.Ensure(source, build).Outcome);
        // A changed settings file must cause a rebuild just as a changed script does, even if only
        // a line break was added.
        File.AppendAllText(Path.Combine(source, "StreamingAssets", "settings.json"), "\n");
        Assert.Equal("built", ProductContent.Ensure(source, build).Outcome);

        // A start on an unchanged source trusts the last full check; anything else checks in full again.
        var game = Path.Combine(source, "lua", "Game", "Game.lua");
        // The order matters, as each row starts from the state the row before left. The first edit
        // keeps the file's length, so size alone cannot reveal it, and it needs the "-- changed"
        // line appended above. Moving the time by 10 seconds leaves the bytes alike, hence
        // "current".
        var checks = new (string Change, Action Make, string Outcome)[]
        {
            ("an edit of the same length", () => File.WriteAllText(game, File.ReadAllText(game).Replace("-- changed", "-- chAnged", StringComparison.Ordinal)), "built"),
            ("a new time of change alone", () => File.SetLastWriteTimeUtc(game, File.GetLastWriteTimeUtc(game).AddSeconds(10)), "current"),
            ("nothing", () => { }, "current"),
            ("the published files gone", () => Directory.Delete(content.PublishedVersion, true), "built"),
        };
        foreach (var (change, make, outcome) in checks)
        {
            make();
            // The row's description serves as the failure message, since the line itself would not
            // tell which change went wrong.
            Assert.True(outcome == ProductContent.Ensure(source, build).Outcome, change);
        }
        // A start lists the source while it makes its engine: a change made after that listing is
        // not this start's, and the next start sees it.
        var early = ProductContent.ListInBackground(source);
        // Waits until the listing is complete, so that the edit on the next line surely comes
        // after it.
        await early.Files;
        File.AppendAllText(game, "\n-- after the listing\n");
        Assert.Equal("current", ProductContent.Ensure(source, build, early).Outcome);
        // Called without the earlier listing, so Ensure looks at the source as it is now and finds
        // the appended line.
        Assert.Equal("built", ProductContent.Ensure(source, build).Outcome);
        Assert.True(File.Exists(Path.Combine(content.PublishedVersion, "lua", "Game", "Game.lua")));
    }

    /// <summary>
    /// Runs after the test method has returned, by which time its rig is already disposed. A folder
    /// that cannot be deleted because of an IOException is left behind without failing the test.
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
