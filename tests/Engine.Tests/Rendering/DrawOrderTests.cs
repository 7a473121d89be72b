/*
 * Decides which of several overlapping shapes ends up on top, by drawing a frame and reading
 * single pixels. Sorting layer is compared first, then sorting order, then distance, and a
 * remaining tie goes to the renderer enabled later. Between cameras, depth sets the order and the
 * culling mask picks the layers each one draws. PixelAfterFrame takes a new frame, while Pixel
 * reads the one already drawn.
 */
using System.Numerics;
using Quillmarsh.Engine.Rendering;

namespace Quillmarsh.Engine.Tests.Rendering;

public sealed class DrawOrderTests
{
    // Square A is made first, B second; both overlap at the screen's middle.
    public static TheoryData<string, string, int, float, string, int, float, string> Cases => new()
    {
        { "higher order wins though made first", "Default", 1, 0f, "Default", 0, 0f, "A" },
        { "order beats distance", "Default", 1, 5f, "Default", 0, -5f, "A" },
        { "nearer wins at equal order", "Default", 0, -1f, "Default", 0, 3f, "A" },
        { "farther loses at equal order", "Default", 0, 3f, "Default", 0, -1f, "B" },
        { "later layer beats higher order", "Front", -100, 0f, "Default", 100, 0f, "A" },
        { "ties go to the one enabled later", "Default", 0, 0f, "Default", 0, 0f, "B" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OverlapShowsTheRendererThatSortsLast(string why, string layerA, int orderA, float zA, string layerB, int orderB, float zB, string top)
    {
        using var f = new RenderFixture();
        // A smaller z is nearer to the camera: at equal order, z -1 covers z 3.
        var a = f.Square(Color.Red, new Vector3(-1, 0, zA));
        a.SortingLayerName = layerA;
        a.SortingOrder = orderA;
        var b = f.Square(Color.Green, new Vector3(1, 0, zB));
        b.SortingLayerName = layerB;
        b.SortingOrder = orderB;
        Color32 expected = top == "A" ? new Color32(255, 0, 0, 255) : new Color32(0, 255, 0, 255);
        Assert.True(f.PixelAfterFrame(50, 50) == expected, why);
        // Outside the overlap each square shows itself.
        Assert.Equal(new Color32(255, 0, 0, 255), f.Pixel(33, 50));
        Assert.Equal(new Color32(0, 255, 0, 255), f.Pixel(67, 50));
    }

    [Fact]
    public void CamerasDrawByDepthAndOnlyTheirLayers()
    {
        using var f = new RenderFixture();
        f.Square(Color.Red, Vector3.Zero, size: 10, layer: 0);
        f.Square(Color.Green, Vector3.Zero, size: 2, layer: 8);
        // Bit 8 stands for layer 8; the main camera gets every bit but that one, so the green
        // square is left to the overlay.
        f.Camera.CullingMask = ~(1 << 8);
        var overlayObject = f.Harness.Create("overlay");
        overlayObject.Transform.Position = new Vector3(0, 0, -10);
        var overlay = overlayObject.AddComponent<Camera>();
        overlay.CullingMask = 1 << 8;
        // Keeping what is already there lets the main camera's picture show around the overlay's
        // square.
        overlay.ClearMode = CameraClear.Nothing;
        overlay.Depth = 1;
        f.Camera.Depth = 0;
        Assert.Equal(new Color32(0, 255, 0, 255), f.PixelAfterFrame(50, 50));
        // This pixel is about 3 units left of and below the centre: outside the green square,
        // which reaches 1 unit, but inside the red one, which reaches 5.
        Assert.Equal(new Color32(255, 0, 0, 255), f.Pixel(20, 20));

        // Drawn first, the overlay camera is cleared over by the main one.
        overlay.Depth = -1;
        Assert.Equal(new Color32(255, 0, 0, 255), f.PixelAfterFrame(50, 50));
    }

    [Fact]
    public void DisabledAndCulledRenderersAreNotDrawn()
    {
        using var f = new RenderFixture();
        var square = f.Square(Color.Red, Vector3.Zero);
        square.Enabled = false;
        Assert.Equal(new Color32(0, 0, 0, 255), f.PixelAfterFrame(50, 50));
        square.Enabled = true;
        Assert.Equal(new Color32(255, 0, 0, 255), f.PixelAfterFrame(50, 50));
        // Deactivating the object also takes its renderer out of the world, so the count drops to
        // 0.
        square.SceneObject.SetActive(false);
        Assert.Equal(new Color32(0, 0, 0, 255), f.PixelAfterFrame(50, 50));
        Assert.Equal(0, f.World.RendererCount);
    }
}
