using System.Numerics;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Rendering.Headless;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;

namespace Quillmarsh.Engine.Tests.Rendering;

/// <summary>
/// A headless engine whose frames are drawn in memory: a 100 × 100 screen and a camera that sees
/// 10 × 10 world units around the origin (10 pixels a unit), cleared to black.
/// </summary>
public sealed class RenderFixture : IDisposable
{
    public RenderFixture(int width = 100, int height = 100)
    {
        Harness = new EngineHarness(screenWidth: width, screenHeight: height);
        Device = new SoftwareRenderDevice { DrawsScreen = true };
        World = RenderWorld.Of(Engine);
        World.Device = Device;
        Harness.Backend.Drawing += World.DrawFrame;
        var cameraObject = Harness.Create("camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.BackgroundColor = Color.Black;
    }

    public EngineHarness Harness { get; }

    public EngineLoop Engine => Harness.Engine;

    public SoftwareRenderDevice Device { get; }

    public RenderWorld World { get; }

    public Camera Camera { get; }

    /// <summary>Adds a sprite of one colour, <paramref name="size"/> world units square, at a position.</summary>
    public SpriteRenderer Square(Color color, Vector3 position, float size = 4f, string name = "square", int layer = 0)
    {
        var o = Harness.Create(name);
        o.Layer = layer;
        o.Transform.Position = position;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(Texture2D.Solid(4, 4, Color.White), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4f / size);
        r.Color = color;
        return r;
    }

    /// <summary>Draws a frame and reads one screen pixel (from the bottom-left).</summary>
    public Color32 PixelAfterFrame(int x, int y)
    {
        Harness.Step();
        return Pixel(x, y);
    }

    /// <summary>Reads one pixel of the last drawn frame.</summary>
    public Color32 Pixel(int x, int y)
    {
        byte[] p = Device.ReadPixels(null, new RectInt(x, y, 1, 1));
        return new Color32(p[0], p[1], p[2], p[3]);
    }

    public void Dispose() => Harness.Dispose();
}
