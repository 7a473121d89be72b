using Quillmarsh.Engine;
using Quillmarsh.Engine.Desktop;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Host.home;
using Xunit.Abstractions;

namespace Quillmarsh.App.Tests.Scenes.Home;

/// <summary>
/// Runs the product in a window with a saved cabin and the cabin left open, and reads the picture:
/// several pieces, the turned sofa, the cat drawn between the sofa's back and its arm, a picture on
/// wall 1 and a porthole on wall 2, and fog cleared around the lights but not elsewhere.
/// </summary>
public sealed class HomeInGameScreenshotTests(ITestOutputHelper output) : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    // Where the cabin's camera looks, and its scale (half the screen's height is 4 units).
    private const float CameraX = 1.55f, CameraY = 0.1f, PixelsPerUnit = 720f / 8f;
    private const float OriginX = -3.5f, OriginY = -1.3f;

    /// <summary>The saved layout: a bed, a sofa turned to face South, a table, a lamp, a plant, a stool, a picture and a porthole.</summary>
    public const string Layout = "bed,0,4,1,0\nsofa,3,1,2,0\ntable,3,3,1,0\nlamp,0,2,1,0\nplant,3,6,1,0\nstool,5,2,1,0\npainting,2,1,1,1\nwindow,3,1,5,2\n";

    private readonly string _root = Directory.CreateTempSubdirectory("qm-home-").FullName;

    [SkippableFact]
    public void TheCabinInTheRunningGameShowsItsFurnitureInOrderAndFogAroundLights()
    {
        if (!DesktopBackend.DisplayAvailable)
        {
            const string reason = "no display (DISPLAY is not set); run the tests under xvfb-run, as ./test.sh does";
            bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
            Assert.False(ci, "CI=true needs the cabin's window screenshot, but there is " + reason);
            Skip.If(true, reason);
        }

        var data = Path.Combine(_root, "data");
        Assert.Equal("", new HomeLayoutStore(Path.Combine(data, "player", "home", "layout.txt")).Save(Layout));
        var log = Path.Combine(_root, "home.log");
        var shot = Path.Combine(_root, "home.png");
        var (code, _, error) = ChildProcess.Run(TimeSpan.FromSeconds(90),
            "--auto-consent", "--store-setting", "Quillmarsh.Home.Open=1", "--frames", "420", "--seconds", "60",
            "--data-dir", data, "--log", log, "--screenshot", shot);
        Assert.True(code == 0, error);
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.Contains("Home: restored 8 items", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("[error]", StringComparison.Ordinal) || l.Contains("[warning] Home", StringComparison.Ordinal));
        var kept = Path.Combine(AppContext.BaseDirectory, "product-screenshots");
        Directory.CreateDirectory(kept);
        File.Copy(shot, Path.Combine(kept, "home.png"), true);

        Assert.True(PngCodec.TryDecode(File.ReadAllBytes(shot), out int width, out int height, out byte[] pixels), "the screenshot is no PNG");
        Assert.Equal((1280, 720), (width, height));
        Color32 At((float X, float Y) world)
        {
            int x = Math.Clamp((int)MathF.Round(640 + (world.X - CameraX) * PixelsPerUnit), 0, width - 1);
            int y = Math.Clamp((int)MathF.Round(360 + (world.Y - CameraY) * PixelsPerUnit), 0, height - 1);
            int o = (y * width + x) * 4;
            return new Color32(pixels[o], pixels[o + 1], pixels[o + 2], pixels[o + 3]);
        }
        static float Luminance(Color32 c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

        // The same wood near the ceiling light and in the far front corner, where no light reaches.
        var lit = At(Cell(1, 3));
        var fogged = At(Cell(6, 0));
        output.WriteLine($"lit floor {lit}, fogged floor {fogged}");
        Assert.True(Luminance(lit) > Luminance(fogged) * 1.6f, $"the fog is not cleared around the light ({lit} vs {fogged})");
        Assert.True(lit.R > lit.B + 30, $"the lit floor is not wood: {lit}");

        // The sofa faces South: its cushion lies over cell (4, 1), in front of which a sofa facing
        // East (on cells (3, 1) and (3, 2)) would leave bare floor. Coral stands out from wood by
        // its red over green.
        static float Redness(Color32 c) => (c.R - c.G) / (float)Math.Max(1, c.R + c.G + c.B);
        var cushion = At((-0.3f, -2.1f));
        output.WriteLine($"cushion {cushion} ({Redness(cushion):0.00}), wood {Redness(lit):0.00}");
        Assert.True(Redness(cushion) > Redness(lit) + 0.1f, $"no cushion of a sofa facing South over cell (4, 1): {cushion}");

        // The cat (dark blue fur) sits at the sofa's anchor, in front of its back.
        var fur = At((-0.75f, -1.94f));
        Assert.True(fur.B > fur.R, $"the sofa covers the cat: {fur}");

        // The lamp's warm shade; the porthole on wall 2 shows deep space; the picture's planet on wall 1.
        var shade = At((-2.0f, 0.84f));
        Assert.True(shade.R > 200 && shade.G > 120 && shade.B < 130, $"no lamp shade: {shade}");
        var porthole = At((2.0f, 1.41f));
        Assert.True(porthole.B > porthole.R && Luminance(porthole) < 90, $"no porthole on wall 2: {porthole}");
        var planet = At((-2.25f, 0.88f));
        Assert.True(planet.G > planet.R + 30, $"no picture on wall 1: {planet}");
    }

    // The middle of a floor cell in the world.
    private static (float X, float Y) Cell(int x, int y)
    {
        var p = HomeUtil.CalculateGroundPos(x, y, EnumHomeGridPivot.Center);
        return (OriginX + p.X, OriginY + p.Y);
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
