using System.Numerics;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;

namespace Quillmarsh.Engine.Tests.Scene;

public class TransformTests
{
    private const float Eps = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, float, Vector3, Vector3, Vector3> PointCases => new()
    {
        // parent position, parent angle, parent scale, local point, world point
        { new Vector3(10, 0, 0), 0f, Vector3.One, new Vector3(1, 2, 0), new Vector3(11, 2, 0) },
        { Vector3.Zero, 90f, Vector3.One, new Vector3(1, 0, 0), new Vector3(0, 1, 0) },
        { new Vector3(5, 5, 0), 180f, new Vector3(2, 2, 1), new Vector3(1, 1, 0), new Vector3(3, 3, 0) },
        { new Vector3(0, 0, 0), 0f, new Vector3(2, 3, 1), new Vector3(1, 1, 4), new Vector3(2, 3, 4) },
        { new Vector3(1, -1, 2), -90f, new Vector3(0.5f, 0.5f, 1), new Vector3(2, 0, 0), new Vector3(1, -2, 2) },
    };

    [Theory]
    [MemberData(nameof(PointCases))]
    public void PointsConvertBetweenLocalAndWorldBothWays(Vector3 position, float angle, Vector3 scale, Vector3 local, Vector3 world)
    {
        using var h = new EngineHarness();
        var t = h.Create().Transform;
        t.LocalPosition = position;
        t.LocalAngle = angle;
        t.LocalScale = scale;
        Near(world, t.TransformPoint(local));
        Near(local, t.InverseTransformPoint(world));
        Near(world - position, t.TransformVector(local));
        Near(local, t.InverseTransformVector(world - position));
    }

    [Fact]
    public void WorldPlacementComposesThroughTheHierarchy()
    {
        using var h = new EngineHarness();
        var a = h.Create("a").Transform;
        var b = h.Create("b").Transform;
        b.SetParent(a, false);
        a.LocalPosition = new Vector3(10, 0, 0);
        a.LocalAngle = 90;
        a.LocalScale = new Vector3(2, 2, 1);
        b.LocalPosition = new Vector3(1, 0, 0);
        b.LocalAngle = 45;
        Near(new Vector3(10, 2, 0), b.Position);
        Assert.Equal(135f, b.Angle, 3);
        Near(new Vector3(2, 2, 1), b.LossyScale);

        // Moving the parent moves the child's world position (the cached matrices follow).
        a.LocalPosition = new Vector3(0, 0, 0);
        Near(new Vector3(0, 2, 0), b.Position);

        b.Position = new Vector3(0, 4, 0);
        Near(new Vector3(2, 0, 0), b.LocalPosition);
        b.Angle = 90;
        Assert.Equal(0f, b.LocalAngle, 3);
    }

    [Fact]
    public void SetParentKeepsTheWorldPlacementOrTheLocalOneAsAsked()
    {
        using var h = new EngineHarness();
        var parent = h.Create("p").Transform;
        parent.LocalPosition = new Vector3(5, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var kept = h.Create("kept").Transform;
        kept.LocalPosition = new Vector3(7, 0, 0);
        kept.SetParent(parent, keepWorld: true);
        Near(new Vector3(7, 0, 0), kept.Position);
        Near(new Vector3(1, 0, 0), kept.LocalPosition);
        Near(new Vector3(0.5f, 0.5f, 0.5f), kept.LocalScale);

        var local = h.Create("local").Transform;
        local.LocalPosition = new Vector3(7, 0, 0);
        local.SetParent(parent, keepWorld: false);
        Near(new Vector3(7, 0, 0), local.LocalPosition);
        Near(new Vector3(19, 0, 0), local.Position);
    }

    [Fact]
    public void ChildrenKeepSiblingOrderAndPathsFindThem()
    {
        using var h = new EngineHarness();
        var root = h.Create("root").Transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names)
        {
            h.Create(n).Transform.SetParent(root);
        }
        var deep = h.Create("leaf").Transform;
        deep.SetParent(root.Find("b"));
        var inactive = h.Create("hidden");
        inactive.Transform.SetParent(root.Find("b/leaf"));
        inactive.SetActive(false);

        Assert.Equal(names, root.Children.Select(c => c.Name));
        Assert.Same(deep, root.Find("b/leaf"));
        Assert.Same(inactive.Transform, root.Find("b/leaf/hidden"));
        Assert.Null(root.Find("b/missing"));
        Assert.Null(root.Find("leaf"));
        Assert.Null(root.Find(""));

        root.Find("c")!.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, root.Children.Select(c => c.Name));
        root.Find("c")!.SiblingIndex = 1;
        Assert.Equal(new[] { "a", "c", "b" }, root.Children.Select(c => c.Name));
        Assert.Equal(2, root.Find("b")!.SiblingIndex);
    }

    [Fact]
    public void ParentingUnderADescendantIsRefused()
    {
        using var h = new EngineHarness();
        var a = h.Create("a").Transform;
        var b = h.Create("b").Transform;
        b.SetParent(a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Null(a.Parent);
    }

    [Fact]
    public void RootsKeepCreationOrderAndReparentingMovesObjectsInAndOut()
    {
        using var h = new EngineHarness();
        var a = h.Create("a");
        var b = h.Create("b");
        var c = h.Create("c");
        b.Transform.SetParent(a.Transform);
        Assert.Equal(new[] { a, c }, h.Engine.RootObjects);
        b.Transform.SetParent(null);
        Assert.Equal(new[] { a, c, b }, h.Engine.RootObjects);
        b.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { b, a, c }, h.Engine.RootObjects);
    }

    [Fact]
    public void DestroyedObjectCannotBeParentedBackIntoTheScene()
    {
        using var h = new EngineHarness();
        var parent = h.Create("p");
        var gone = h.Create("gone");
        EngineObject.DestroyImmediate(gone);
        gone.Transform.SetParent(parent.Transform);
        gone.Transform.SetParent(null);
        Assert.Empty(parent.Transform.Children);
        Assert.Equal(new[] { parent }, h.Engine.RootObjects);
        Assert.Null(h.Engine.FindObject("gone"));
    }
}
