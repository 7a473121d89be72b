using System.Numerics;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;
using Quillmarsh.UI;
using Quillmarsh.UI.Atlases;
using Quillmarsh.UI.Panels;

namespace Quillmarsh.Host.Tests.ui;

/// <summary>A headless engine with a UI root at one unit a pixel, a 256 × 256 atlas of a few sprites, and a helper that reads filled quads.</summary>
public sealed class WidgetFixture : IDisposable
{
    public WidgetFixture()
    {
        Harness = new EngineHarness();
        Root = Harness.Create("UI Root");
        Root.AddComponent<UIRoot>();
        Root.AddComponent<UIPanel>();
        Atlas = new UIAtlas("test", new Texture2D(256, 256));
        // 100 × 60 with equal side borders, and one with every border different.
        Atlas.Add(new UISpriteData("emblem", 0, 64, 100, 60, borderLeft: 20, borderRight: 20, borderTop: 15, borderBottom: 5));
        Atlas.Add(new UISpriteData("odd", 0, 64, 100, 60, borderLeft: 20, borderRight: 10, borderTop: 15, borderBottom: 5));
        Atlas.Add(new UISpriteData("plain", 0, 64, 100, 60));
        Atlas.Add(new UISpriteData("band", 0, 0, 128, 32));
        Harness.Step();
    }

    public EngineHarness Harness { get; }

    public SceneObject Root { get; }

    public UIAtlas Atlas { get; }

    public T Widget<T>(string name, string sprite, int width, int height)
        where T : Quillmarsh.UI.Widgets.UISprite, new()
    {
        var go = Harness.Create(name);
        go.Transform.SetParent(Root.Transform, false);
        var w = go.AddComponent<T>();
        w.Atlas = Atlas;
        w.SpriteName = sprite;
        w.SetDimensions(width, height);
        return w;
    }

    /// <summary>One filled quad: its rectangle (x0, y0, x1, y1) and texture rectangle (u0, v0, u1, v1), checked for the fixed vertex order.</summary>
    public readonly record struct Quad(Vector4 Rect, Vector4 UV, Quillmarsh.Engine.Color Color);

    public static List<Quad> Fill(Quillmarsh.UI.Widgets.UIWidget w, int before = 0)
    {
        var verts = Enumerable.Repeat(Vector3.One, before).ToList();
        var uvs = Enumerable.Repeat(Vector2.One, before).ToList();
        var cols = Enumerable.Repeat(Quillmarsh.Engine.Color.Black, before).ToList();
        w.OnFill(verts, uvs, cols);
        Assert.Equal(verts.Count, uvs.Count);
        Assert.Equal(verts.Count, cols.Count);
        Assert.Equal(0, verts.Count % 4);
        var quads = new List<Quad>();
        for (int i = before; i < verts.Count; i += 4)
        {
            // (x0, y0), (x0, y1), (x1, y1), (x1, y0), the texture coordinates likewise, one colour.
            Assert.Equal((verts[i].X, verts[i].Y), (verts[i + 1].X, verts[i + 3].Y));
            Assert.Equal((verts[i + 2].X, verts[i + 2].Y), (verts[i + 3].X, verts[i + 1].Y));
            Assert.Equal((uvs[i].X, uvs[i].Y), (uvs[i + 1].X, uvs[i + 3].Y));
            Assert.Equal((uvs[i + 2].X, uvs[i + 2].Y), (uvs[i + 3].X, uvs[i + 1].Y));
            Assert.All(cols.Skip(i).Take(4), c => Assert.Equal(cols[i], c));
            quads.Add(new Quad(new Vector4(verts[i].X, verts[i].Y, verts[i + 2].X, verts[i + 2].Y), new Vector4(uvs[i].X, uvs[i].Y, uvs[i + 2].X, uvs[i + 2].Y), cols[i]));
        }
        return quads;
    }

    public void Dispose() => Harness.Dispose();
}
