/*
 * Checks where PositionAdapter puts an element relative to the edges of the safe area, and when it
 * moves it. Element builds an adapter at a known world position under a scaled parent, the tests
 * set the static edges and the constraints, and ScreenOf turns the result back into pixels for
 * comparison. Waking an adapter loads the edges from the device, so tests that need particular
 * edges usually assign them after calling Element. The Set methods place the element immediately,
 * while plain properties wait for RefreshPosition or RefreshAllPositions.
 */
using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Host.Tests.shell;
using Quillmarsh.Host.ui;
using static Quillmarsh.Host.ui.PositionAdapter;

namespace Quillmarsh.Host.Tests.ui;

// The safe area's edges are shared by every adapter: these tests run one at a time.
public sealed class PositionAdapterTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly EngineHarness _h = new();
    private readonly Camera _camera;

    public PositionAdapterTests()
    {
        // A UI camera: one world unit a pixel, the origin at the screen's centre.
        var go = _h.Create("UICamera");
        _camera = go.AddComponent<Camera>();
        // Half the height of the 1280 × 720 screen.
        _camera.OrthographicSize = 360;
    }

    public void Dispose()
    {
        _h.Dispose();
        // Static fields of PositionAdapter, reached through the using static above; left as they
        // are, they would carry over into the next test.
        left = right = bottom = top = 0;
    }

    /// <summary>
    /// The scale goes on a parent because the adapter's distances are local units, which the
    /// parent's scale turns into pixels.
    /// </summary>
    private PositionAdapter Element(float scale = 1, Vector3? at = null)
    {
        var parent = _h.Create("Scaled");
        parent.Transform.LocalScale = new Vector3(scale, scale, 1);
        var go = _h.Create("Element");
        go.Transform.SetParent(parent.Transform, false);
        // Set as a world position after parenting, so the element starts at the same place
        // whatever the scale. The z of 3 lets a test see that placement leaves depth alone.
        go.Transform.Position = at ?? new Vector3(100, 50, 3);
        // Adding the component wakes it, and that overwrites the four edges.
        var adapter = go.AddComponent<PositionAdapter>();
        adapter.RootCamera = _camera;
        return adapter;
    }

    /// <summary>
    /// Pixels count from the lower left corner: world (100, 50) is (640 + 100, 360 + 50) = (740,
    /// 410).
    /// </summary>
    private Vector3 ScreenOf(PositionAdapter a) => _camera.WorldToScreenPoint(a.Transform.Position);

    /// <summary>
    /// The columns are the sides with their distances, the parent's scale and the expected pixels,
    /// for edges 44, 1080, 24 and 700. Right and top distances are subtracted, 1080 - 20 = 1060 and
    /// 700 - 16 = 684; left and bottom ones are added, 44 + 30 = 74 and 24 + 10 = 34. An axis
    /// without a constraint keeps its starting 740 or 410.
    /// </summary>
    public static TheoryData<string, HorizontalSide, int, VerticalSide, int, float, float, float> Cases => new()
    {
        // The element starts at world (100, 50): screen (740, 410) on a 1280 × 720 screen.
        { "right 20 of a safe area ending at 1080", HorizontalSide.Right, 20, VerticalSide.None, 0, 1, 1060, 410 },
        { "left 30 of a notch 44 wide", HorizontalSide.Left, 30, VerticalSide.None, 0, 1, 74, 410 },
        { "top 16 under a bar ending at 700", HorizontalSide.None, 0, VerticalSide.Top, 16, 1, 740, 684 },
        { "bottom 10 over a strip of 24", HorizontalSide.None, 0, VerticalSide.Bottom, 10, 1, 740, 34 },
        { "a corner", HorizontalSide.Right, 20, VerticalSide.Top, 16, 1, 1060, 684 },
        // Distances are in local units: at twice the scale, 20 units are 40 pixels.
        { "right 20 at scale 2", HorizontalSide.Right, 20, VerticalSide.None, 0, 2, 1040, 410 },
        // An unset distance on a constrained axis is 0: the element sits on the edge itself.
        { "left 0", HorizontalSide.Left, 0, VerticalSide.None, 0, 1, 44, 410 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RefreshPositionPutsTheElementAtItsDistanceFromTheSafeAreasEdge(string why, HorizontalSide h, int hd, VerticalSide v, int vd, float scale, float x, float y)
    {
        var a = Element(scale);
        (left, right, bottom, top) = (44, 1080, 24, 700);
        a.HorizontalConstraint = h;
        a.HorizontalDistance = hd;
        a.VerticalConstraint = v;
        a.VerticalDistance = vd;
        // Assigning the four properties is not relied on to move the element; this call applies
        // them together.
        a.RefreshPosition();
        var s = ScreenOf(a);
        Assert.True(Math.Abs(s.X - x) < 0.01f && Math.Abs(s.Y - y) < 0.01f, $"{why}: at ({s.X}, {s.Y})");
        Assert.Equal(3, a.Transform.Position.Z);
    }

    [Fact]
    public void WithTheEdgesUnsetDistancesCountFromTheScreensLowerLeftCorner()
    {
        var a = Element();
        (left, right, bottom, top) = (0, 0, 0, 0);
        // With the right edge at 0 the distance is still subtracted, giving -20, which is off the
        // screen. The later calls show that a constraint can be replaced by its opposite: 0 + 20 =
        // 20.
        a.SetHorizontalConstraint(HorizontalSide.Right, 20);
        a.SetVerticalConstraint(VerticalSide.Top, 16);
        Assert.Equal(new Vector2(-20, -16), new Vector2(ScreenOf(a).X, ScreenOf(a).Y));
        a.SetHorizontalConstraint(HorizontalSide.Left, 20);
        a.SetVerticalConstraint(VerticalSide.Bottom, 16);
        Assert.Equal(new Vector2(20, 16), new Vector2(ScreenOf(a).X, ScreenOf(a).Y));
    }

    [Fact]
    public void AnAdapterTakesTheDevicesSafeAreaWhenItWakes()
    {
        // The rectangle is x, y, width, height, so the right edge is 88 + 1152 = 1240. It must be
        // set before Element, since the adapter reads it on waking; the adapter itself is not
        // needed afterwards.
        _h.Engine.Device.SafeArea = new Rect(88, 0, 1280 - 88 - 40, 700);
        Element();
        Assert.Equal((88f, 1240f, 0f, 700f), (left, right, bottom, top));
    }

    [Fact]
    public void AnUnconstrainedAdapterNeverMovesAndDoesNothingWithoutACamera()
    {
        var a = Element();
        a.RefreshPosition();
        Assert.Equal(new Vector3(100, 50, 3), a.Transform.Position);
        // Even a new screen size must leave an element without constraints at its world position.
        _h.Backend.Resize(1600, 900);
        _h.Step(2);
        Assert.Equal(new Vector3(100, 50, 3), a.Transform.Position);

        var b = Element();
        // Without a camera there is no way from pixels to world, so setting a constraint must
        // neither throw nor move the element.
        b.RootCamera = null;
        b.SetHorizontalConstraint(HorizontalSide.Right, 20);
        Assert.Equal(new Vector3(100, 50, 3), b.Transform.Position);
    }

    [Fact]
    public void AfterAResizeTheElementKeepsItsPixelDistanceFromTheScreensEdges()
    {
        var a = Element();
        (left, right, bottom, top) = (0, 1280, 0, 720);
        // The screen position is recorded at the first placement only: set both constraints before it.
        (a.HorizontalConstraint, a.HorizontalDistance, a.VerticalConstraint, a.VerticalDistance) = (HorizontalSide.Right, 20, VerticalSide.Top, 16);
        // The first placement, at (1280 - 20, 720 - 16) = (1260, 704).
        a.RefreshPosition();
        _h.Step();
        Assert.Equal(new Vector2(1260, 704), new Vector2(ScreenOf(a).X, ScreenOf(a).Y));

        _h.Backend.Resize(1600, 900);
        // Gives the adapter frames in which to notice the new size. The distances of 20 and 16
        // pixels hold: 1600 - 20 = 1580 and 900 - 16 = 884.
        _h.Step(2);
        var s = ScreenOf(a);
        Assert.True(Math.Abs(s.X - 1580) < 0.01f && Math.Abs(s.Y - 884) < 0.01f, $"at ({s.X}, {s.Y})");
    }

    [Fact]
    public void RefreshAllPositionsReachesInactiveAdaptersOnlyWhenAsked()
    {
        (left, right, bottom, top) = (0, 1280, 0, 720);
        var root = _h.Create("Hud");
        PositionAdapter Under(string name, bool active)
        {
            var a = Element();
            a.Transform.SetParent(root.Transform);
            a.HorizontalConstraint = HorizontalSide.Left;
            a.HorizontalDistance = 10;
            // Deactivated only after the adapter has woken and been given its constraint, so its
            // position is the only thing left to refresh.
            a.SceneObject.SetActive(active);
            return a;
        }
        var shown = Under("Shown", true);
        var hidden = Under("Hidden", false);
        PositionAdapter.RefreshAllPositions(root.Transform, false);
        Assert.Equal(10, ScreenOf(shown).X, 3);
        // Still at its start, 640 + 100; only the call with true moves it to 0 + 10.
        Assert.Equal(740, ScreenOf(hidden).X, 3);
        PositionAdapter.RefreshAllPositions(root.Transform, true);
        Assert.Equal(10, ScreenOf(hidden).X, 3);
    }
}
