/*
 * Checks what a panel hands to the engine's renderers once a frame has run: one renderer per
 * batch, the geometry of its mesh, its clip rectangle, and whether it is active. Each test builds
 * widgets under the fixture's root, steps so that the panel updates, and then reads the panel's
 * Renderers. Mesh.Version serves as the sign that vertices were rebuilt.
 */
using Quillmarsh.UI.Panels;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.UI.Tests.Drawing;

public class UIPanelRenderingTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void EachBatchReachesARendererOnThePanelInDrawingOrder()
    {
        var other = new Quillmarsh.UI.Atlases.UIAtlas("other", new Texture2D(8, 8));
        other.Add(new Quillmarsh.UI.Atlases.UISpriteData("white", 0, 0, 8, 8));
        _ui.Sprite(_ui.RootObject, "a", 10, 10, depth: 0);
        // A different atlas means a different texture, so the two sprites cannot share a batch and
        // two renderers are expected.
        _ui.Sprite(_ui.RootObject, "b", 10, 10, depth: 1).Atlas = other;
        _ui.Step();
        var renderers = _ui.RootPanel.Renderers;
        Assert.Equal(2, renderers.Count);
        Assert.Same(_ui.Atlas.Texture, renderers[0].Texture);
        Assert.Same(other.Texture, renderers[1].Texture);
        Assert.True(renderers[0].SortingOrder < renderers[1].SortingOrder);
        Assert.Equal(4, renderers[0].Mesh.Vertices.Count);
        Assert.Equal(new[] { 0, 2, 1, 0, 3, 2 }, renderers[0].Mesh.Indices);
        // Every triangle winds counter-clockwise in world space.
        var mesh = renderers[0].Mesh;
        for (int i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var b = mesh.Vertices[mesh.Indices[i + 1]];
            var c = mesh.Vertices[mesh.Indices[i + 2]];
            // The cross product of two edges is twice the signed area of the triangle, positive
            // only for a counter-clockwise one; a degenerate triangle gives 0 and fails too.
            Assert.True((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0);
        }
        Assert.Equal("UI", _ui.RootObject.LayerName);
    }

    [Fact]
    public void AnUnchangedPanelLeavesItsMeshesAloneAndAClippedOneCarriesItsClipRectangle()
    {
        var go = _ui.Child(_ui.RootObject, "clip", 100, 0);
        var panel = go.AddComponent<UIPanel>();
        panel.Clipping = UIClipping.Clip;
        panel.BaseClipRegion = new Vector4(0, 0, 50, 40);
        _ui.Sprite(go, "s", 100, 100);
        _ui.Step();
        var r = Assert.Single(panel.Renderers);
        int version = r.Mesh.Version;
        _ui.Step(3);
        Assert.Equal(version, r.Mesh.Version);
        // The region is 50 x 40 centred on the panel at x = 100, which gives 75 to 125 across and
        // -20 to 20 up. The later offset of 10 in y shifts it to -10 to 30.
        Assert.Equal(Rect.MinMax(75, -20, 125, 20), r.ClipRect);
        // Scrolling moves the renderer with the panel but copies no vertex.
        panel.ClipOffset = new Vector2(0, 10);
        _ui.Step();
        Assert.Equal(version, r.Mesh.Version);
        Assert.Equal(Rect.MinMax(75, -10, 125, 30), r.ClipRect);
    }

    [Fact]
    public void HidingThePanelStopsItsRenderers()
    {
        var go = _ui.Child(_ui.RootObject, "popup");
        var panel = go.AddComponent<UIPanel>();
        _ui.Sprite(go, "s", 10, 10);
        _ui.Step();
        var r = Assert.Single(panel.Renderers);
        go.SetActive(false);
        Assert.False(r.IsActiveAndEnabled);
        go.SetActive(true);
        _ui.Step();
        // The renderer is read from the panel again after the step, so the test does not depend on
        // the same instance being reused.
        Assert.True(panel.Renderers[0].IsActiveAndEnabled);
        Assert.Equal(4, panel.Renderers[0].Mesh.Vertices.Count);
    }
}
