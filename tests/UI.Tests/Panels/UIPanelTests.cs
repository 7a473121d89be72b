/*
 * Checks UIPanel's clip window, its draw calls and the order of panels, and the spring that moves
 * a panel. Clip corners, the move handler and the panel list are read right after a property is
 * set, while widget order and draw calls are read after a step has run a frame. The expected
 * rectangles follow from one sum: panel position plus clip region centre plus ClipOffset gives the
 * centre of the window. The spring test relies on the same sum, with position and offset changing
 * by opposite amounts.
 */
using Quillmarsh.UI.Atlases;
using Quillmarsh.UI.Panels;

namespace Quillmarsh.UI.Tests.Panels;

public class UIPanelTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Makes a clipping panel under the root at (x, y). The first two numbers of BaseClipRegion are
    /// the window's centre relative to the panel and the last two its full size, so w and h are not
    /// half extents.
    /// </summary>
    private UIPanel ClipPanel(float x, float y, float w, float h)
    {
        var go = _ui.Child(_ui.RootObject, "clip", x, y);
        var panel = go.AddComponent<UIPanel>();
        panel.Clipping = UIClipping.Clip;
        panel.BaseClipRegion = new Vector4(0, 0, w, h);
        return panel;
    }

    [Fact]
    public void WorldCornersRunFromBottomLeftClockwiseAndFollowTheClipOffset()
    {
        var panel = ClipPanel(100, 50, 200, 100);
        panel.ClipOffset = new Vector2(10, 0);
        var c = panel.WorldCorners;
        // The window's centre is x 100 + 10 = 110 and y 50. Half of 200 × 100 to either side gives
        // x from 10 to 210 and y from 0 to 100.
        Assert.Equal(new Vector3(10, 0, 0), c[0]);
        Assert.Equal(new Vector3(10, 100, 0), c[1]);
        Assert.Equal(new Vector3(210, 100, 0), c[2]);
        Assert.Equal(new Vector3(210, 0, 0), c[3]);
        Assert.Equal(new Vector2(200, 100), panel.GetViewSize());
    }

    [Fact]
    public void PanelWithoutClippingSeesTheWholeScreen()
    {
        // With the height fit alone the scale is 1440 / 720 = 2. The view is then 2560 / 2 = 1280
        // by 720 units, and its top right corner lies at half of that times the scale, (1280, 720)
        // in world space.
        _ui.Root.FitWidth = false;
        _ui.Root.FitHeight = true;
        _ui.Harness.Backend.Resize(2560, 1440);
        _ui.Step();
        Assert.Equal(new Vector2(1280, 720), _ui.RootPanel.GetViewSize());
        Assert.Equal(new Vector3(1280, 720, 0), _ui.RootPanel.WorldCorners[2]);
    }

    [Fact]
    public void SettingTheClipMovedHandlerReplacesTheEarlierOne()
    {
        var panel = ClipPanel(0, 0, 100, 100);
        var calls = new List<string>();
        panel.OnClipMove = _ => calls.Add("first");
        panel.OnClipMove = p => calls.Add("second " + p.ClipOffset.Y);
        // No frame is stepped before the check, so the handler has to run within this assignment,
        // and it must already see the new offset.
        panel.ClipOffset = new Vector2(0, -30);
        Assert.Equal(new[] { "second -30" }, calls);
    }

    [Fact]
    public void WidgetsDrawInDepthOrderBatchedByTexture()
    {
        var other = new UIAtlas("other", new Texture2D(64, 64));
        other.Add(new Quillmarsh.UI.Atlases.UISpriteData("white", 0, 0, 4, 4));
        var top = _ui.Sprite(_ui.RootObject, "top", 10, 10, depth: 2);
        var bottom = _ui.Sprite(_ui.RootObject, "bottom", 10, 10, depth: 0);
        var middle = _ui.Sprite(_ui.RootObject, "middle", 10, 10, depth: 1);
        var alsoBottom = _ui.Sprite(_ui.RootObject, "alsoBottom", 10, 10, depth: 0);
        // A second texture between two widgets of the first atlas is what forces the batch to
        // split.
        middle.Atlas = other;
        _ui.Step();
        // Widgets of equal depth keep the order they were created in, so bottom stays ahead of
        // alsoBottom.
        Assert.Equal(new[] { bottom, alsoBottom, middle, top }, _ui.RootPanel.Widgets);
        var calls = _ui.RootPanel.DrawCalls;
        Assert.Equal(3, calls.Count);
        // Neighbours in draw order that share a texture share a call: the two bottom sprites make
        // one call of two quads, then middle and top get a call apiece.
        Assert.Equal(2, calls[0].QuadCount);
        Assert.Same(other.Texture, calls[1].Texture);
        Assert.True(calls[0].RenderOrder < calls[1].RenderOrder && calls[1].RenderOrder < calls[2].RenderOrder);

        // Raising the middle one over the top one merges the two batches of the first atlas.
        middle.Depth = 5;
        // The order is now bottom, alsoBottom, top, middle: three quads of the first atlas in a
        // row, then one of the other.
        _ui.Step();
        Assert.Equal(2, _ui.RootPanel.DrawCalls.Count);
        Assert.Equal(3, _ui.RootPanel.DrawCalls[0].QuadCount);
    }

    [Fact]
    public void ClippedBatchesCarryTheClipRectangleInWorldSpace()
    {
        var panel = ClipPanel(100, 50, 200, 100);
        panel.ClipOffset = new Vector2(0, 20);
        _ui.Sprite(panel.SceneObject, "s", 50, 50);
        _ui.Step();
        var dc = Assert.Single(panel.DrawCalls);
        Assert.True(dc.Clipped);
        // The centre is (100, 50 + 20) and the half size (100, 50), which gives x from 0 to 200
        // and y from 20 to 120.
        Assert.Equal(Rect.MinMax(0, 20, 200, 120), dc.ClipRect);
        // Widgets of a nested panel belong to it alone.
        Assert.Empty(_ui.RootPanel.DrawCalls);
    }

    [Fact]
    public void HigherPanelDepthDrawsLater()
    {
        var a = ClipPanel(0, 0, 100, 100);
        var b = ClipPanel(0, 0, 100, 100);
        // The panel created first gets the higher depth, so creation order alone would fail this
        // test.
        a.Depth = 3;
        b.Depth = 1;
        var all = UIPanel.All;
        Assert.True(IndexOf(all, b) < IndexOf(all, a));
    }

    /// <summary>
    /// IReadOnlyList has no IndexOf of its own, so this scans for the first match and gives -1 when
    /// the panel is not in the list.
    /// </summary>
    private static int IndexOf(IReadOnlyList<UIPanel> list, UIPanel p)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == p)
            {
                return i;
            }
        }
        return -1;
    }

    [Fact]
    public void SpringMovesThePanelToItsTargetKeepsTheClipWindowAndReportsOnce()
    {
        var panel = ClipPanel(0, 0, 200, 200);
        var before = panel.WorldCorners;
        int finished = 0;
        UISpringPanel? current = null;
        var spring = UISpringPanel.Begin(panel.SceneObject, new Vector3(0, 120, 0), 12f);
        spring.OnFinished = () =>
        {
            finished++;
            // Current is captured inside the callback, to check that it names the finishing spring
            // while the handler runs.
            current = UISpringPanel.Current;
        };
        _ui.Step();
        // One frame must move the panel part of the way: neither still at 0 nor already at 120.
        Assert.InRange(panel.Transform.LocalPosition.Y, 1f, 119f);
        Assert.True(_ui.Harness.StepUntil(() => finished > 0, 600));
        // Ten more frames give a second report the chance to show up in the count.
        _ui.Step(10);
        Assert.Equal(1, finished);
        Assert.Same(spring, current);
        Assert.Equal(new Vector3(0, 120, 0), panel.Transform.LocalPosition);
        // The offset cancels the movement: 120 up and -120 back leave the window's centre at 0.
        Assert.Equal(new Vector2(0, -120), panel.ClipOffset);
        // The visible window did not move on screen; only the content did.
        var after = panel.WorldCorners;
        for (int i = 0; i < 4; i++)
        {
            Assert.True(Vector3.Distance(before[i], after[i]) < 0.01f);
        }
    }
}
