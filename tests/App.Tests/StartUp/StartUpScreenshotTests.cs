/*
 * Draws the start-up scene's consent panel, permission cards and error dialog, and compares pixels
 * at fixed design coordinates with the palette. Both tests go through Run, which differs only in
 * the backend: a software device in memory or a real window. Prepare has to come before the scene
 * is loaded, since it installs the settings and the device that the start-up works with. Step then
 * moves a manual clock one frame at a time, and Take reads the screen, writes a PNG and returns a
 * Shot for the checks. The pictures stay after the run, while the engine's own folder is deleted.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Quillmarsh.App.Scenes;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Desktop;
using Quillmarsh.Engine.Platform;
using Quillmarsh.Engine.Platform.Headless;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Rendering.Headless;
using Quillmarsh.Engine.Rendering.Text;
using Quillmarsh.Formats;
using Quillmarsh.Framework.Core;
using Quillmarsh.Host.bridge;
using Quillmarsh.Host.net;
using Quillmarsh.Host.platform;
using Quillmarsh.Host.platform.Desktop;
using Quillmarsh.Host.shell;
using Quillmarsh.UI.Drawing;
using Quillmarsh.UI.Events;
using Xunit.Abstractions;

namespace Quillmarsh.App.Tests.StartUp;

/// <summary>
/// Draws the start-up scene's three screens (the consent panel, its permission cards, the gate's
/// error dialog) and checks the pixels that matter: the accent agree button, the cards, the green
/// retry button, the panel over the dimmed sky. In memory always; in a real window under a display,
/// which CI requires.
/// </summary>
[Collection(HostStateCollection.Name)]
public sealed class StartUpScreenshotTests(ITestOutputHelper output)
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    /// <summary>Where the pictures are kept after the run, for a look.</summary>
    public static string ShotFolder(string backend) => Path.Combine(AppContext.BaseDirectory, "startup-screenshots", backend);

    [Fact]
    public void StartUpScreensDrawnInMemoryShowTheirLayout() => Run(headless: true);

    /// <summary>
    /// Without a display the test is skipped on a developer's machine but fails when CI is "true",
    /// so a build cannot quietly lose the window check.
    /// </summary>
    [SkippableFact]
    public void StartUpScreensInAWindowShowTheirLayout()
    {
        if (!DesktopBackend.DisplayAvailable)
        {
            const string reason = "no display (DISPLAY is not set); run the tests under xvfb-run, as ./test.sh does";
            bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
            Assert.False(ci, "CI=true needs the start-up window screenshots, but there is " + reason);
            Skip.If(true, reason);
        }
        Run(headless: false);
    }

    private void Run(bool headless)
    {
        var folder = Directory.CreateTempSubdirectory("qm-shots-").FullName;
        var shots = ShotFolder(headless ? "headless" : "window");
        Directory.CreateDirectory(shots);
        // Time moves only when Step advances this clock, so animations stand at the same point
        // however slowly the frames are drawn.
        var clock = new ManualClock();
        // The window's pixels are read after the frame has run, so the backend is told to keep the
        // last one.
        IBackend backend = headless ? new HeadlessBackend() : new DesktopBackend { KeepsLastFrame = true };
        var engine = new EngineLoop(backend, clock);
        try
        {
            engine.Log.Console = null;
            engine.Paths.ApplicationDataPath = Path.Combine(folder, "app");
            // A fresh folder holds no earlier consent; with one left over, the consent panel would
            // not appear.
            engine.Paths.PersistentDataPath = Path.Combine(folder, "persistent");
            Directory.CreateDirectory(engine.Paths.PersistentDataPath);
            // Stays null for the window, and Take uses that to tell the two cases apart.
            SoftwareRenderDevice? software = null;
            if (backend is HeadlessBackend headlessBackend)
            {
                // The default font is static, so one that an earlier test has set is kept.
                Font.Default ??= Engine.Desktop.Text.SystemFonts.Create(engine.Log);
                software = new SoftwareRenderDevice { DrawsScreen = false };
                var world = RenderWorld.Of(engine);
                world.Device = software;
                headlessBackend.Drawing += world.DrawFrame;
            }
            Prepare(engine);
            StartUpScene.Register(engine.Scenes);
            engine.Scenes.LoadScene(StartUpScene.StartUpIndex);
            var startUp = engine.FindComponent<Quillmarsh.Host.startup.StartUp>()!;
            var consent = startUp.userPermissionCtrl!;

            // Runs whole frames of a sixtieth of a second; the clock has to move before the frame
            // so that the frame sees the new time.
            void Step(int frames)
            {
                for (int i = 0; i < frames; i++)
                {
                    clock.Advance(1 / 60f);
                    engine.RunFrame();
                }
            }

            // In memory a picture costs one extra frame, which also moves the clock by a sixtieth
            // of a second. In the window the frame drawn last is read as it is.
            Shot Take(string name)
            {
                // Drawing in memory is slow: only the frame of a picture is drawn.
                if (software is not null)
                {
                    software.DrawsScreen = true;
                    Step(1);
                    software.DrawsScreen = false;
                }
                RenderDevice device = software is not null ? software : ((DesktopBackend)backend).Device!;
                int w = engine.Device.ScreenWidth, h = engine.Device.ScreenHeight;
                var pixels = device.ReadPixels(null, new RectInt(0, 0, w, h));
                var file = Path.Combine(shots, name + ".png");
                File.WriteAllBytes(file, PngCodec.Encode(pixels, w, h, withAlpha: false));
                output.WriteLine("screenshot: " + file);
                return new Shot(pixels, w, h);
            }

            // A third of a second lets the panel appear before the picture is taken.
            Step(20);
            Assert.True(consent.mainPanel!.ActiveInHierarchy);
            var main = Take("consent");
            // The sample lies at x = 236, and the refuse button is sampled at the mirrored x =
            // -236 on the same height.
            main.Expect(146 + 90, -204, StartUpArt.Palette.Accent, "the agree button");
            main.Expect(0, 150, StartUpArt.Palette.Panel, "the consent panel", 0.09f);
            main.Expect(-146 - 90, -204, UIColors.Hex("#2B3366"), "the refuse button", 0.09f);
            Assert.True(main.Luminance(-600, 300) < main.Luminance(0, 150), "the sky behind the dialog is not dimmed");
            // The rectangle holds 520 by 52, or 27040 samples, of which more than 300 must be
            // light enough to count as glyphs.
            Assert.True(main.InkPixels(-260, 210, 260, 262) > 300, "the title has no glyphs");

            consent.mainAgreed!.Click();
            Step(20);
            Assert.True(consent.detailPanel!.ActiveInHierarchy);
            var detail = Take("consent-detail");
            // Two cards side by side, each with its accent disc.
            foreach (var x in new[] { -182f, -182f + 236 })
            {
                // The two values of x are -182 and 54. The card is sampled at y = -34, and its
                // disc at x + 38 and y = 62, so at x = -144 and x = 92.
                detail.Expect(x, 6 - 40, StartUpArt.Palette.Card, $"the card at {x}", 0.09f);
                detail.Expect(x + 38, 6 + 56, StartUpArt.Palette.Accent, $"the icon disc at {x}", 0.09f);
            }
            detail.Expect(146 + 90, -252, StartUpArt.Palette.Accent, "the agree button");

            consent.detailAgreed!.Click();
            // The gate request runs over a real socket and needs real time, which the manual clock
            // does not give. Each of at most 600 frames therefore sleeps 2 ms, which allows 10
            // seconds of engine time and at least 1.2 seconds of real time.
            for (int i = 0; i < 600 && !startUp.HintBox!.IsShowing; i++)
            {
                Step(1);
                Thread.Sleep(2);
            }
            Assert.True(startUp.HintBox!.IsShowing, "the gate error dialog did not show");
            Step(10);
            var error = Take("error-dialog");
            error.Expect(90, -78, StartUpArt.Palette.Confirm, "the retry button");
            error.Expect(-250, -20, StartUpArt.Palette.Panel, "the dialog", 0.09f);
            Assert.True(error.InkPixels(-280, 20, 280, 60) > 200, "the message has no glyphs");
            error.Expect(16, 92, StartUpArt.Palette.Refuse, "the mark", 0.09f);

            // A long message wraps inside the dialog's band and scrolls there, clear of the buttons.
            var longText = "资源服务器: " + string.Concat(Enumerable.Repeat("更新游戏文件时服务器给出的说明很长很长，", 30)) + "最后一行";
            // The gate error is closed first, so the long message opens as a dialog of its own.
            startUp.HintBox.Hide();
            // Shown this way the dialog also has its report button, and the retry button is
            // sampled at x = -130 instead of 90.
            startUp.HintBox.ShowMessage(longText, true, null, true);
            Step(10);
            var longShot = Take("error-dialog-long");
            // The array is built before the loop begins, so Scrolled runs and writes its picture
            // before the first check of the unscrolled one.
            foreach (var (shot, when) in new[] { (longShot, "at first"), (Scrolled(), "after scrolling") })
            {
                Assert.True(shot.InkPixels(-280, -20, 280, 60) > 2000, $"the long message does not fill its band {when}");
                // Nothing of it between the band and the buttons, nor beside the band.
                Assert.Equal(0, shot.InkPixels(-300, -44, 300, -34));
                // Two strips, each 18 wide, just left and right of the band: text that is not
                // clipped at the sides would leave light pixels here.
                Assert.Equal(0, shot.InkPixels(-318, -30, -300, 66) + shot.InkPixels(300, -30, 318, 66));
                shot.Expect(-130, -78, StartUpArt.Palette.Confirm, $"the retry button beside the report button {when}");
            }

            // Scrolls three notches with a frame after each, then waits half a second so that the
            // movement has settled before the picture.
            Shot Scrolled()
            {
                for (int i = 0; i < 3; i++)
                {
                    startUp.HintBox.HintScrollView!.Scroll(-1);
                    Step(1);
                }
                Step(30);
                return Take("error-dialog-long-scrolled");
            }
        }
        finally
        {
            // The engine is shut down before its folder is deleted, because its persistent data
            // lies in there. The static device and browser are cleared so that they do not outlive
            // it.
            engine.Shutdown();
            AndroidActivity.Current = null;
            InAppBrowser.Current = null;
            Directory.Delete(folder, true);
        }
    }

    /// <summary>The settings with a gate at a loopback port nobody listens on, and a device that lacks two permissions.</summary>
    private static void Prepare(EngineLoop engine)
    {
        // The facade, the controller and the SDK flag are static; what an earlier start left in
        // them is dropped before this one is installed.
        Facade.ClearInstance();
        Controller.ClearInstance();
        ScriptBridge.ResetChannelSDKFlag();
        AppConst.UpdateMode = true;
        var settings = new JsonObject
        {
            ["GateDomain"] = "127.0.0.1",
            ["QaGateDomain"] = "127.0.0.1",
            ["DevGateAddress"] = "127.0.0.1",
            ["OnyxGameAddress"] = "127.0.0.1",
            ["GameProxyLink"] = "",
            ["PolicyPages"] = new JsonObject
            {
                ["userAgreement"] = "https://pages.quillmarsh.test/user.html",
                ["privacyPolicy"] = "https://pages.quillmarsh.test/privacy.html",
                ["childProtectUrl"] = "https://pages.quillmarsh.test/children.html",
                ["shareSdkUrl"] = "https://pages.quillmarsh.test/sharing.html",
            },
            ["AesIV"] = "5820147369031528",
            ["EntryG"] = StartUpWorld.EntryG,
            ["EntryL"] = "Qm-test-EntryL-1",
            ["EntryP"] = "Qm-test-EntryP-1",
            ["DPlusUrl"] = "http://127.0.0.1:9",
            ["DPlusId"] = "24",
            ["DPlusKey"] = "t3(Qm-Kx",
        };
        // The settings go through the same parser as a settings file, so they have to satisfy its
        // form.
        HostSettings.Apply(HostSettings.Parse(settings.ToJsonString(), "screenshot settings"));
        // Consent is not automatic here: the panels wait for the test's clicks and hold still for
        // the pictures.
        HostStart.Install(engine, DeviceProfile.Parse("""
            { "ChannelId": 3, "Permissions": [
                { "Name": "android.permission.CAMERA", "Granted": false },
                { "Name": "android.permission.READ_PHONE_STATE", "Granted": false },
                { "Name": "android.permission.WRITE_EXTERNAL_STORAGE", "Granted": false },
                { "Name": "android.permission.RECORD_AUDIO", "Granted": false } ] }
            """, "screenshot profile"), autoConsent: false, new RecordingBrowser());
        // Nothing listens on this port, so the gate request fails on the local machine and the
        // error dialog comes up without any network.
        Global.GatePort = FreeClosedPort();
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener is closed on return, so a later
    /// connection finds nobody there.
    /// </summary>
    private static int FreeClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>A picture with rows bottom-up, read at design coordinates (origin at the centre, y up).</summary>
    private sealed class Shot(byte[] pixels, int width, int height)
    {
        /// <summary>
        /// Takes one design unit as one pixel, and both rows and y run upwards, so nothing is
        /// flipped. In a 1280 by 720 picture (-600, 300) becomes pixel (40, 660) and byte offset
        /// (660 * 1280 + 40) * 4 = 3379360. The point must lie inside the picture; alpha is
        /// ignored.
        /// </summary>
        public Color At(float x, float y)
        {
            int px = (int)(x + width / 2f), py = (int)(y + height / 2f);
            int o = (py * width + px) * 4;
            return new Color(pixels[o] / 255f, pixels[o + 1] / 255f, pixels[o + 2] / 255f);
        }

        /// <summary>
        /// The weights add up to 1, so black gives 0 and white gives 1.
        /// </summary>
        public float Luminance(float x, float y)
        {
            var c = At(x, y);
            return 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        }

        /// <summary>
        /// Measures the straight-line distance between the colours, with channels from 0 to 1.
        /// Being off by 0.04 in all three channels gives about 0.069, which fails the default
        /// tolerance but passes 0.09.
        /// </summary>
        public void Expect(float x, float y, Color expected, string what, float tolerance = 0.06f)
        {
            var c = At(x, y);
            float d = MathF.Sqrt((c.R - expected.R) * (c.R - expected.R) + (c.G - expected.G) * (c.G - expected.G) + (c.B - expected.B) * (c.B - expected.B));
            Assert.True(d < tolerance, $"{what} at ({x}, {y}) is ({c.R:0.00}, {c.G:0.00}, {c.B:0.00}), not ({expected.R:0.00}, {expected.G:0.00}, {expected.B:0.00})");
        }

        /// <summary>Counts light, text-coloured pixels in a design rectangle.</summary>
        public int InkPixels(float x0, float y0, float x1, float y1)
        {
            int n = 0;
            // Samples once per unit; the upper bounds are excluded, so -318 to -300 covers 18
            // columns.
            for (float y = y0; y < y1; y++)
            {
                for (float x = x0; x < x1; x++)
                {
                    if (Luminance(x, y) > 0.75f)
                    {
                        n++;
                    }
                }
            }
            return n;
        }
    }
}
