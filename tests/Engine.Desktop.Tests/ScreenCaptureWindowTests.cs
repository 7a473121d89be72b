/*
 * Opens a 640 × 360 window, draws coloured blocks in it, has ScreenCapture save a 160 × 90 part of
 * them as a PNG, and compares that file with the pixels read back from the window. The whole body
 * goes through WindowThread.Run, so the window opens on the shared window thread and a failed
 * assertion is rethrown on the test's own thread. The comparison with the window comes first; the
 * fixed colour checks after it show that the picture holds the right blocks the right way up.
 */
using System.Numerics;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Host.device;
using Quillmarsh.Host.util;
using Quillmarsh.UI;
using Quillmarsh.UI.Atlases;
using Quillmarsh.UI.Drawing;
using Quillmarsh.UI.Panels;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.Engine.Desktop.Tests;

/// <summary>A sprite's area captured through the graphics card's render target holds what the window shows there.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenCaptureWindowTests
{
    [SkippableFact]
    public void TheCaptureOfASpritesAreaMatchesTheWindowsPixels()
    {
        DisplayGate.RequireDisplay();
        string folder = Directory.CreateTempSubdirectory("qm-capture-").FullName;
        try
        {
            WindowThread.Run(() =>
            {
                var backend = new DesktopBackend(640, 360, "capture test");
                using var engine = new EngineLoop(backend);
                engine.Paths.PersistentDataPath = folder;
                var root = new SceneObject(engine, "UI Root");
                root.AddComponent<UIRoot>();
                root.AddComponent<UIPanel>();
                UIViewCamera.Create(new SceneObject(engine, "UI Camera"), clear: true);
                var atlas = new UIAtlas("solid", Texture2D.Solid(8, 8, Color.White));
                atlas.Add(new UISpriteData("white", 0, 0, 8, 8));
                // Places a white sprite tinted with c, centred on (x, y) as counted from the
                // window's centre, one unit to a pixel. A higher depth draws over a lower one,
                // which is how the green block shows on top of the other two.
                UISprite Block(float x, float y, int w, int h, Color c, int depth)
                {
                    var go = new SceneObject(engine, "Block");
                    go.Transform.SetParent(root.Transform, false);
                    go.Transform.LocalPosition = new Vector3(x, y, 0);
                    var s = go.AddComponent<UISprite>();
                    s.Atlas = atlas;
                    s.SpriteName = "white";
                    s.SetDimensions(w, h);
                    s.Color = c;
                    s.Depth = depth;
                    return s;
                }
                // Red covers x from -100 to 20 and blue from 0 to 120, so together they fill the
                // captured area (-60 to 100) and leave no background in it.
                Block(-40, 0, 120, 200, new Color(1, 0.3f, 0.2f, 1), 1);
                Block(60, 0, 120, 200, new Color(0.2f, 0.4f, 1, 1), 1);
                // Green near the area's top, so a picture upside down cannot pass.
                Block(20, 40, 40, 20, new Color(0.3f, 1, 0.5f, 1), 2);
                // Alpha 0 keeps this sprite invisible: it only marks the rectangle to capture and
                // adds no colour of its own.
                var area = Block(20, 10, 160, 90, new Color(1, 1, 1, 0), 3);
                var capture = new SceneObject(engine, "Capture").AddComponent<ScreenCapture>();
                // The window must have drawn the blocks before its pixels are read back below.
                engine.RunFrame();
                engine.RunFrame();

                capture.CaptureSpriteArea(area);
                string path = Util.DataPath + "capture160_90.png";
                Assert.Equal(path, capture.LastFile);
                Assert.True(PngCodec.TryDecode(File.ReadAllBytes(path), out int w, out int h, out byte[] picture));
                Assert.Equal((160, 90), (w, h));
                // The area is centred on (20, 10) of a 640 × 360 window: pixels 260..420 across, 145..235 up.
                byte[] screen = RenderWorld.Of(engine).Device.ReadPixels(null, new RectInt(260, 145, 160, 90));
                int differing = 0;
                for (int i = 0; i < 160 * 90; i++)
                {
                    for (int k = 0; k < 3; k++)
                    {
                        // Colour channels may differ by up to 3 of 255. The break counts a pixel
                        // once, however many of its channels are off, and alpha is left out of the
                        // comparison.
                        if (Math.Abs(picture[i * 4 + k] - screen[i * 4 + k]) > 3)
                        {
                            differing++;
                            break;
                        }
                    }
                }
                // The limit is 320 of 14400 pixels, as many as two full rows of the area, so small
                // differences along the blocks' edges pass but a shifted or flipped picture does
                // not.
                Assert.True(differing < 160 * 2, $"{differing} of {160 * 90} pixels differ from the window's");
                // Red on the left of the seam at x = 0, blue on its right.
                Assert.True(picture[(45 * 160 + 20) * 4] > 200 && picture[(45 * 160 + 140) * 4 + 2] > 200);
                // Rows count from the bottom: the green block is in the upper rows (65..85), not the lower ones.
                Assert.True(picture[(75 * 160 + 80) * 4 + 1] > 200 && picture[(15 * 160 + 80) * 4 + 1] < 150);
            });
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
