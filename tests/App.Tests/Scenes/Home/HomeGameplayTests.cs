using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Input;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Host.home;

namespace Quillmarsh.App.Tests.Scenes.Home;

/// <summary>
/// The cabin of the sample game played with the pointer on a headless engine: furniture dragged
/// from the catalogue lands on the cell under the pointer, crates and other furniture refuse it,
/// R turns the piece, pictures go on either wall, the cat sits on the sofa between its parts, the
/// layout comes back at the next start, and a damaged save is reported and kept aside.
/// </summary>
[Collection(HostStateCollection.Name)]
public sealed class HomeGameplayTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private const string OpenKey = "Quillmarsh.Home.Open";
    private readonly string _root = Directory.CreateTempSubdirectory("qm-homeplay-").FullName;

    private string Data => Path.Combine(_root, "data");

    // The harness keeps the persistent data under "persistent"; the host writes into its own folder there.
    private string LayoutFile => Path.Combine(Data, "persistent", "player", "home", "layout.txt");

    private const string Sofa = "沙发", Picture = "星球画", Lamp = "落地灯", Porthole = "舷窗", Bed = "床", Plant = "盆栽", Stool = "圆凳", Table = "圆桌";
    private const string CoinsKey = "Quillmarsh.Coins";

    // Where the catalogue's card of a piece shows (pixels from the bottom-left): the wrap grid
    // recycles its cards as the list scrolls, so the card is found by its name.
    private static Vector2 Card(string name)
    {
        var card = Quillmarsh.UI.Events.UICollider.All
            .First(c => c.SceneObject.Name.StartsWith("Card", StringComparison.Ordinal) && c.SceneObject.ActiveInHierarchy
                && c.SceneObject.GetComponentInChildren<Quillmarsh.UI.Widgets.UILabel>()?.Text == name).Transform.Position;
        return new Vector2(640 + card.X, 360 + card.Y + 20);
    }

    [Fact]
    public void FurnitureIsPlacedOnFreeCellsTurnedHungOnBothWallsAndComesBackAtTheNextStart()
    {
        var content = ProductContent.Ensure(ProductContent.FindSource()!, TestBuild.Folder);
        using (var rig = OpenCabin(content))
        {
            Assert.True(rig.RunUntilLogged("Home: restored 0 items"), rig.Describe());
            LayOutPanels(rig);
            rig.Harness.Step(5);

            // A picture near wall 1 hangs on it facing East; the porthole near wall 2 facing EastMirror.
            var lampCard = Card(Lamp);
            Drag(rig, Card(Picture), rig.CabinOnScreen(new Vector2(-2.25f, 1.2f)));
            rig.Harness.Step(8);
            Assert.True(lampCard == Card(Lamp), $"carrying a piece out scrolled the catalogue: {lampCard} -> {Card(Lamp)}");
            Drag(rig, Card(Porthole), rig.CabinOnScreen(new Vector2(2.0f, 1.6f)));

            Drag(rig, Card(Lamp), rig.CabinFloorCell(1, 1));
            Assert.Contains("lamp,1,1,1,0", SavedLines());

            // On a crate, and on the first lamp: refused, nothing saved.
            Drag(rig, Card(Lamp), rig.CabinFloorCell(6, 5));
            Drag(rig, Card(Lamp), rig.CabinFloorCell(1, 1));
            Assert.Single(SavedLines(), l => l.StartsWith("lamp,", StringComparison.Ordinal));

            // The sofa (1 x 2 facing East) on cells (3, 1)-(3, 2), then turned to face South.
            Drag(rig, Card(Sofa), rig.CabinOnScreen(SampleGameRig.CabinFloorPoint(3, 1) + HomeUtil.CalcCenter(HomeUtil.EnumGridType.Ground, 1, 2)));
            Assert.True(SavedLines().Contains("sofa,3,1,1,0"), HomeLines(rig));
            PressKey(rig, KeyCode.R);
            Assert.Contains("sofa,3,1,2,0", SavedLines());

            // The cat sits at the turned sofa's anchor, drawn after its back and before its arm.
            var sofa = rig.Harness.Engine.FindObject("sofa")!.GetComponent<HomeItem>()!;
            var cat = sofa.interactiveObj!;
            Assert.Equal(HomeUtil.INTERACTIVE_ANCHOR_NAME, cat.Transform.Parent!.SceneObject.Name);
            Assert.Same(sofa.GetFaceNode(), cat.Transform.Parent.Parent);
            Assert.Equal((0, 1, 2), (sofa.GetRenderer("back")!.SortingOrder, cat.GetComponent<SpriteRenderer>()!.SortingOrder,
                sofa.GetRenderer("front")!.SortingOrder));

            Assert.Contains("painting,2,1,1,1", SavedLines());
            Assert.True(SavedLines().Contains("window,3,1,5,2"), HomeLines(rig));
            Assert.Equal(4, SavedLines().Length);

            // Back to the main screen, and in again from its Home button: the same cabin.
            rig.ClickAt(new Vector2(640 + 472, 360 - 296));
            // The wind blows the cabin away first.
            Assert.True(rig.RunUntilLogged("Home: closed", 5), HomeLines(rig));
            Assert.Null(rig.Harness.Engine.FindObject("Home Camera"));
            Assert.Equal("0", rig.Harness.Engine.Settings.GetString(OpenKey));
            rig.ClickAt(new Vector2(640 + 440, 360 + 208));
            Assert.True(rig.RunUntilLogged("Home: restored 4 items", 5), HomeLines(rig));
            Assert.Equal("1", rig.Harness.Engine.Settings.GetString(OpenKey));
            Assert.Empty(rig.Harness.MessagesAtLeast(LogLevel.Warning));
        }

        using (var rig = OpenCabin(content))
        {
            Assert.True(rig.RunUntilLogged("Home: restored 4 items"), rig.Describe());
            rig.Harness.Step(3);
            var window = rig.Harness.Engine.FindObject("window")!.GetComponent<HomeItemForWall>()!;
            Assert.Equal((EnumHomeItemFace.EastMirror, HomeUtil.EnumGridType.Wall2), (window.face, window.gridType));
            Assert.Equal(EnumHomeItemFace.South, rig.Harness.Engine.FindObject("sofa")!.GetComponent<HomeItem>()!.face);
        }
    }


    // Carrying a piece out of the catalogue leaves the list where it stood, wherever that is (at its
    // top, scrolled to its end, a piece not open yet whose press carries nothing), all the way, and
    // once the piece is let go the list rests within its range (less than a pixel either way).
    [Theory]
    [InlineData(0, Lamp)]
    [InlineData(-6, Plant)]
    [InlineData(-6, Table)]
    public void CarryingAPieceOutHoldsTheCatalogueStillAndLeavesItWithinItsRange(int wheel, string piece)
    {
        var content = ProductContent.Ensure(ProductContent.FindSource()!, TestBuild.Folder);
        using var rig = OpenCabin(content);
        Assert.True(rig.RunUntilLogged("Home: restored 0 items"), rig.Describe());
        LayOutPanels(rig);
        rig.Harness.Step(5);
        if (wheel != 0)
        {
            ScrollCatalogue(rig, wheel);
        }
        var scroll = rig.Harness.Engine.FindObject("CatalogueView")!.GetComponent<Quillmarsh.UI.Panels.UIScrollView>()!;
        var stood = scroll.Transform.LocalPosition;

        var input = InputState.Of(rig.Harness.Engine);
        var from = Card(piece);
        var to = rig.CabinFloorCell(1, 1);
        input.ReportPointer(from);
        rig.Harness.Step(2);
        input.ReportButton(MouseButton.Left, true);
        rig.Harness.Step(2);
        for (int i = 1; i <= 8; i++)
        {
            input.ReportPointer(from + (to - from) * (i / 8f));
            rig.Harness.Step();
            Assert.True(Vector3.Distance(stood, scroll.Transform.LocalPosition) < 0.5f,
                $"step {i} of the carry moved the catalogue from {stood} to {scroll.Transform.LocalPosition}\n{HomeLines(rig)}");
        }
        input.ReportButton(MouseButton.Left, false);
        rig.Harness.Step(20);
        Assert.True(Vector3.Distance(stood, scroll.Transform.LocalPosition) < 0.5f, $"let go, the catalogue moved from {stood} to {scroll.Transform.LocalPosition}");
        Assert.True(scroll.ConstrainOffset().Length() < 0.5f, $"the catalogue rests {scroll.ConstrainOffset()} outside its range");
    }

    [Fact]
    public void AClickPicksAPieceAndCarryingShowsTheCellsAndSaysWhyADropFails()
    {
        var content = ProductContent.Ensure(ProductContent.FindSource()!, TestBuild.Folder);
        new HomeLayoutStore(LayoutFile).Save("lamp,1,1,1,0\n");
        using var rig = OpenCabin(content);
        Assert.True(rig.RunUntilLogged("Home: restored 1 items"), rig.Describe());
        LayOutPanels(rig);
        rig.Harness.Step(5);
        var lamp = rig.Harness.Engine.FindObject("lamp")!;
        var lampAt = lamp.Transform.Position;

        // A plain click on the lamp picks it: it stays where it is, glows, and its cell is marked.
        rig.ClickAt(rig.CabinFloorCell(1, 1));
        Assert.True(rig.Logged("Home: selected a lamp"), HomeLines(rig));
        Assert.Equal(lampAt, lamp.Transform.Position);
        Assert.Equal(new[] { "lamp,1,1,1,0" }, SavedLines());
        Assert.Equal("已选中：落地灯", Status(rig));
        Assert.True(lamp.GetComponentInChildren<SpriteRenderer>()!.Color.B < 0.9f, "the picked lamp does not glow");
        Assert.Single(Marks(rig));

        // Carried over a crate the cell shows red, over free floor green.
        var input = InputState.Of(rig.Harness.Engine);
        input.ReportPointer(Card(Lamp));
        rig.Harness.Step(2);
        input.ReportButton(MouseButton.Left, true);
        rig.Harness.Step(2);
        foreach (var (cell, taken) in new[] { ((6, 5), true), ((3, 4), false) })
        {
            input.ReportPointer(rig.CabinFloorCell(cell.Item1, cell.Item2));
            rig.Harness.Step(3);
            var mark = Assert.Single(Marks(rig));
            Assert.True(taken ? mark.Color.R > mark.Color.G : mark.Color.G > mark.Color.R, $"cell {cell} marked {mark.Color}");
        }

        // Let go off the floor: said so, and nothing else is kept.
        input.ReportPointer(rig.CabinOnScreen(SampleGameRig.CabinFloorPoint(-2, 3)));
        rig.Harness.Step(3);
        input.ReportButton(MouseButton.Left, false);
        rig.Harness.Step(3);
        Assert.True(rig.Logged("Home: a lamp off the floor"), HomeLines(rig));
        Assert.Equal(new[] { "lamp,1,1,1,0" }, SavedLines());
        Assert.Equal("放不下：那里不在地板上", Status(rig));

        // Stowing the picked lamp says so and empties the cabin.
        rig.ClickAt(rig.CabinFloorCell(1, 1));
        rig.ClickAt(new Vector2(640 + 472, 360 - 216));
        Assert.True(rig.Logged("Home: stowed a lamp"), HomeLines(rig));
        Assert.Empty(SavedLines());
        Assert.Equal("已收起：落地灯", Status(rig));
    }

    // A picked piece stands out whatever its size: a rim shows round its own shape, outside both
    // its picture and its cell (where the cell's mark lies mostly under a small piece), in the accent.
    [Theory]
    [InlineData("lamp")]
    [InlineData("stool")]
    public void APickedPieceIsRimmedOutsideItsPictureAndItsCell(string piece)
    {
        var content = ProductContent.Ensure(ProductContent.FindSource()!, TestBuild.Folder);
        new HomeLayoutStore(LayoutFile).Save($"{piece},2,2,1,0\n");
        using var rig = OpenCabin(content);
        Assert.True(rig.RunUntilLogged("Home: restored 1 items"), rig.Describe());
        // The way in fades out before the frames are drawn. This device draws the fog without the
        // lights that clear it, dark all over: the rim is read without it.
        rig.Harness.Step(90);
        rig.Harness.Engine.FindObject("Fog")!.GetComponent<SpriteRenderer>()!.Enabled = false;
        rig.DrawFrames();
        rig.Harness.Step(2);

        // The box of the piece's picture on the screen (y from the top), and its cell, a diamond
        // grown by a pixel for its soft edge.
        var parts = rig.Harness.Engine.FindObject(piece)!.GetComponentsInChildren<SpriteRenderer>().Select(r => r.WorldBounds).ToList();
        var low = rig.CabinOnScreen(new Vector2(parts.Min(r => r.XMin), parts.Min(r => r.YMin)));
        var high = rig.CabinOnScreen(new Vector2(parts.Max(r => r.XMax), parts.Max(r => r.YMax)));
        int x0 = (int)low.X - 16, x1 = (int)high.X + 16, y0 = 720 - (int)high.Y - 16, y1 = 720 - (int)low.Y + 16;
        var left = rig.CabinOnScreen(SampleGameRig.CabinFloorPoint(2, 2));
        var right = rig.CabinOnScreen(SampleGameRig.CabinFloorPoint(2, 2) + new Vector2(1f, 0f));
        float halfW = (right.X - left.X) / 2 + 1, halfH = halfW * 0.74f, cx = (left.X + right.X) / 2, cy = 720 - left.Y;
        bool InCell(int x, int y) => Math.Abs(x - cx) / halfW + Math.Abs(y - cy) / halfH <= 1;

        var shown = rig.Frame();
        rig.ClickAt(rig.CabinFloorCell(2, 2));
        Assert.True(rig.Logged("Home: selected a " + piece), HomeLines(rig));
        rig.Harness.Step(2);
        var picked = rig.Frame();

        // Round the piece, outside its cell, the pixels the pick made warmer: redder by far, and
        // redder against their blue (a tint over the piece only takes colour away).
        int rim = 0;
        for (int y = Math.Max(0, y0); y <= Math.Min(719, y1); y++)
        {
            for (int x = Math.Max(0, x0); x <= Math.Min(959, x1); x++)
            {
                var (was, now) = (shown(x, y), picked(x, y));
                if (!InCell(x, y) && now.R - was.R > 40 && (now.R - now.B) - (was.R - was.B) > 40)
                {
                    rim++;
                }
            }
        }
        Assert.True(rim >= 300, $"picking the {piece} ({x1 - x0 - 31} x {y1 - y0 - 31} pixels) made only {rim} pixels round it warmer");
    }

    // The cabin left open at the last start opens again at once, before the main screen has ever
    // been drawn: its log is filled all the same when the player goes back to it.
    [Fact]
    public void BackFromACabinOpenedAtTheStartTheMainScreensLogIsFilled()
    {
        var content = ProductContent.Ensure(ProductContent.FindSource()!, TestBuild.Folder);
        using var rig = OpenCabin(content);
        Assert.True(rig.RunUntilLogged("Home: restored 0 items"), rig.Describe());
        rig.Harness.Step(5);
        PressKey(rig, KeyCode.Escape);
        Assert.True(rig.RunUntilLogged("Home: closed", 5), HomeLines(rig));
        rig.Harness.Step(5);
        var rows = Enumerable.Range(1, 8).Select(i => rig.Harness.Engine.FindObject("Row" + i)!.GetComponentInChildren<Quillmarsh.UI.Widgets.UILabel>()!.Text).ToList();
        Assert.True(rows.All(t => t.Length > 0), "rows of the log left empty: " + string.Join(" | ", rows));
    }

    // A wide table beside a crate, a sofa beside the table: whatever stands nearer is drawn later
    // (a smaller distance), where one corner's depth alone would tie them.
    [Theory]
    [InlineData("table,4,4,1,0\n", "table", "crate@6,5", true)]
    [InlineData("table,4,4,1,0\n", "table", "crate@5,6", false)]
    [InlineData("table,1,2,1,0\nsofa,3,3,1,0\n", "table", "sofa", true)]
    public void ThePieceNearerTheViewerIsDrawnInFront(string layout, string back, string front, bool frontIsNearer)
    {
        var content = ProductContent.Ensure(ProductContent.FindSource()!, TestBuild.Folder);
        new HomeLayoutStore(LayoutFile).Save(layout);
        using var rig = OpenCabin(content);
        Assert.True(rig.RunUntilLogged("Home: restored"), rig.Describe());
        rig.Harness.Step(3);
        float Distance(string name)
        {
            if (!name.StartsWith("crate@", StringComparison.Ordinal))
            {
                return rig.Harness.Engine.FindObject(name)!.Transform.Position.Z;
            }
            var cell = name[6..].Split(',').Select(int.Parse).ToArray();
            var at = SampleGameRig.CabinFloorPoint(cell[0], cell[1]) + HomeUtil.CalculateGroundPos(0, 0, EnumHomeGridPivot.Center);
            return Named(rig, "crate").Select(c => c.Transform.Position).First(p => Vector2.Distance(new Vector2(p.X, p.Y), at) < 0.01f).Z;
        }
        Assert.Equal(frontIsNearer, Distance(front) < Distance(back));
    }

    [Fact]
    public void PiecesCostCoinsStowedOnesWaitInTheStoreSomeOpenLaterAndAllOfItComesBack()
    {
        var content = ProductContent.Ensure(ProductContent.FindSource()!, TestBuild.Folder);
        using (var rig = OpenCabin(content))
        {
            Assert.True(rig.RunUntilLogged("Home: restored 0 items"), rig.Describe());
            LayOutPanels(rig);
            rig.Harness.Step(5);
            // A new captain's purse and the day's reward.
            Assert.True(rig.Logged("Game: daily reward 100"), rig.Describe());
            int Coins() => rig.Harness.Engine.Settings.GetInt(CoinsKey, -1);
            Assert.Equal(1100, Coins());

            // Lower in the catalogue: the bed opens only after two pieces were bought.
            ScrollCatalogue(rig, -4);
            Drag(rig, Card(Bed), rig.CabinOnScreen(SampleGameRig.CabinFloorPoint(2, 3) + HomeUtil.CalcCenter(HomeUtil.EnumGridType.Ground, 2, 3)));
            Assert.True(rig.Logged("Home: cannot take a bed"), HomeLines(rig));
            Drag(rig, Card(Stool), rig.CabinFloorCell(0, 0));
            Drag(rig, Card(Plant), rig.CabinFloorCell(0, 2));
            Assert.Equal(1100 - 60 - 80, Coins());
            Drag(rig, Card(Bed), rig.CabinOnScreen(SampleGameRig.CabinFloorPoint(2, 3) + HomeUtil.CalcCenter(HomeUtil.EnumGridType.Ground, 2, 3)));
            Assert.Contains("bed,2,3,1,0", SavedLines());
            Assert.Equal(560, Coins());

            Drag(rig, Card(Table), rig.CabinOnScreen(SampleGameRig.CabinFloorPoint(4, 0) + HomeUtil.CalcCenter(HomeUtil.EnumGridType.Ground, 2, 2)));
            Assert.Equal(360, Coins());
            Assert.Equal("星币 360", rig.Harness.Engine.FindObject("HomeCoins")!.GetComponent<Quillmarsh.UI.Widgets.UILabel>()!.Text);
            // Too dear now: refused with what it costs and what is left.
            Drag(rig, Card(Bed), rig.CabinOnScreen(SampleGameRig.CabinFloorPoint(0, 4) + HomeUtil.CalcCenter(HomeUtil.EnumGridType.Ground, 2, 3)));
            Assert.Equal("星币不够：需要 400，还有 360", Status(rig));
            Assert.Single(SavedLines(), l => l.StartsWith("bed,", StringComparison.Ordinal));

            // Stowed, the stool waits in the store and goes back for nothing.
            rig.ClickAt(rig.CabinFloorCell(0, 0));
            rig.ClickAt(new Vector2(640 + 472, 360 - 216));
            Assert.Equal("stool:1", rig.Harness.Engine.Settings.GetString("Quillmarsh.Home.Store", ""));
            Assert.Equal("已有 1 件", CardPrice(Stool));
            Drag(rig, Card(Stool), rig.CabinFloorCell(1, 1));
            Assert.Equal((360, ""), (Coins(), rig.Harness.Engine.Settings.GetString("Quillmarsh.Home.Store", "")));
            Assert.Contains("stool,1,1,1,0", SavedLines());
            Assert.Equal(4, SavedLines().Length);
        }

        // The next start, the same day: the same purse and cabin, no second reward.
        using (var rig = OpenCabin(content))
        {
            Assert.True(rig.RunUntilLogged("Home: restored 4 items"), rig.Describe());
            Assert.Equal(360, rig.Harness.Engine.Settings.GetInt(CoinsKey, -1));
            Assert.False(rig.Logged("Game: daily reward"));
        }
    }

    [Fact]
    public void ADamagedSaveIsReportedKeptAsideAndWhatCanBeReadStays()
    {
        var content = ProductContent.Ensure(ProductContent.FindSource()!, TestBuild.Folder);
        // A layout with a line of something this cabin does not have, and a file cut short.
        new HomeLayoutStore(LayoutFile).Save("lamp,1,1,1,0\nspaceship,0,0,1,0\n");
        var store = new HomeLayoutStore(LayoutFile);
        using (var rig = OpenCabin(content))
        {
            Assert.True(rig.RunUntilLogged("Home: restored 1 items"), rig.Describe());
            rig.Harness.Step(3);
            Assert.NotNull(rig.Harness.Engine.FindObject("Dialog"));
            Assert.Contains(rig.Harness.MessagesAtLeast(LogLevel.Warning), m => m.Contains("damaged", StringComparison.Ordinal));
        }
        Assert.Contains("spaceship", File.ReadAllText(LayoutFile + HomeLayoutStore.DAMAGED_SUFFIX));
        Assert.Equal("lamp,1,1,1,0\n", store.Load());

        File.WriteAllText(LayoutFile, "quillmarsh-home 1\nmd5 00\nlamp,1,1,1,0\n");
        using (var rig = OpenCabin(content))
        {
            Assert.True(rig.RunUntilLogged("Home: restored 0 items"), rig.Describe());
            rig.Harness.Step(3);
            Assert.NotNull(rig.Harness.Engine.FindObject("Dialog"));
        }
        Assert.True(File.Exists(LayoutFile + HomeLayoutStore.DAMAGED_SUFFIX + ".1"), "the second damaged file was not kept");
    }

    // The panels lay out their widgets, which the pointer then hits, as frames are drawn: a device
    // that draws nothing to a screen is enough.
    private static void LayOutPanels(SampleGameRig rig)
    {
        var world = RenderWorld.Of(rig.Harness.Engine);
        world.Device = new Quillmarsh.Engine.Rendering.Headless.SoftwareRenderDevice { DrawsScreen = false };
        rig.Harness.Backend.Drawing += world.DrawFrame;
    }

    private SampleGameRig OpenCabin(ProductContent content)
    {
        var rig = new SampleGameRig(content, Data);
        rig.Harness.Engine.Settings.SetString(OpenKey, "1");
        return rig;
    }

    // The price line on the catalogue's card of a piece.
    private static string CardPrice(string name) =>
        Quillmarsh.UI.Events.UICollider.All.First(c => c.SceneObject.Name.StartsWith("Card", StringComparison.Ordinal) && c.SceneObject.ActiveInHierarchy
            && c.SceneObject.GetComponentInChildren<Quillmarsh.UI.Widgets.UILabel>()?.Text == name).Transform.Find("Price")!.SceneObject
            .GetComponent<Quillmarsh.UI.Widgets.UILabel>()!.Text;

    // Turns the wheel over the catalogue (negative: down the list).
    private static void ScrollCatalogue(SampleGameRig rig, int turns)
    {
        var input = InputState.Of(rig.Harness.Engine);
        input.ReportPointer(new Vector2(640 + 410, 360 + 108));
        rig.Harness.Step(2);
        for (int i = 0; i < Math.Abs(turns); i++)
        {
            input.ReportWheel(Math.Sign(turns));
            rig.Harness.Step(2);
        }
        rig.Harness.Step(40);
    }

    // The marks of cells on the floor now shown.
    private static List<SpriteRenderer> Marks(SampleGameRig rig) =>
        Named(rig, "cellMark").Select(m => m.GetComponent<SpriteRenderer>()!).ToList();

    // The cabin's status line.
    private static string Status(SampleGameRig rig) =>
        rig.Harness.Engine.FindObject("HomeStatus")!.GetComponent<Quillmarsh.UI.Widgets.UILabel>()!.Text;

    // The active objects of a name in the cabin's room.
    private static IEnumerable<SceneObject> Named(SampleGameRig rig, string name) =>
        Below(rig.Harness.Engine.FindObject("Home")!.Transform).Where(o => o.Name == name && o.ActiveInHierarchy);

    private static IEnumerable<SceneObject> Below(Transform t) => t.Children.SelectMany(c => Below(c).Prepend(c.SceneObject));

    private static string HomeLines(SampleGameRig rig) => string.Join("\n", rig.Log.Where(l => l.Contains("Home", StringComparison.Ordinal)))
        ;

    private string[] SavedLines() => new HomeLayoutStore(LayoutFile).Load().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private static void Drag(SampleGameRig rig, Vector2 from, Vector2 to)
    {
        var input = InputState.Of(rig.Harness.Engine);
        input.ReportPointer(from);
        rig.Harness.Step(2);
        input.ReportButton(MouseButton.Left, true);
        rig.Harness.Step(2);
        input.ReportPointer((from + to) * 0.5f);
        rig.Harness.Step(2);
        input.ReportPointer(to);
        rig.Harness.Step(2);
        input.ReportButton(MouseButton.Left, false);
        rig.Harness.Step(2);
    }

    private static void PressKey(SampleGameRig rig, KeyCode key)
    {
        InputState.Of(rig.Harness.Engine).ReportKeyPress(key);
        rig.Harness.Step(2);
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
