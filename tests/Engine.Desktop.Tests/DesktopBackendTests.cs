/*
 * Opens real windows through DesktopBackend and drives an EngineLoop by hand to check resizing,
 * drawing and closing. Each test first asks DisplayGate for a display, then does all its window
 * work inside WindowThread.Run. State is read only after RunFrame, because that is where window
 * changes reach the device and the cameras. The closing test hands control to Run, which must
 * return with the engine shut down.
 */
using System.Numerics;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Engine.Desktop.Tests;

/// <summary>The window itself: resizing reaches the screen size and the cameras; closing it quits every component.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopBackendTests
{
    [SkippableFact]
    public void ResizingTheWindowUpdatesScreenSizeAndCameraPixelRect()
    {
        DisplayGate.RequireDisplay();
        WindowThread.Run(() =>
        {
            var backend = new DesktopBackend(640, 360, "resize test");
            using var engine = new EngineLoop(backend);
            var cameraObject = new SceneObject(engine, "camera");
            var camera = cameraObject.AddComponent<Camera>();
            // The viewport is given in fractions of the screen: the right half of 640 × 360 starts
            // at x 320 and is 320 wide, and at 900 × 500 it starts at 450 and is 450 wide.
            camera.Viewport = new Rect(0.5f, 0, 0.5f, 1);
            int resizedEvents = 0;
            engine.Device.ScreenResized += (_, _) => resizedEvents++;
            engine.RunFrame();
            Assert.Equal((640, 360), (engine.Device.ScreenWidth, engine.Device.ScreenHeight));
            Assert.Equal(new RectInt(320, 0, 320, 360), camera.PixelRect);

            backend.Resize(900, 500);
            // The new size may take some frames to arrive, so up to 30 are run, stopping once the
            // width matches; if it never does, the assertion below fails.
            for (int i = 0; i < 30 && engine.Device.ScreenWidth != 900; i++)
            {
                engine.RunFrame();
            }
            Assert.Equal((900, 500), (engine.Device.ScreenWidth, engine.Device.ScreenHeight));
            Assert.Equal(new RectInt(450, 0, 450, 500), camera.PixelRect);
            Assert.Equal(new Rect(0, 0, 900, 500), engine.Device.SafeArea);
            // Only a minimum is checked, so a resize that is reported in several steps passes too.
            Assert.True(resizedEvents >= 1);
            // The camera keeps its world height; its width follows the new aspect.
            Assert.Equal(10f, camera.WorldView.Height, 3);
            // 10 units × 450 / 500 gives a width of 9 units.
            Assert.Equal(10f * 450 / 500, camera.WorldView.Width, 3);
        });
    }

    [SkippableFact]
    public void ClosingTheWindowQuitsEveryComponentAndDrawsWhatCamerasSee()
    {
        DisplayGate.RequireDisplay();
        WindowThread.Run(() =>
        {
            var backend = new DesktopBackend(320, 200, "close test") { KeepsLastFrame = true };
            var engine = new EngineLoop(backend);
            var cameraObject = new SceneObject(engine, "camera");
            var camera = cameraObject.AddComponent<Camera>();
            camera.BackgroundColor = new Color(0, 0, 1, 1);
            var quitter = new SceneObject(engine, "quitter").AddComponent<QuitRecorder>();
            var sprite = new SceneObject(engine, "red").AddComponent<SpriteRenderer>();
            // Ten pixels at 10 per unit make a square one unit wide. With 10 world units over 200
            // pixels it covers 20 × 20 pixels around (160, 100), so the middle is red and the
            // corner at (2, 2) keeps the blue background.
            sprite.Sprite = new Sprite(Texture2D.Solid(10, 10, Color.Red), new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f), 10f);
            engine.RunFrame();
            RenderDevice device = backend.Device!;
            byte[] middle = device.ReadPixels(null, new RectInt(160, 100, 1, 1));
            byte[] corner = device.ReadPixels(null, new RectInt(2, 2, 1, 1));
            Assert.Equal(new byte[] { 255, 0, 0, 255 }, middle);
            Assert.Equal(new byte[] { 0, 0, 255, 255 }, corner);

            // Requested before Run, so that the loop finds a reason to end.
            backend.RequestClose();
            engine.Run();
            Assert.True(engine.IsShutDown);
            Assert.Equal(1, quitter.Quits);
        });
    }

    private sealed class QuitRecorder : Component
    {
        public int Quits { get; private set; }

        /// <summary>
        /// Counts calls instead of setting a flag, so a quit delivered twice would fail the test.
        /// </summary>
        protected override void OnApplicationQuit() => Quits++;
    }
}
