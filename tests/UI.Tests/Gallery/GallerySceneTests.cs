/*
 * Checks the gallery scene at three levels: drawn in process by the software device, driven by
 * injected pointer and keyboard events, and run as the real program in a window that saves a
 * screenshot. The first and last turn their pixels top row first with FlipRows and give them to
 * GalleryShot, which checks the same layout for both. The window test needs a display: without one
 * it is skipped locally but fails under CI.
 */
using System.Diagnostics;
using Quillmarsh.App.Scenes;
using Quillmarsh.Engine.Desktop;
using Quillmarsh.UI.Events;
using Quillmarsh.UI.Panels;

namespace Quillmarsh.UI.Tests.Gallery;

public class GallerySceneTests
{
    [Fact]
    public void GalleryDrawsItsLayoutThroughTheEngineRenderers()
    {
        using var h = new EngineHarness();
        GalleryScene.Build(h.Engine);
        h.Step(3);
        var world = RenderWorld.Of(h.Engine);
        ((Quillmarsh.Engine.Rendering.Headless.SoftwareRenderDevice)world.Device).DrawsScreen = true;
        world.DrawFrame();
        // The rows come back bottom first, while GalleryShot is given them top first, so they are
        // flipped before the check.
        var bottomUp = world.Device.ReadPixels(null, new RectInt(0, 0, 1280, 720));
        new GalleryShot(1280, 720, FlipRows(bottomUp, 1280, 720)).CheckLayout();
    }

    [Fact]
    public void GalleryRespondsToThePointer()
    {
        using var h = new EngineHarness();
        GalleryScene.Build(h.Engine);
        h.Step();
        var events = UIEventSystem.Current!;
        var scroll = UIPanel.All.Single(p => p.SceneObject.Name == "Scroll View").SceneObject.GetComponent<UIScrollView>()!;
        // Drag the list up by 120 pixels: it scrolls, and the row under the pointer is not clicked.
        Assert.Equal(Vector2.Zero, scroll.Panel.ClipOffset);
        var start = UIScreen.WorldToScreen(new Vector3(0, -200, 0));
        events.InjectPointerDown(start);
        h.Step();
        for (int i = 1; i <= 6; i++)
        {
            events.InjectPointerMove(start - new Vector2(0, 20 * i));
            // One step for each move spreads the drag over six frames of 20 pixels, so the view
            // sees a moving pointer and not a single jump.
            h.Step();
        }
        events.InjectPointerUp(start - new Vector2(0, 120));
        h.Step(120);
        // Dragging up makes the clip offset negative, and the message negates it to report the
        // distance. The bound of 100 leaves some room below the 120 pixels dragged.
        Assert.True(scroll.Panel.ClipOffset.Y < -100, $"the list moved by {-scroll.Panel.ClipOffset.Y}");
        // Clicking the field selects it; typing and Enter greet the name in the status line.
        events.InjectPointerDown(UIScreen.WorldToScreen(new Vector3(0, 158, 0)));
        events.InjectPointerUp(UIScreen.WorldToScreen(new Vector3(0, 158, 0)));
        h.Step();
        events.InjectText("Ada");
        events.InjectKey(UIKey.Enter);
        h.Step();
        // Searches every label in the engine, so the test does not depend on where the status line
        // sits in the scene.
        Assert.Contains(UITransforms.FindAll<Quillmarsh.UI.Widgets.UILabel>(h.Engine), l => l.Text.Contains("Hello, Ada!"));
    }

    [SkippableFact]
    public void GalleryWindowScreenshotShowsTheLayoutAndChineseText()
    {
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!DesktopBackend.DisplayAvailable)
        {
            const string reason = "no display (DISPLAY is not set); run the tests under xvfb-run, as ./test.sh does";
            // This assertion comes before the skip on purpose: with CI=true a missing display
            // fails the test instead of passing unnoticed as a skip.
            Assert.False(ci, "CI=true needs the gallery window test to run, but there is " + reason);
            Console.WriteLine("skipped: " + reason);
            Skip.If(true, reason);
        }
        // The unique name keeps runs apart. The folder holds both the screenshot and the program's
        // data, and is deleted in the finally block even when an assertion fails.
        var folder = Path.Combine(Path.GetTempPath(), "quillmarsh-gallery-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, "gallery.png");
            // Output can be redirected only when the shell is not used to start the process.
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "quillmarsh.dll"), "--scene", "gallery", "--frames", "20", "--screenshot", file, "--data-dir", folder })
            {
                info.ArgumentList.Add(a);
            }
            using var p = Process.Start(info)!;
            // Both streams are read while the program runs. If they were read only after the wait,
            // a full pipe could block the program and the wait would time out.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "the gallery did not quit within a minute");
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stdout.Result} {stderr.Result}");
            Assert.True(PngCodec.TryDecode(File.ReadAllBytes(file), out int w, out int hgt, out var rgba));
            Assert.Equal((1280, 720), (w, hgt));
            var shot = new GalleryShot(w, hgt, FlipRows(rgba, w, hgt));
            shot.CheckLayout();
            // The title's Chinese glyphs (组件库) and the Latin ones after them are drawn in the primary text colour.
            Assert.True(shot.BrightPixels(200, 24, 290, 60) > 150, "no Chinese glyphs in the title");
            Assert.True(shot.BrightPixels(310, 24, 520, 60) > 200, "no Latin glyphs in the title");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Reverses the order of the rows into a new array and leaves the input unchanged. At four
    /// bytes a pixel a 1280 wide row is 5120 bytes, and for a height of 720 result row 0 is copied
    /// from source row 719.
    /// </summary>
    private static byte[] FlipRows(byte[] rgba, int width, int height)
    {
        var result = new byte[rgba.Length];
        int stride = width * 4;
        for (int y = 0; y < height; y++)
        {
            Array.Copy(rgba, (height - 1 - y) * stride, result, y * stride, stride);
        }
        return result;
    }
}
