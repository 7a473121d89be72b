/*
 * Checks the debug overlay for home grids, and the centre that a grid works out for itself. The
 * overlay test presses the toggle key through the engine's input, steps one frame and reads how
 * many quads were drawn.
 */
using System.Numerics;
using Quillmarsh.Engine.Input;
using Quillmarsh.Host.home;

namespace Quillmarsh.Host.Tests.home;

public class HomeDebugOverlayTests
{
    [Fact]
    public void F3SwitchesTheOverlayWhichDrawsTheGridsWithoutMovingThem()
    {
        using var f = new HomeFixture();
        var home = f.Node("home");
        var floor = f.Node("floor", home).AddComponent<HomeGrid>();
        floor.gridType = HomeUtil.EnumGridType.Ground;
        // Lines are drawn on both outer edges, so 2 columns need 3 lines and 3 rows need 4.
        floor.colCount = 2;
        floor.rowCount = 3;
        // Set by hand, so the later check can tell whether drawing has changed the centre.
        floor.center = new Vector2(0.25f, 0.5f);
        var overlay = home.AddComponent<HomeDebugOverlay>();
        f.Harness.Step();
        Assert.False(overlay.Visible);
        Assert.Equal(0, overlay.QuadCount);

        InputState.Of(f.Harness.Engine).ReportKeyPress(HomeDebugOverlay.ToggleKey);
        f.Harness.Step();
        Assert.True(overlay.Visible);
        // The block and its auto-filled zone: 4 row lines, 3 column lines and 12 markers, twice.
        Assert.Equal(2 * (4 + 3 + 12), overlay.QuadCount);
        Assert.Equal(new Vector2(0.25f, 0.5f), floor.center);

        // A second press hides the overlay, and its quad count must fall back to zero as well.
        InputState.Of(f.Harness.Engine).ReportKeyPress(HomeDebugOverlay.ToggleKey);
        f.Harness.Step();
        Assert.False(overlay.Visible);
        Assert.Equal(0, overlay.QuadCount);
    }

    [Fact]
    public void RecalculateCenterCentresTheTurnedFootprint()
    {
        using var f = new HomeFixture();
        var grid = f.Node("floor").AddComponent<HomeGrid>();
        grid.gridType = HomeUtil.EnumGridType.Ground;
        grid.colCount = 3;
        grid.rowCount = 2;
        grid.RecalculateCenter();
        Assert.Equal(HomeUtil.CalcCenter(HomeUtil.EnumGridType.Ground, 3, 2), grid.center);
    }
}
