/*
 * Checks how UIRoot derives its scale from the screen size and the fit flags, for a design of 1280
 * × 720. The first test calls the pure ComputeScale; the others resize the harness's backend and
 * read the root after a frame or an explicit UpdateScale.
 */
namespace Quillmarsh.UI.Tests;

public class UIRootTests
{
    /// <summary>
    /// With both flags the smaller ratio wins: 2560 × 720 gives min(2, 1) = 1, and 640 × 720 gives
    /// min(0.5, 1) = 0.5. One flag uses its own ratio, and with neither the scale stays 1 at
    /// whatever size.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, true, true, 1f)]
    [InlineData(2560, 1440, true, true, 2f)]
    [InlineData(2560, 720, true, true, 1f)]
    [InlineData(2560, 720, true, false, 2f)]
    [InlineData(2560, 720, false, true, 1f)]
    [InlineData(1920, 1080, false, false, 1f)]
    [InlineData(640, 720, true, true, 0.5f)]
    public void ScaleFollowsTheFitFlags(int w, int h, bool fitWidth, bool fitHeight, float expected)
    {
        Assert.Equal(expected, UIRoot.ComputeScale(new Vector2(w, h), 1280, 720, fitWidth, fitHeight));
    }

    [Fact]
    public void AResizedScreenRescalesTheRootAtTheNextFrame()
    {
        using var ui = new UIFixture();
        Assert.Equal(1f, ui.Root.Transform.LocalScale.X);
        ui.Harness.Backend.Resize(1920, 1080);
        ui.Step();
        // 1920 / 1280 and 1080 / 720 are both 1.5. Z keeps a scale of 1, and ActiveSize is the
        // screen divided by the scale.
        Assert.Equal(1.5f, ui.Root.Scale);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), ui.Root.Transform.LocalScale);
        Assert.Equal(new Vector2(1280, 720), ui.Root.ActiveSize);
    }

    [Fact]
    public void ChangedFlagsTakeEffectAtOnceOnRequest()
    {
        using var ui = new UIFixture();
        ui.Harness.Backend.Resize(2560, 720);
        ui.Step();
        Assert.Equal(1f, ui.Root.Scale);
        ui.Root.FitHeight = false;
        // Without the height fit the width ratio 2560 / 1280 = 2 decides, and no frame is stepped
        // before the check.
        ui.Root.UpdateScale();
        Assert.Equal(2f, ui.Root.Transform.LocalScale.X);
    }

    [Fact]
    public void ABackdropFillsTheScreenAtAnyShape()
    {
        using var ui = new UIFixture();
        // The 10 × 10 size is overwritten by UIFillScreen, which goes slightly beyond the screen:
        // 1280 becomes 1282, and 921.6 becomes the whole number 924.
        var backdrop = ui.Sprite(ui.RootObject, "bg", 10, 10);
        backdrop.SceneObject.AddComponent<Quillmarsh.UI.Layout.UIFillScreen>();
        ui.Harness.Backend.Resize(1000, 720);
        ui.Step();
        // Fit to both at 1000 × 720 is a scale of 0.78125: the screen is 1280 × 921.6 units.
        Assert.Equal((1282, 924), (backdrop.Width, backdrop.Height));
    }
}
