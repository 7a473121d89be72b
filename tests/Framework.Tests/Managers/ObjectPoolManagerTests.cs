/*
 * Tests the two kinds of pool in ObjectPoolManager: scene objects pooled under a name and made by
 * a factory or template, and plain objects pooled by type. Each test creates a pool, takes objects
 * with Get, gives them back with Release and checks identity and idle counts. Destruction is
 * checked only after a harness step.
 */
using Quillmarsh.Engine;
using Quillmarsh.Engine.Assets;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Serialization;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Framework.Managers;

namespace Quillmarsh.Framework.Tests.Managers;

public sealed class ObjectPoolManagerTests : IDisposable
{
    private readonly EngineHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    [Fact]
    public void SceneObjectsAreReusedUpToTheLimit()
    {
        var pools = _harness.Create("GameManager").AddComponent<ObjectPoolManager>();
        var made = 0;
        // Two objects are made up front and at most two are kept idle. The counter shows when the
        // factory runs.
        pools.CreatePool("bullet", 2, 2, () => _harness.Create("bullet" + made++));
        Assert.Equal(2, made);
        Assert.Equal(2, pools.IdleCount("bullet"));

        var a = pools.Get("bullet")!;
        var b = pools.Get("bullet")!;
        // The pool is empty by now, so Get makes a third object instead of returning null; the
        // limit does not cap the objects in use.
        var c = pools.Get("bullet")!;
        Assert.Equal(3, made);
        Assert.True(a.ActiveSelf && b.ActiveSelf && c.ActiveSelf);
        Assert.Null(a.Transform.Parent);

        pools.Release("bullet", a);
        pools.Release("bullet", b);
        // Two are already idle, so this one exceeds the limit and is destroyed.
        pools.Release("bullet", c);
        _harness.Step();
        Assert.Equal(2, pools.IdleCount("bullet"));
        Assert.False(a.ActiveSelf);
        Assert.True(c.IsDestroyed);

        // The last object kept is the first handed out: a went in before b, so b comes back.
        Assert.Same(b, pools.Get("bullet"));
        Assert.Null(pools.Get("unknown"));
        // With no pool to take it, the released object is destroyed.
        pools.Release("unknown", a);
        _harness.Step();
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void TemplatePoolsMakeClones()
    {
        var pools = _harness.Create("GameManager").AddComponent<ObjectPoolManager>();
        var original = _harness.Create("coin");
        var child = _harness.Create("shine");
        child.Transform.SetParent(original.Transform, false);
        // The template is a captured copy, child included, so the pool hands out clones and never
        // the original.
        var template = new SceneObjectTemplate("coin", SceneObjectSerializer.Capture(original));
        pools.CreatePool("coins", 1, 4, template);

        var coin = pools.Get("coins")!;
        Assert.NotSame(original, coin);
        Assert.Equal("coin", coin.Name);
        Assert.NotNull(coin.Transform.Find("shine"));
        Assert.Equal(0, pools.IdleCount("coins"));
    }

    [Fact]
    public void PlainObjectsComeBackFromTheirPool()
    {
        var pools = _harness.Create("GameManager").AddComponent<ObjectPoolManager>();
        Assert.Null(pools.Get<List<int>>());
        // The release hook empties the list, so the same instance comes back without the 1 added
        // below.
        pools.CreatePool(() => new List<int>(), onRelease: l => l.Clear());
        var list = pools.Get<List<int>>()!;
        list.Add(1);
        pools.Release(list);
        var again = pools.Get<List<int>>();
        Assert.Same(list, again);
        Assert.Empty(again!);
    }
}
