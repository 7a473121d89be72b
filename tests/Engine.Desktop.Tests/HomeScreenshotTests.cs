using System.Numerics;
using Quillmarsh.App.Scenes.Home;
using Quillmarsh.Host.home;
using Xunit.Abstractions;

namespace Quillmarsh.Engine.Desktop.Tests;

/// <summary>
/// Runs the cabin in a real window and reads its picture: the fog is cleared around a light and
/// stays where no light is, the cat sits in front of the turned sofa's back, and the window on
/// wall 2 shows space.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HomeScreenshotTests(ITestOutputHelper output)
{
    private const float PixelsPerUnit = 720f / (2 * HomeScene.CameraSize);

    [SkippableFact]
    public void CabinScreenshotShowsFurnitureInOrderAndFogAroundLights()
    {
        DisplayGate.RequireDisplay();
        var picture = ProgramScreenshot.Take(output, "--scene", "home", "--frames", "30");
        Assert.Equal((1280, 720), (picture.Width, picture.Height));

        // Two floor cells of the same wood: one under a light, one far from every light.
        var lit = Screen(HomeScene.Ground(5, 1, EnumHomeGridPivot.Center));
        var dark = Screen(HomeScene.Ground(6, 6, EnumHomeGridPivot.Center));
        float litLuminance = picture.Luminance(lit.X, lit.Y);
        float darkLuminance = picture.Luminance(dark.X, dark.Y);
        output.WriteLine($"lit floor {litLuminance:0}, fogged floor {darkLuminance:0}");
        Assert.True(litLuminance > darkLuminance * 1.6f, $"the fog is not cleared around the light ({litLuminance:0} vs {darkLuminance:0})");
        var litColour = picture.At(lit.X, lit.Y);
        Assert.True(litColour.R > litColour.B + 40, $"the lit floor is not wood-coloured: {litColour}");

        // The cat (dark blue fur) is drawn over the sofa's coral back.
        var cat = Screen(HomeScene.CatBody);
        var fur = picture.At(cat.X, cat.Y);
        Assert.True(fur.B > fur.R, $"the sofa covers the cat: {fur} at {cat}");

        // The window on space is dark and blue in the pale wall.
        var window = Screen(HomeScene.WindowMiddle);
        var space = picture.At(window.X, window.Y);
        Assert.True(space.B > space.R && picture.Luminance(window.X, window.Y) < 80, $"no window on space at {window}: {space}");
    }

    private static (int X, int Y) Screen(Vector2 world)
    {
        var local = (world - HomeScene.CameraCentre) * PixelsPerUnit;
        return ((int)MathF.Round(640 + local.X), (int)MathF.Round(360 + local.Y));
    }
}
