/*
 * Gives the home tests an engine and short ways to build scene nodes in it. Node makes a plain
 * object, Drawn builds on Node and adds a renderer with a shared sprite, and disposing the fixture
 * disposes the engine harness.
 */
using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;

namespace Quillmarsh.Host.Tests.home;

/// <summary>Builds small home scenes on a headless engine.</summary>
internal sealed class HomeFixture : IDisposable
{
    private readonly Sprite _sprite;

    public HomeFixture()
    {
        Harness = new EngineHarness();
        // A 100 × 100 pixel sprite at 100 pixels a unit: one world unit square, centred.
        _sprite = new Sprite(Texture2D.Solid(100, 100, Color.White), new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f));
    }

    public EngineHarness Harness { get; }

    public SceneObject Node(string name, SceneObject? parent = null, Vector3 localPosition = default)
    {
        var node = Harness.Create(name);
        if (parent is not null)
        {
            node.Transform.SetParent(parent.Transform, keepWorld: false);
        }

        // Set after the parent is attached, so the value is read in the parent's space; without a
        // parent it is relative to the scene.
        node.Transform.LocalPosition = localPosition;
        return node;
    }

    public SpriteRenderer Drawn(string name, SceneObject parent, Vector3 localPosition = default)
    {
        var node = Node(name, parent, localPosition);
        var renderer = node.AddComponent<SpriteRenderer>();
        // All renderers share this one sprite, so their sizes differ only through the scale of
        // their nodes.
        renderer.Sprite = _sprite;
        return renderer;
    }

    public void Dispose() => Harness.Dispose();
}
