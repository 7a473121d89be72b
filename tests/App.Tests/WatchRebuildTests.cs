using System.Numerics;
using Quillmarsh.Engine.Input;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Host.home;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.App.Tests;

/// <summary>
/// <c>--watch</c> reloading in place the scripts of the screen the player is on, in the sample game
/// on a headless engine (where its labels and pieces can be read): the cabin comes back with the
/// player's pieces where they stood, the coins and the picked piece, and shows the new text; the
/// main screen built again from a changed game script shows the change and keeps the captain's log
/// and the login mark.
/// </summary>
[Collection(HostStateCollection.Name)]
public sealed class WatchRebuildTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly string _root = Directory.CreateTempSubdirectory("qm-rebuild-").FullName;

    private ProductContent? _content;

    private string Source => Path.Combine(_root, "content");

    // The harness keeps the persistent data under "persistent"; the player's files lie beside the data folder there.
    private string LayoutFile => Path.Combine(_root, "data", "persistent", "player", "home", "layout.txt");

    private const string CoinsKey = "Quillmarsh.Coins";
    private const string Rebuilt = "Game: screen rebuilt after a reload";

    [Fact]
    public void TheCabinComesBackWithItsPiecesCoinsAndPickAndShowsTheChange()
    {
        const string layout = "sofa,2,3,1,0\nlamp,1,5,1,0\npainting,2,1,1,1\n";
        new HomeLayoutStore(LayoutFile).Save(layout);
        using var rig = StartGame(rig =>
        {
            rig.Harness.Engine.Settings.SetString("Quillmarsh.Home.Open", "1");
            rig.Harness.Engine.Settings.SetInt(CoinsKey, 777);
        });
        Assert.True(rig.RunUntilLogged("Home: restored 3 items"), rig.Describe());
        rig.Harness.Step(5);
        var coins = rig.Harness.Engine.Settings.GetInt(CoinsKey, -1);
        Assert.Equal($"星币 {coins}", Text(rig, "HomeCoins"));
        var pieces = Pieces(rig);
        Assert.Equal(3, pieces.Count);

        // The player picks the lamp.
        rig.ClickAt(rig.CabinFloorCell(1, 5));
        Assert.True(rig.Logged("Home: selected a lamp"), rig.Describe());
        Assert.Equal("已选中：落地灯", Text(rig, "HomeStatus"));
        Assert.True(Glows(rig, "lamp"), "the picked lamp does not glow");

        using var watch = ContentWatch.Start(_content!, rig.Harness.Engine);
        foreach (var (script, change, shows) in new (string, Func<string, string>, string?)[]
        {
            // A text of the cabin's (its purse) and a line of its controller (the hint it builds).
            ("lua/Game/Home/HomeDefs.lua", s => s.Replace("coins = { \"星币 %d\"", "coins = { \"星币：%d\"", StringComparison.Ordinal), $"星币：{coins}"),
            ("lua/Game/HomeCtrl.lua", s => s.Replace("T(\"homeHint\")", "\"· \" .. T(\"homeHint\")", StringComparison.Ordinal), "· 把家具从目录拖到地板上"),
            // The game's own script: the main screen is built again under the cabin, which stays over it.
            ("lua/Game/Game.lua", s => s.Replace("local LOG_ENTRIES = 40", "local LOG_ENTRIES = 30", StringComparison.Ordinal), null),
        })
        {
            int rebuilt = Count(rig, Rebuilt);
            Edit(script, change);
            Assert.True(RunUntil(rig, () => Count(rig, Rebuilt) > rebuilt, 10), rig.Describe());
            if (shows is not null)
            {
                Assert.True(RunUntil(rig, () => Count(rig, "watch: the screen shows the change in place") > rebuilt, 5), rig.Describe());
                ReportShown(rig);
                Assert.Contains(Texts(rig), t => t.StartsWith(shows, StringComparison.Ordinal));
            }
            rig.Harness.Step(5);

            Assert.Equal(pieces, Pieces(rig));
            Assert.Equal(layout, new HomeLayoutStore(LayoutFile).Load());
            Assert.Equal(coins, rig.Harness.Engine.Settings.GetInt(CoinsKey, -1));
            Assert.Equal("已选中：落地灯", Text(rig, "HomeStatus"));
            Assert.True(Glows(rig, "lamp") && !Glows(rig, "sofa"), "the lamp is not the picked piece any more");
            // The cabin alone is open: the main screen stays hidden under it.
            Assert.Single(rig.Harness.Engine.RootObjects, o => o.Name == "Home");
            Assert.Null(rig.Harness.Engine.FindObject("Login"));
        }
        // Out of the cabin: the main screen under it is the new one.
        InputState.Of(rig.Harness.Engine).ReportKeyPress(KeyCode.Escape);
        Assert.True(rig.RunUntilLogged("Home: closed", 5), rig.Describe());
        rig.Harness.Step(3);
        Assert.Contains("拖动滚动 · 共 30 条", Texts(rig));
        Assert.Single(AllNamed(rig, "Login"));
        Assert.Equal(3, rig.Log.Count(l => l.StartsWith("watch: reloaded", StringComparison.Ordinal)));
        Assert.Equal(2, Count(rig, "Game: main screen shown"));
        Assert.DoesNotContain(rig.Log, l => l.Contains("restarting", StringComparison.Ordinal));
        Assert.Empty(rig.Harness.MessagesAtLeast(Quillmarsh.Engine.LogLevel.Warning));
        Packed(rig, 3);
    }

    [Fact]
    public void TheMainScreenBuiltAgainFromTheGameScriptKeepsTheLogAndTheLoginMark()
    {
        using var rig = StartGame(null);
        rig.Click("Login");
        Assert.True(rig.RunUntilLogged("ChannelHelper: login succeeded", 5), rig.Describe());
        rig.Harness.Step(2);
        var before = (Login: Text(rig, "Login"), Log: Rows(rig), Coins: rig.Harness.Engine.Settings.GetInt(CoinsKey, -1));
        Assert.Equal("✓ 登录", before.Login);
        Assert.Contains("拖动滚动 · 共 40 条", Texts(rig));

        using var watch = ContentWatch.Start(_content!, rig.Harness.Engine);
        // The log holds fewer entries: the hint under it says so.
        Edit("lua/Game/Game.lua", s => s.Replace("local LOG_ENTRIES = 40", "local LOG_ENTRIES = 30", StringComparison.Ordinal));
        Assert.True(rig.RunUntilLogged(Rebuilt, 10), rig.Describe());
        Assert.True(rig.RunUntilLogged("watch: the screen shows the change in place", 5), rig.Describe());
        ReportShown(rig);
        rig.Harness.Step(5);

        var texts = Texts(rig);
        Assert.Contains("拖动滚动 · 共 30 条", texts);
        Assert.DoesNotContain("拖动滚动 · 共 40 条", texts);
        Assert.Equal(before.Login, Text(rig, "Login"));
        Assert.Equal(before.Log, Rows(rig));
        Assert.Equal(before.Coins, rig.Harness.Engine.Settings.GetInt(CoinsKey, -1));
        Assert.Contains("欢迎回舰，舰长！", texts);
        Assert.Contains(before.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture), texts);
        // One main screen: the old one is gone.
        Assert.Equal(2, rig.Log.Count(l => l.Contains("Game: main screen shown", StringComparison.Ordinal)));
        Assert.Single(AllNamed(rig, "Login"));
        Assert.DoesNotContain(rig.Log, l => l.Contains("restarting", StringComparison.Ordinal));
        Assert.Empty(rig.Harness.MessagesAtLeast(Quillmarsh.Engine.LogLevel.Warning));
        Packed(rig, 1);
    }

    // The game on a copy of the sample content (the tests save into it, as an editor would), at its main screen.
    private SampleGameRig StartGame(Action<SampleGameRig>? before)
    {
        var original = ProductContent.FindSource()!;
        foreach (var file in Directory.EnumerateFiles(original, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Source, Path.GetRelativePath(original, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        _content = ProductContent.Ensure(Source, Path.Combine(_root, "build"));
        var rig = new SampleGameRig(_content, Path.Combine(_root, "data"));
        before?.Invoke(rig);
        Assert.True(rig.RunUntilLogged("Game: main screen shown", 60), rig.Describe());
        // The panels lay out their widgets, which the pointer then hits, as frames are drawn.
        var world = RenderWorld.Of(rig.Harness.Engine);
        world.Device = new Quillmarsh.Engine.Rendering.Headless.SoftwareRenderDevice { DrawsScreen = false };
        rig.Harness.Backend.Drawing += world.DrawFrame;
        rig.Harness.Step(3);
        return rig;
    }

    // Saves a file of the content copy as an editor would: the whole file written again.
    private void Edit(string relative, Func<string, string> change)
    {
        var path = Path.Combine(Source, relative);
        var before = File.ReadAllText(path);
        var after = change(before);
        Assert.NotEqual(before, after);
        File.WriteAllText(path, after);
    }

    private static bool RunUntil(SampleGameRig rig, Func<bool> done, double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            rig.Harness.Step();
        }
        return done();
    }

    // Waits for the watch to pack each save (beside the game), so that the run's folder is let go whole.
    private static void Packed(SampleGameRig rig, int saves) =>
        Assert.True(RunUntil(rig, () => Count(rig, "watch: content ") + Count(rig, "watch: the content does not build") >= saves, 60), rig.Describe());

    private static int Count(SampleGameRig rig, string text) => rig.Log.Count(l => l.Contains(text, StringComparison.Ordinal));

    private static HashSet<string> Texts(SampleGameRig rig) => ScreenTexts.Of(rig.Harness.Engine);

    private static string Text(SampleGameRig rig, string name) =>
        rig.Harness.Engine.FindObject(name)!.GetComponentInChildren<UILabel>()!.Text;

    // Whether a piece shows the warm glow of the picked one.
    private static bool Glows(SampleGameRig rig, string piece) =>
        rig.Harness.Engine.FindObject(piece)!.GetComponentInChildren<SpriteRenderer>()!.Color.B < 0.9f;

    // The log's line of the time from the save to the screen showing the change.
    private static void ReportShown(SampleGameRig rig) =>
        Console.WriteLine(rig.Log.Last(l => l.StartsWith("watch: the screen shows the change", StringComparison.Ordinal)));

    // The captain's log as its rows show it.
    private static string[] Rows(SampleGameRig rig) => Enumerable.Range(1, 8).Select(i => Text(rig, "Row" + i)).ToArray();

    // The placed pieces of the cabin: each one's name and where it stands in the world.
    private static List<(string, Vector3)> Pieces(SampleGameRig rig) =>
        [.. Below(rig.Harness.Engine.FindObject("Home")!.Transform)
            .Where(o => o.GetComponent<HomeItem>() is not null || o.GetComponent<HomeItemForWall>() is not null)
            .Select(o => (o.Name, o.Transform.Position))
            .Order()];

    private static IEnumerable<SceneObject> AllNamed(SampleGameRig rig, string name) =>
        rig.Harness.Engine.RootObjects.SelectMany(r => Below(r.Transform).Prepend(r)).Where(o => o.Name == name && o.ActiveInHierarchy);

    private static IEnumerable<SceneObject> Below(Transform t) => t.Children.SelectMany(c => Below(c).Prepend(c.SceneObject));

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
