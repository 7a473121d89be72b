/*
 * Captures part of a small UI scene drawn by the software device and checks the PNG that
 * ScreenCapture writes. The constructor builds the scene: three coloured blocks and an invisible
 * sprite that marks the area. Captures start either from the J key and one engine step or from a
 * direct call, and LastFile then names the picture. The tests compare it with the device's own
 * pixels and with known colours, and read refusals from the log lines collected through the
 * replaced sink.
 */
using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Input;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Rendering.Headless;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Host.device;
using Quillmarsh.Host.diagnostics;
using Quillmarsh.Host.Tests.shell;
using Quillmarsh.Host.util;
using Quillmarsh.UI;
using Quillmarsh.UI.Atlases;
using Quillmarsh.UI.Drawing;
using Quillmarsh.UI.Panels;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.Host.Tests.device;

public sealed class ScreenCaptureTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly EngineHarness _h = new();
    private readonly UIAtlas _atlas;
    private readonly Quillmarsh.Engine.Scene.SceneObject _root;
    private readonly ScreenCapture _capture;
    private readonly List<string> _log = [];
    /// <summary>
    /// Taken by the field initialiser, before the constructor body swaps the sink, so Dispose can
    /// put the earlier one back.
    /// </summary>
    private readonly Action<HostLogLevel, string> _previousSink = HostLog.Sink;

    public ScreenCaptureTests()
    {
        HostLog.Sink = (_, text) => _log.Add(text);
        var world = RenderWorld.Of(_h.Engine);
        world.Device = new SoftwareRenderDevice { DrawsScreen = true };
        // Links the headless backend to the render world; the frames drawn this way are what
        // ReadPixels later returns.
        _h.Backend.Drawing += world.DrawFrame;
        _root = _h.Create("UI Root");
        _root.AddComponent<UIRoot>();
        _root.AddComponent<UIPanel>();
        UIViewCamera.Create(_h.Create("UI Camera"), clear: true);
        _atlas = new UIAtlas("solid", Texture2D.Solid(8, 8, Color.White));
        _atlas.Add(new UISpriteData("white", 0, 0, 8, 8));
        // Three blocks that the capture area cuts across.
        Block(-60, 50, 200, 300, new Color(1, 0.3f, 0.2f, 1));
        Block(140, 50, 200, 300, new Color(0.2f, 0.4f, 1, 1));
        // Covers x 80 to 120 and y 0 to 40, inside the blue block, which starts at x 40; the
        // higher depth puts green on top.
        Block(100, 20, 40, 40, new Color(0.3f, 1, 0.5f, 1), depth: 2);
        _capture = _h.Create("Capture").AddComponent<ScreenCapture>();
        // Alpha 0 keeps this sprite out of the picture although it has the highest depth. Only its
        // rectangle counts: x -60 to 260 and y -40 to 140.
        _capture.captureBG = Block(100, 50, 320, 180, new Color(1, 1, 1, 0), depth: 3);
        _h.Step();
    }

    public void Dispose()
    {
        HostLog.Sink = _previousSink;
        _h.Dispose();
    }

    /// <summary>
    /// Places a block by its centre, relative to the UI root. The one white sprite is stretched to
    /// the size and tinted, so a single atlas entry serves all the colours.
    /// </summary>
    private UISprite Block(float x, float y, int width, int height, Color color, int depth = 1)
    {
        var go = _h.Create("Block");
        go.Transform.SetParent(_root.Transform, false);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        var s = go.AddComponent<UISprite>();
        s.Atlas = _atlas;
        s.SpriteName = "white";
        s.SetDimensions(width, height);
        s.Color = color;
        s.Depth = depth;
        return s;
    }

    /// <summary>
    /// Reports the key and runs one frame. The capture has to be complete when Step returns,
    /// because callers read LastFile straight away.
    /// </summary>
    private void PressJ()
    {
        InputState.Of(_h.Engine).ReportKeyPress(KeyCode.J);
        _h.Step();
    }

    [Fact]
    public void TheJKeyWritesThePictureOfTheSpritesAreaAsTheScreenShowsIt()
    {
        PressJ();
        // The name carries only the width and height of the area, so captures of equal size share
        // one path.
        string path = Util.DataPath + "capture320_180.png";
        Assert.Equal(path, _capture.LastFile);
        Assert.Contains("截屏了一张照片: " + path, _log);
        byte[] png = File.ReadAllBytes(path);
        // 8 bits a channel, colour type 2: RGB without alpha.
        Assert.Equal((8, 2), (png[24], png[25]));
        var picture = Texture2D.FromImage(png)!;
        Assert.Equal((320, 180), (picture.Width, picture.Height));

        // The area is centred on (100, 50) of a 1280 × 720 screen: pixels 580..900 across, 320..500 up.
        byte[] screen = RenderWorld.Of(_h.Engine).Device.ReadPixels(null, new RectInt(580, 320, 320, 180));
        int differing = 0;
        for (int i = 0; i < 320 * 180; i++)
        {
            // Both buffers hold four bytes a pixel in the same row order. Alpha is skipped because
            // the file has none, and a difference of up to 2 a channel is accepted.
            var p = picture.Pixels.AsSpan(i * 4, 3);
            var s = screen.AsSpan(i * 4, 3);
            if (Math.Abs(p[0] - s[0]) > 2 || Math.Abs(p[1] - s[1]) > 2 || Math.Abs(p[2] - s[2]) > 2)
            {
                differing++;
            }
        }
        // The message samples the screen by byte offset, (row × 320 + column) × 4; for column 10
        // in row 90 that is 115240.
        Assert.True(differing == 0, $"{differing} differ; picture {picture.GetPixel(10, 90)} {picture.GetPixel(160, 60)} screen {screen[(90 * 320 + 10) * 4]},{screen[(90 * 320 + 10) * 4 + 1]},{screen[(90 * 320 + 10) * 4 + 2]} / {screen[(60 * 320 + 160) * 4]},{screen[(60 * 320 + 160) * 4 + 1]}");
        // And it does show the blocks: red on the left, blue on the right, green in the middle.
        Assert.Equal(new Color32(255, 76, 51, 255), picture.GetPixel(10, 90));
        Assert.Equal(new Color32(51, 102, 255, 255), picture.GetPixel(250, 90));
        // Picture point (160, 60) is UI point (100, 20), the centre of the green block. 0.3 × 255
        // = 76.5 becomes 76 and 0.5 × 255 = 127.5 becomes 128, as rounding halves to even gives.
        Assert.Equal(new Color32(76, 255, 128, 255), picture.GetPixel(160, 60));
    }

    [Fact]
    public void ASecondCaptureOfTheSameSizeReplacesTheFirst()
    {
        PressJ();
        string path = _capture.LastFile;
        var first = File.ReadAllBytes(path);
        // The area now spans x -460 to -140. Column 10 lies at x -450, well clear of the red
        // block, which begins at -160.
        _capture.captureBG!.Transform.LocalPosition = new Vector3(-300, 50, 0);
        _h.Step();
        _capture.CaptureSpriteArea(_capture.captureBG);
        Assert.Equal(path, _capture.LastFile);
        var second = Texture2D.FromImage(File.ReadAllBytes(path))!;
        Assert.NotEqual(first, File.ReadAllBytes(path));
        // Now left of every block: the background.
        Assert.Equal(new Color32(20, 24, 51, 255), second.GetPixel(10, 90));
        // One matching file means the second capture overwrote the first instead of taking a new
        // name.
        Assert.Single(Directory.GetFiles(Util.DataPath, "capture*.png"));
    }

    [Fact]
    public void AnEmptyAreaOrAMissingSpriteIsRefusedWithALogLine()
    {
        _capture.captureBG = null;
        PressJ();
        Assert.Contains("screen capture: no sprite to capture", _log);
        // One zero side is enough for a refusal; the log line gives width before height.
        _capture.CaptureArea(0, 0, 10, 0, 100);
        _capture.CaptureArea(0, 0, 10, 100, 0);
        Assert.Contains("screen capture: refused an area of 0 x 100 pixels", _log);
        Assert.Contains("screen capture: refused an area of 100 x 0 pixels", _log);
        // GetFiles throws on a missing folder, so its existence is checked first; either no folder
        // or no capture file will do.
        Assert.False(Directory.Exists(Util.DataPath) && Directory.GetFiles(Util.DataPath, "capture*").Length > 0);
        Assert.Equal("", _capture.LastFile);
    }
}
