/*
 * Checks the numbers a render world gathers about a drawn frame. Each test switches measuring on
 * before the step and reads the last frame's figures after it. Coverage is given in screens, the
 * covered pixels divided by the screen's own, and compared within 0.01.
 */
using System.Numerics;
using Quillmarsh.Engine.Rendering;

namespace Quillmarsh.Engine.Tests.Rendering;

/// <summary>The measured frame: covered pixels cut to the screen, and renderers a second camera draws again.</summary>
public sealed class FrameDrawStatsTests
{
    // The fixture's camera sees 10 × 10 units on 100 × 100 pixels: a square of size s covers (10 s)² pixels.
    public static TheoryData<string, Vector3, float, float, double> Squares => new()
    {
        { "a square inside the screen counts its area", Vector3.Zero, 4f, 0f, 0.16 },
        { "the screen-filling square counts one screen", Vector3.Zero, 10f, 0f, 1.0 },
        { "a square larger than the screen counts only what is on it", Vector3.Zero, 30f, 0f, 1.0 },
        { "half off the right edge counts the half on the screen", new Vector3(5, 0, 0), 4f, 0f, 0.08 },
        { "a turned square keeps its area", Vector3.Zero, 4f, 45f, 0.16 },
        { "a turned square larger than the screen is cut to it", Vector3.Zero, 30f, 45f, 1.0 },
    };

    [Theory]
    [MemberData(nameof(Squares))]
    public void CoveredPixelsAreCutToTheScreen(string why, Vector3 position, float size, float turn, double screens)
    {
        // Size 4 covers 40 × 40 of 100 × 100 pixels, or 0.16. Centred at x 5 it spans 3 to 7, and
        // the screen ends at 5, so 20 × 40 pixels remain: 0.08.
        using var f = new RenderFixture();
        f.World.MeasuresFrames = true;
        var square = f.Square(Color.Red, position, size);
        square.Transform.LocalAngle = turn;
        f.Harness.Step();
        FrameDrawStats stats = f.World.LastFrame;
        Assert.True(Math.Abs(stats.Screens - screens) < 0.01, $"{why}: {stats}");
        Assert.Equal(1, stats.Passes);
        Assert.Equal(0, stats.RepeatedRenderers);
    }

    [Fact]
    public void ASecondCameraOnTheSameLayersCountsItsRenderersAgain()
    {
        using var f = new RenderFixture();
        f.World.MeasuresFrames = true;
        f.Square(Color.Red, Vector3.Zero, 10, layer: 0);
        f.Square(Color.Green, Vector3.Zero, 2, name: "overlay square", layer: 8);
        var overlayObject = f.Harness.Create("overlay");
        overlayObject.Transform.Position = new Vector3(0, 0, -10);
        // The new camera keeps its default mask, and both cameras draw both squares until the
        // masks are set below.
        var overlay = overlayObject.AddComponent<Camera>();
        overlay.ClearMode = CameraClear.Nothing;
        overlay.Depth = 1;

        f.Harness.Step();
        Assert.Equal(2, f.World.LastFrame.RepeatedRenderers);
        // One pass covers 1.00 for the red square and 0.04 for the green one; two passes make
        // 2.08.
        Assert.True(Math.Abs(f.World.LastFrame.Screens - 2.08) < 0.01, f.World.LastFrame.ToString());

        // Each camera on its own layers: every renderer once.
        f.Camera.CullingMask = ~(1 << 8);
        overlay.CullingMask = 1 << 8;
        f.Harness.Step();
        Assert.Equal(0, f.World.LastFrame.RepeatedRenderers);
        Assert.Equal(2, f.World.LastFrame.Passes);
        // With the layers split, each square is drawn once: 1.00 + 0.04. There are still two
        // passes, one for each camera.
        Assert.True(Math.Abs(f.World.LastFrame.Screens - 1.04) < 0.01, f.World.LastFrame.ToString());
    }
}
