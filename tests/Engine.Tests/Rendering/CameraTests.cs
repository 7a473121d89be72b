/*
 * Checks how a camera maps world units to pixels, first by its conversions and then by the pixels
 * it draws. The fixture supplies the harness, a camera and coloured squares; transform, viewport
 * and screen size changes are followed by a step before results are read. The last test renders a
 * second camera by hand into a target and reads the picture back.
 */
using System.Numerics;
using Quillmarsh.Engine.Rendering;

namespace Quillmarsh.Engine.Tests.Rendering;

public sealed class CameraTests
{
    [Fact]
    public void WorldAndScreenPointsConvertBothWays()
    {
        using var f = new RenderFixture(200, 100);
        f.Camera.Transform.Position = new Vector3(3, 1, -10);
        f.Harness.Step();
        // 10 world units high over 100 pixels; 20 wide over 200.
        Assert.Equal(new Rect(-7, -4, 20, 10), f.Camera.WorldView);
        // The camera's own x and y land in the middle of the screen, and z is the distance in
        // front of it: 0 - (-10) = 10.
        Assert.Equal(new Vector3(100, 50, 10), f.Camera.WorldToScreenPoint(new Vector3(3, 1, 0)));
        Assert.Equal(new Vector3(0, 0, 10), f.Camera.WorldToScreenPoint(new Vector3(-7, -4, 0)));
        Vector3 back = f.Camera.ScreenToWorldPoint(new Vector3(37, 81, 10));
        Assert.Equal(new Vector3(37, 81, 10), f.Camera.WorldToScreenPoint(back));
    }

    [Fact]
    public void PixelRectAndViewFollowTheScreenSize()
    {
        using var f = new RenderFixture(100, 100);
        f.Camera.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        f.Harness.Step();
        Assert.Equal(new RectInt(50, 0, 50, 100), f.Camera.PixelRect);
        f.Harness.Backend.Resize(300, 200);
        f.Harness.Step();
        Assert.Equal(new RectInt(150, 0, 150, 200), f.Camera.PixelRect);
        // The view stays 10 units high, and its width follows the pixel rectangle's shape: 10 ×
        // 150 / 200 = 7.5.
        Assert.Equal(10f * 150 / 200, f.Camera.WorldView.Width, 4);
    }

    [Fact]
    public void ViewportLimitsWhereTheCameraDraws()
    {
        using var f = new RenderFixture();
        f.Camera.Viewport = new Rect(0, 0, 0.5f, 1);
        // Far larger than the view, so only the viewport can leave a pixel undrawn.
        f.Square(Color.Red, Vector3.Zero, size: 100);
        f.Harness.Step();
        Assert.Equal(new Color32(255, 0, 0, 255), f.Pixel(10, 50));
        // The right half is no camera's: it stays as the frame began.
        Assert.Equal(new Color32(0, 0, 0, 255), f.Pixel(90, 50));
    }

    [Fact]
    public void RenderingOnceIntoATargetCapturesWhatTheCameraSees()
    {
        // The capture of a screen area: a temporary camera over a target, rendered once and read back.
        using var f = new RenderFixture();
        f.Square(Color.Red, new Vector3(-2.5f, 0, 0), size: 5);
        f.Square(Color.Blue, new Vector3(2.5f, 0, 0), size: 5);
        f.Harness.Step();
        var captureObject = f.Harness.Create("capture camera");
        // Centred where the two squares meet at x 0, so the left half of the capture is red and
        // the right half blue.
        captureObject.Transform.Position = new Vector3(0, 0, 0);
        var capture = captureObject.AddComponent<Camera>();
        capture.OrthographicSize = 1;
        capture.Aspect = 2;
        var target = new RenderTarget(40, 20);
        capture.Target = target;
        capture.Render();
        // ReadPixels takes its pixels from the active target, so this is set before the read and
        // cleared afterwards; it is static and would otherwise outlast the test.
        RenderTarget.Active = target;
        var picture = new Texture2D(40, 20);
        picture.ReadPixels(new RectInt(0, 0, 40, 20), 0, 0);
        picture.Apply();
        capture.Target = null;
        RenderTarget.Active = null;
        Assert.Equal(new Color32(255, 0, 0, 255), picture.GetPixel(5, 10));
        Assert.Equal(new Color32(0, 0, 255, 255), picture.GetPixel(35, 10));
        Assert.True(PngCodec.TryDecode(picture.EncodeToPng(withAlpha: false), out int w, out int h, out byte[] rgba));
        Assert.Equal((40, 20), (w, h));
        // Four bytes a pixel, row after row of 40: (10 × 40 + 35) × 4 = 1740.
        int at = ((10 * 40) + 35) * 4;
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, rgba[at..(at + 4)]);
    }
}
