/*
 * Draws hand-built meshes and reads pixels back to check clipping, and how texture, corner colour
 * and background combine.
 */
using System.Numerics;
using Quillmarsh.Engine.Rendering;

namespace Quillmarsh.Engine.Tests.Rendering;

public sealed class MeshRendererTests
{
    [Fact]
    public void ClipRectangleCutsTheMesh()
    {
        using var f = new RenderFixture();
        var r = f.Harness.Create("widget").AddComponent<MeshRenderer>();
        r.Mesh.AddQuad(new Rect(-4, -4, 8, 8), new Rect(0, 0, 1, 1), new Color32(255, 0, 0, 255));
        // The clip ends at x 0: pixel 30 (x about -2) stays inside, and pixel 70 (x about 2) is
        // cut although the mesh reaches it.
        r.ClipRect = new Rect(-5, -5, 5, 10);
        Assert.Equal(new Color32(255, 0, 0, 255), f.PixelAfterFrame(30, 50));
        Assert.Equal(new Color32(0, 0, 0, 255), f.Pixel(70, 50));
        r.ClipRect = null;
        Assert.Equal(new Color32(255, 0, 0, 255), f.PixelAfterFrame(70, 50));
    }

    [Fact]
    public void CornerColoursAndTextureMultiplyAndBlend()
    {
        using var f = new RenderFixture();
        f.Square(Color.Blue, Vector3.Zero, size: 10);
        var r = f.Harness.Create("widget").AddComponent<MeshRenderer>();
        r.Texture = Texture2D.Solid(2, 2, new Color(1, 1, 0, 1));
        // Alpha 128 / 255 is about 0.5, so yellow adds about 128 to red and green and leaves about
        // 127 of the blue.
        r.Mesh.AddQuad(new Rect(-5, -5, 10, 10), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 128));
        Color32 c = f.PixelAfterFrame(50, 50);
        // Half-transparent yellow over blue.
        Assert.InRange(c.R, 126, 130);
        Assert.InRange(c.G, 126, 130);
        Assert.InRange(c.B, 125, 129);
    }
}
