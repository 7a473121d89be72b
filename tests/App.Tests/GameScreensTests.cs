using Quillmarsh.Engine;
using Quillmarsh.Engine.Input;
using Quillmarsh.Host.device;
using Quillmarsh.Host.net;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.App.Tests;

/// <summary>The game's screens as a player moves between them: Esc, the languages, the login mark, a reminder over the cabin.</summary>
[Collection(HostStateCollection.Name)]
public sealed class GameScreensTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly string _root = Directory.CreateTempSubdirectory("qm-screens-").FullName;

    private SampleGameRig StartGame()
    {
        var content = ProductContent.Ensure(ProductContent.FindSource()!, TestBuild.Folder);
        var rig = new SampleGameRig(content, Path.Combine(_root, "data"));
        Assert.True(rig.RunUntilLogged("Game: main screen shown"), rig.Describe());
        rig.Harness.Step(3);
        return rig;
    }

    private static void Escape(SampleGameRig rig)
    {
        InputState.Of(rig.Harness.Engine).ReportKeyPress(KeyCode.Escape);
        // Long enough for a panel's closing tween (a fifth of a second).
        rig.Harness.Step(20);
    }

    // Opens Settings, picks a language there and closes the panel.
    private static void PickLanguage(SampleGameRig rig, string lang)
    {
        rig.Click("Settings");
        for (int i = 0; i < 60 && rig.Harness.Engine.FindObject(lang) is null; i++)
        {
            rig.Harness.Step();
        }
        rig.Click(lang);
        rig.Harness.Step(3);
        rig.Click("Close");
    }

    private static string Text(SampleGameRig rig, string buttonOrLabel) =>
        rig.Harness.Engine.FindObject(buttonOrLabel)!.GetComponentInChildren<UILabel>()!.Text;

    // Each panel opened from the main screen, then Esc: the panel is gone and the main screen is back.
    [Theory]
    [InlineData("Settings", "SettingsCtrl: settings shown", "Lang1")]
    [InlineData("Shop", "ShopCtrl: shop shown", "Buy_crystal")]
    [InlineData("Home", "Home: opened", "Home Camera")]
    public void EscClosesTheTopmostPanelAndOnTheMainScreenAsksToQuit(string button, string shown, string partOfPanel)
    {
        using var rig = StartGame();
        rig.Click(button);
        Assert.True(rig.RunUntilLogged(shown, 5), rig.Describe());
        rig.Harness.Step(2);
        Assert.NotNull(rig.Harness.Engine.FindObject(partOfPanel));
        Escape(rig);
        Assert.Null(rig.Harness.Engine.FindObject(partOfPanel));
        Assert.Null(rig.Harness.Engine.FindObject("QuitNow"));
        Assert.NotNull(rig.Harness.Engine.FindObject(button));

        Escape(rig);
        Assert.NotNull(rig.Harness.Engine.FindObject("QuitNow"));
        Escape(rig);
        Assert.Null(rig.Harness.Engine.FindObject("QuitNow"));
        Assert.False(rig.Harness.Engine.IsQuitting);
    }

    // Each panel opened from the main screen springs open and shrinks away before it is gone.
    [Theory]
    [InlineData("Settings", "Lang1")]
    [InlineData("Shop", "Buy_crystal")]
    [InlineData("Quit", "QuitNow")]
    public void PanelsSpringOpenAndShrinkAwayWhenClosed(string button, string partOfPanel)
    {
        using var rig = StartGame();
        rig.Click(button);
        rig.Harness.Step(2);
        var part = rig.Harness.Engine.FindObject(partOfPanel);
        Assert.NotNull(part);
        var box = part.Transform;
        while (box is not null && box.SceneObject.Name != "Box")
        {
            box = box.Parent;
        }
        Assert.NotNull(box);
        // Still on its way (the spring overshoots a little before it rests at 1).
        Assert.True(Math.Abs(box.LocalScale.X - 1f) > 1e-3, $"{button}: the box opened at rest, scale {box.LocalScale.X}");
        rig.Harness.Step(30);
        Assert.Equal(1f, box.LocalScale.X, 3);

        InputState.Of(rig.Harness.Engine).ReportKeyPress(KeyCode.Escape);
        rig.Harness.Step(3);
        Assert.NotNull(rig.Harness.Engine.FindObject(partOfPanel));
        Assert.InRange(box.LocalScale.X, 0.85f, 0.999f);
        rig.Harness.Step(20);
        Assert.Null(rig.Harness.Engine.FindObject(partOfPanel));
    }

    [Fact]
    public void TheLanguageReachesEveryLabelAndTheLoginMarkStays()
    {
        using var rig = StartGame();
        rig.Click("Login");
        Assert.True(rig.RunUntilLogged("ChannelHelper: login succeeded", 5), rig.Describe());
        rig.Harness.Step(2);
        Assert.Equal("✓ 登录", Text(rig, "Login"));

        // Into the cabin and back: the mark stays.
        rig.Click("Home");
        Assert.True(rig.RunUntilLogged("Home: opened", 5), rig.Describe());
        rig.Harness.Step(2);
        rig.Click("Back");
        // The wind blows the cabin away first.
        Assert.True(rig.RunUntilLogged("Home: closed", 5), rig.Describe());
        rig.Harness.Step(3);
        Assert.Equal("✓ 登录", Text(rig, "Login"));

        foreach (var (lang, login, home, log) in new[]
        {
            ("Lang2", "✓ Log in", "My cabin", "Day 1: the ship crossed a coloured nebula."),
            ("Lang3", "✓ 登入", "我的艙室", "第 1 天：飛船穿過了一片彩色星雲。"),
        })
        {
            PickLanguage(rig, lang);
            rig.Harness.Step(3);
            Assert.Equal((login, home), (Text(rig, "Login"), Text(rig, "Home")));
            Assert.Equal(log, Text(rig, "Row1"));
        }
    }

    private static string Label(SampleGameRig rig, string card, string label) =>
        rig.Harness.Engine.FindObject(card)!.GetComponentsInChildren<UILabel>().Single(l => l.SceneObject.Name == label).Text;

    // Each product bought in the real shop, what it gave measured (coins, a decoration), then its card's
    // description read in every language: it names that number of coins, or the decoration by the name
    // its card shows. A decoration also shows in the cabin, and costs no coins.
    [Fact]
    public void EachShopProductsDescriptionSaysWhatBuyingItGives()
    {
        using var rig = StartGame();
        var settings = rig.Harness.Engine.Settings;
        rig.Click("Shop");
        Assert.True(rig.RunUntilLogged("ShopCtrl: shop shown", 5), rig.Describe());
        rig.Harness.Step(2);
        // The shop's own list: a card for each product the scripts offer.
        var products = rig.Harness.Engine.FindObject("Card_planet")!.Transform.Parent!.Children
            .Select(c => c.Name).Where(n => n.StartsWith("Card_", StringComparison.Ordinal)).Select(n => n["Card_".Length..]).ToList();
        Assert.True(products.Count >= 4, string.Join(", ", products));
        var gave = new Dictionary<string, (int Coins, string Decoration)>();
        foreach (var id in products)
        {
            int coins = settings.GetInt("Quillmarsh.Coins", -1);
            var before = settings.GetString("Quillmarsh.Home.Decorations", "").Split(',', StringSplitOptions.RemoveEmptyEntries);
            rig.Click("Buy_" + id);
            // The buy button shows "…" until the shop hears the answer.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (Text(rig, "Buy_" + id) == "…" && watch.Elapsed.TotalSeconds < 5)
            {
                rig.Harness.Step();
            }
            Assert.True(rig.Logged("IAPManager: buy " + id), rig.Describe());
            var after = settings.GetString("Quillmarsh.Home.Decorations", "").Split(',', StringSplitOptions.RemoveEmptyEntries);
            gave[id] = (settings.GetInt("Quillmarsh.Coins", -1) - coins, string.Join(",", after.Except(before)));
            Assert.True(gave[id].Coins > 0 ^ gave[id].Decoration != "", $"{id} gave {gave[id]}");
        }

        foreach (var (lang, coinsWord, decorationWord) in new[]
        {
            ("Lang1", "星币", "装饰"),
            ("Lang2", "star coins", "Decoration"),
            ("Lang3", "星幣", "裝飾"),
        })
        {
            rig.Click("Close");
            rig.Harness.Step(20);
            PickLanguage(rig, lang);
            rig.Harness.Step(20);
            rig.Click("Shop");
            for (int i = 0; i < 60 && rig.Harness.Engine.FindObject("Card_planet") is null; i++)
            {
                rig.Harness.Step();
            }
            foreach (var (id, (coins, decoration)) in gave)
            {
                var desc = Label(rig, "Card_" + id, "Desc");
                var name = Label(rig, "Card_" + id, "Name");
                if (coins > 0)
                {
                    Assert.True(desc.Contains($"{coins} {coinsWord}", StringComparison.Ordinal) && !desc.Contains(decorationWord, StringComparison.OrdinalIgnoreCase),
                        $"{id} gives {coins} coins, its description in {lang} says \"{desc}\"");
                }
                else
                {
                    Assert.True(desc.Contains(decorationWord, StringComparison.OrdinalIgnoreCase) && desc.Contains(name, StringComparison.OrdinalIgnoreCase)
                        && !desc.Contains(coinsWord, StringComparison.Ordinal),
                        $"{id} gives the decoration {decoration} (\"{name}\"), its description in {lang} says \"{desc}\"");
                }
            }
        }

        rig.Click("Close");
        rig.Harness.Step(20);
        rig.Click("Home");
        Assert.True(rig.RunUntilLogged("Home: opened", 5), rig.Describe());
        Assert.NotNull(rig.Harness.Engine.FindObject("Home/planet"));
    }

    [Fact]
    public void AReminderThatFallsDueInTheCabinShowsOverIt()
    {
        using var rig = StartGame();
        NotificationPresenter.Install(rig.Harness.Engine);
        rig.Click("Home");
        Assert.True(rig.RunUntilLogged("Home: opened", 5), rig.Describe());
        rig.Harness.Step(3);
        NotificationScheduler.ScheduleNotification("Energy is full", "Come back aboard", 0);
        Assert.True(rig.RunUntilLogged("notification shown: Energy is full", 30), rig.Describe());
        rig.DrawFrames();
        rig.Harness.Step(1);
        // Where the banner's card lies, and the cabin's sky below it.
        var sky = rig.Pixel(900, 150);
        var banner = rig.Pixel(900, 60);
        // The card (#2B3366) is clearly lighter and bluer than the sky at the top of the cabin.
        Assert.True(Math.Abs(banner.R - 0x2B) < 12 && Math.Abs(banner.G - 0x33) < 12 && Math.Abs(banner.B - 0x66) < 16 && banner.B - sky.B > 20,
            $"no banner over the cabin: {banner} (the sky was {sky})");
    }

    private static bool Near(Color32 c, int r, int g, int b, int by) =>
        Math.Abs(c.R - r) <= by && Math.Abs(c.G - g) <= by && Math.Abs(c.B - b) <= by;

    // The Settings panel and the shop lie over the captain's log: where a bright glyph of a log row
    // lies under the panel's body, the panel shows its own colour (#2B3366), the same as over the dark
    // space beside the log. The columns searched for a glyph are clear of the panel's own widgets.
    [Theory]
    [InlineData("Settings", "SettingsCtrl: settings shown", 405, 840, 580)]
    [InlineData("Shop", "ShopCtrl: shop shown", 140, 1150, 600)]
    public void APanelOverTheMainScreenHidesTheLogBehindIt(string button, string shown, int column, int spaceX, int spaceY)
    {
        using var rig = StartGame();
        rig.DrawFrames();
        rig.Harness.Step(30);
        // The brightest pixel of the log rows' text under the panel's body, clear of the panel's own widgets.
        var log = rig.Frame();
        var under = Enumerable.Range(column, 15).SelectMany(x => Enumerable.Range(230, 330).Select(y => (x, y)))
            .Select(p => (p.x, p.y, c: log(p.x, p.y))).MaxBy(p => p.c.R + p.c.G + p.c.B);
        Assert.True(under.c.R + under.c.G + under.c.B > 150, $"no bright log text under the panel: {under}");

        rig.Click(button);
        Assert.True(rig.RunUntilLogged(shown, 5), rig.Describe());
        rig.Harness.Step(30);
        var overLog = rig.Pixel(under.x, under.y);
        var overSpace = rig.Pixel(spaceX, spaceY);
        Assert.True(Near(overLog, 0x2B, 0x33, 0x66, 2) && Near(overLog, overSpace.R, overSpace.G, overSpace.B, 2),
            $"the log shows through the {button} panel at ({under.x}, {under.y}): {overLog} over the log, {overSpace} over space");
    }

    // A toggle shows its new state on the click itself: its caption and its lit face change in the next frame.
    [Theory]
    [InlineData("Sound", "开", "关")]
    [InlineData("Notify", "关", "开")]
    public void ASettingsToggleShowsItsNewStateAtOnce(string toggle, string before, string after)
    {
        using var rig = StartGame();
        rig.DrawFrames();
        rig.Click("Settings");
        Assert.True(rig.RunUntilLogged("SettingsCtrl: settings shown", 5), rig.Describe());
        rig.Harness.Step(30);
        // The toggle's face beside its caption: lit in the accent colour when on.
        int y = toggle == "Sound" ? 290 : 450;
        bool Lit() => Near(rig.Pixel(690, y), 0xFF, 0xB3, 0x47, 24);
        Assert.Equal(before, Text(rig, toggle));
        Assert.Equal(before == "开", Lit());

        rig.Click(toggle);
        rig.Harness.Step(1);
        Assert.Equal(after, Text(rig, toggle));
        Assert.Equal(after == "开", Lit());
        Assert.NotNull(rig.Harness.Engine.FindObject("Volume"));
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
