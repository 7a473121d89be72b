using Quillmarsh.App.Scenes;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Rendering.Headless;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Engine.Video;
using Quillmarsh.Formats;
using Quillmarsh.Host.bridge;
using Quillmarsh.Host.platform;
using Quillmarsh.Host.platform.Desktop;
using Quillmarsh.Host.shell;

namespace Quillmarsh.App.Tests.StartUp;

/// <summary>The opening: a flight through the stars that ends on the product's logo, sharp at the window's size.</summary>
[Collection(HostStateCollection.Name)]
public sealed class OpeningTests
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    // The planet's middle lies at the middle of the screen: lilac (#7C6CF0 lit, #3A2F9E in shade).
    private static bool Lilac(Quillmarsh.Engine.Color32 c) => c.B > 150 && c.B > c.R + 60 && c.R > c.G;

    [Fact]
    public void TheOpeningStartsInOpenSpaceAndEndsOnASharpLogo()
    {
        using var h = new EngineHarness();
        HostSettings.Apply(HostSettings.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "StreamingAssets", "settings.json")), "settings"));
        AndroidActivity.Current = new DesktopDevice(h.Engine, DeviceProfile.Parse("""{ "ChannelId": 20, "SdkInitDelaySeconds": 60 }""", "p"), ScriptBridge.OBJECT_NAME);
        try
        {
            var device = new SoftwareRenderDevice { DrawsScreen = true };
            var world = RenderWorld.Of(h.Engine);
            world.Device = device;
            h.Backend.Drawing += world.DrawFrame;
            int w = h.Engine.Device.ScreenWidth, ht = h.Engine.Device.ScreenHeight;
            Func<int, int, Quillmarsh.Engine.Color32> Frame()
            {
                var pixels = device.ReadPixels(null, new RectInt(0, 0, w, ht));
                return (x, y) =>
                {
                    int o = ((ht - 1 - y) * w + x) * 4;
                    return new Quillmarsh.Engine.Color32(pixels[o], pixels[o + 1], pixels[o + 2], pixels[o + 3]);
                };
            }
            int LilacAround(Func<int, int, Quillmarsh.Engine.Color32> f) =>
                Enumerable.Range(-30, 60).SelectMany(dx => Enumerable.Range(-30, 60).Select(dy => f(w / 2 + dx, ht / 2 + dy))).Count(Lilac);

            StartUpScene.Register(h.Engine.Scenes);
            h.Engine.Scenes.LoadScene(StartUpScene.OpeningIndex);
            var player = h.Engine.FindComponent<VideoPlayer>()!;
            h.Step(2);
            var first = Frame();
            Assert.True(LilacAround(first) < 100, $"the logo is there from the first frame: {LilacAround(first)} lilac pixels");

            // The last frames of the video, before the start-up scene replaces it; only they are drawn.
            h.Backend.Drawing -= world.DrawFrame;
            h.Step((int)(player.Clip!.Length * 60) - 6);
            h.Backend.Drawing += world.DrawFrame;
            h.Step(2);
            Assert.Equal(StartUpScene.OpeningIndex, h.Engine.Scenes.ActiveScene.BuildIndex);
            var last = Frame();
            Assert.True(LilacAround(last) > 2500, $"no planet of the logo at the end: {LilacAround(last)} lilac pixels of 3600");

            // Sharp: along the rows through the planet's middle, its left rim goes from the sky to the planet
            // with at most one pixel between (an edge one pixel soft); a picture scaled up even twice spreads it over two
            // or more. The middle of the rows counts, so a star beside the rim cannot decide it.
            var rims = new List<int>();
            for (int y = ht / 2 - 30; y <= ht / 2 + 30; y += 3)
            {
                var row = Enumerable.Range(w / 2 - 160, 60).Select(x => (int)last(x, y).B).ToArray();
                int sky = row[0], planet = row[^1];
                Assert.True(planet - sky > 40, $"no rim of the planet in row {y}: {string.Join(",", row)}");
                rims.Add(row.Count(b => b > sky + (planet - sky) / 8 && b < planet - (planet - sky) / 8));
            }
            rims.Sort();
            Assert.True(rims[rims.Count / 2] <= 1, $"the planet's rim is {string.Join(",", rims)} pixels soft at the window's size: the logo is scaled up");
        }
        finally
        {
            AndroidActivity.Current = null;
        }
    }
}
