using System.Numerics;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Serialization;
using Quillmarsh.Engine.Testing;

namespace Quillmarsh.Engine.Tests.Serialization;

public enum Mood
{
    Calm,
    Cross,
}

public sealed class Settings
{
    public int Level;
    public List<string> Tags = new();
}

public sealed class Linker : Component
{
    public SceneObject? Target;
    public Transform? TargetTransform;
    public Linker? Peer;
    public Texture? Outside;
    public List<SceneObject> Many = new();
    public int Count;
    public float Speed;
    public string Label = "";
    public Mood Mood;
    public Vector3 Offset;
    public Color Tint = Color.White;
    public Rect Area;
    public Settings Options = new();
    public Dictionary<string, int> Scores = new();
    [SavedField]
    private int _secret;
    private int _notSaved;
    [NotSaved]
    public int Skipped;
    public Action? Callback;

    public int FieldsSeenAtWake = -1;

    public int Secret { get => _secret; set => _secret = value; }

    public int NotSaved { get => _notSaved; set => _notSaved = value; }

    protected override void OnWake() => FieldsSeenAtWake = Count;
}

/// <summary>An engine object outside any scene tree, like a texture.</summary>
public sealed class Texture : EngineObject
{
    public Texture(string name)
        : base(name)
    {
    }
}

public sealed class ChainLink
{
    public string Label = "";
    public ChainLink? Next;
}

public sealed class Unusual : Component
{
    public object? Anything = "text";
    public IComparable? Comparable = 3;
    public Task? Pending = Task.CompletedTask;
    public Stream? Stream = new MemoryStream();
    public Dictionary<int, string> ByNumber = new() { [1] = "one" };
    public ChainLink? Chain;
    public int? Maybe;
    public int[]? Numbers;
}

public sealed class TextureTable : IReferenceResolver
{
    public Dictionary<string, EngineObject> Objects { get; } = new();

    public string? KeyOf(EngineObject obj) => Objects.FirstOrDefault(p => ReferenceEquals(p.Value, obj)).Key;

    public EngineObject? Resolve(string key) => Objects.GetValueOrDefault(key);
}

public class SceneObjectSerializerTests
{
    private static (SceneObject Root, Linker RootLinker, Linker ChildLinker, SceneObject Outsider, Texture Texture) BuildTree(EngineHarness h)
    {
        var outsider = h.Create("outsider");
        var texture = new Texture("grass");
        var root = h.Create("root");
        root.LayerName = "UI";
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalAngle = 30;
        var child = h.Create("child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalScale = new Vector3(2, 2, 1);
        child.SetActive(false);
        var rootLinker = root.AddComponent<Linker>();
        var childLinker = child.AddComponent<Linker>();
        rootLinker.Target = child;
        rootLinker.TargetTransform = child.Transform;
        rootLinker.Peer = childLinker;
        rootLinker.Outside = texture;
        rootLinker.Many = new List<SceneObject> { root, child, outsider };
        rootLinker.Count = 7;
        rootLinker.Speed = 1.5f;
        rootLinker.Label = "hello";
        rootLinker.Mood = Mood.Cross;
        rootLinker.Offset = new Vector3(4, 5, 6);
        rootLinker.Tint = new Color(0.25f, 0.5f, 0.75f, 1f);
        rootLinker.Area = new Rect(1, 2, 3, 4);
        rootLinker.Options = new Settings { Level = 3, Tags = ["a", "b"] };
        rootLinker.Scores = new Dictionary<string, int> { ["x"] = 1 };
        rootLinker.Secret = 42;
        rootLinker.NotSaved = 9;
        rootLinker.Skipped = 5;
        rootLinker.Callback = () => { };
        childLinker.Peer = rootLinker;
        childLinker.Target = outsider;
        childLinker.Enabled = false;
        return (root, rootLinker, childLinker, outsider, texture);
    }

    [Fact]
    public void CloneCopiesFieldsAndRepointsReferencesInsideTheTree()
    {
        using var h = new EngineHarness();
        var (root, rootLinker, _, outsider, texture) = BuildTree(h);
        var clone = root.Clone();
        var cl = clone.GetComponent<Linker>()!;
        var cloneChild = clone.Transform.Find("child")!.SceneObject;
        var ccl = cloneChild.GetComponent<Linker>()!;

        Assert.NotSame(root, clone);
        Assert.Same(cloneChild, cl.Target);
        Assert.Same(cloneChild.Transform, cl.TargetTransform);
        Assert.Same(ccl, cl.Peer);
        Assert.Same(cl, ccl.Peer);
        Assert.Equal(new[] { clone, cloneChild, outsider }, cl.Many);
        // References outside the tree keep pointing at the same objects.
        Assert.Same(outsider, ccl.Target);
        Assert.Same(texture, cl.Outside);

        Assert.Equal(7, cl.Count);
        Assert.Equal(1.5f, cl.Speed);
        Assert.Equal("hello", cl.Label);
        Assert.Equal(Mood.Cross, cl.Mood);
        Assert.Equal(new Vector3(4, 5, 6), cl.Offset);
        Assert.Equal(rootLinker.Tint, cl.Tint);
        Assert.Equal(new Rect(1, 2, 3, 4), cl.Area);
        Assert.Equal(3, cl.Options.Level);
        Assert.Equal(new[] { "a", "b" }, cl.Options.Tags);
        Assert.NotSame(rootLinker.Options, cl.Options);
        Assert.Equal(1, cl.Scores["x"]);
        Assert.Equal(42, cl.Secret);
        Assert.Equal(0, cl.NotSaved);
        Assert.Equal(0, cl.Skipped);
        Assert.Null(cl.Callback);

        Assert.Equal("UI", clone.LayerName);
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.LocalPosition);
        Assert.Equal(30, clone.Transform.LocalAngle);
        Assert.Equal(new Vector3(2, 2, 1), cloneChild.Transform.LocalScale);
        Assert.False(cloneChild.ActiveSelf);
        Assert.False(ccl.Enabled);
    }

    [Fact]
    public void CloneWakesOnlyAfterEveryFieldIsSetAndInactivePartsStayAsleep()
    {
        using var h = new EngineHarness();
        var (root, _, _, _, _) = BuildTree(h);
        var clone = root.Clone();
        var cl = clone.GetComponent<Linker>()!;
        Assert.Equal(7, cl.FieldsSeenAtWake);
        var ccl = clone.Transform.Find("child")!.SceneObject.GetComponent<Linker>()!;
        Assert.False(ccl.HasWoken);
    }

    [Fact]
    public void CloneOfADestroyedTargetSavesNullAndLeavesTheOriginalUntouched()
    {
        using var h = new EngineHarness();
        var (root, rootLinker, _, outsider, _) = BuildTree(h);
        EngineObject.DestroyImmediate(outsider);
        var clone = root.Clone();
        Assert.Null(clone.Transform.Find("child")!.SceneObject.GetComponent<Linker>()!.Target);
        Assert.Equal(3, rootLinker.Many.Count);
        Assert.Equal(2, h.Engine.RootObjects.Count);
    }

    [Fact]
    public void JsonRoundTripRebuildsTheTreeWithExternalReferencesByKey()
    {
        using var h = new EngineHarness();
        var (root, _, _, outsider, texture) = BuildTree(h);
        var table = new TextureTable();
        table.Objects["tex/grass"] = texture;
        table.Objects["scene/outsider"] = outsider;
        string json = SceneObjectSerializer.ToJson(SceneObjectSerializer.Capture(root, table));
        Assert.Contains("\"$external\": \"tex/grass\"", json, StringComparison.Ordinal);

        var loaded = SceneObjectSerializer.Instantiate(SceneObjectSerializer.FromJson(json), h.Engine, null, table);
        var ll = loaded.GetComponent<Linker>()!;
        Assert.Same(texture, ll.Outside);
        Assert.Same(loaded.Transform.Find("child")!.SceneObject, ll.Target);
        Assert.Equal(42, ll.Secret);
        Assert.Equal(1.5f, ll.Speed);
        Assert.Equal(Mood.Cross, ll.Mood);
        Assert.Equal(new[] { "a", "b" }, ll.Options.Tags);
    }

    [Fact]
    public void RegisteredShortNameIsWrittenAndUnknownTypesAreSkippedWithAWarning()
    {
        using var h = new EngineHarness();
        ComponentTypes.Register<Linker>("test.Linker");
        var obj = h.Create("x");
        obj.AddComponent<Linker>().Count = 3;
        var data = SceneObjectSerializer.Capture(obj);
        Assert.Equal("test.Linker", data.Components[0].Type);
        data.Components.Insert(0, new ComponentData { Type = "No.Such.Component" });
        data.Components.Add(new ComponentData { Type = "System.String" });
        var loaded = SceneObjectSerializer.Instantiate(data, h.Engine);
        Assert.Equal(3, loaded.GetComponent<Linker>()!.Count);
        Assert.Single(loaded.Components);
        Assert.Equal(2, h.MessagesAtLeast(LogLevel.Warning).Count(t => t.Contains("unknown component type", StringComparison.Ordinal)));
    }

    [Fact]
    public void BadFieldValueKeepsTheDefaultAndTheRestLoads()
    {
        using var h = new EngineHarness();
        var obj = h.Create("x");
        var linker = obj.AddComponent<Linker>();
        linker.Count = 4;
        linker.Label = "kept";
        var json = SceneObjectSerializer.ToJson(SceneObjectSerializer.Capture(obj)).Replace("\"Count\": 4", "\"Count\": \"four\"", StringComparison.Ordinal);
        var loaded = SceneObjectSerializer.Instantiate(SceneObjectSerializer.FromJson(json), h.Engine);
        Assert.Equal(0, loaded.GetComponent<Linker>()!.Count);
        Assert.Equal("kept", loaded.GetComponent<Linker>()!.Label);
        Assert.Contains(h.MessagesAtLeast(LogLevel.Warning), t => t.Contains("Count", StringComparison.Ordinal));
    }

    [Fact]
    public void CloneGoesUnderTheGivenParentKeepingItsLocalPlacement()
    {
        using var h = new EngineHarness();
        var parent = h.Create("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var template = h.Create("template");
        template.Transform.LocalPosition = new Vector3(1, 0, 0);
        var clone = template.Clone(parent.Transform);
        Assert.Same(parent.Transform, clone.Transform.Parent);
        Assert.Equal(new Vector3(11, 0, 0), clone.Transform.Position);
    }

    [Fact]
    public void FieldsOfTypesThatCannotBeSavedKeepTheirDefaultsAndPlainChainsAreCopied()
    {
        using var h = new EngineHarness();
        var obj = h.Create("x");
        var u = obj.AddComponent<Unusual>();
        u.Anything = "changed";
        u.ByNumber[2] = "two";
        u.Chain = new ChainLink { Label = "a", Next = new ChainLink { Label = "b" } };
        u.Maybe = 5;
        u.Numbers = [1, 2, 3];
        var data = SceneObjectSerializer.Capture(obj);
        Assert.Equal(new[] { "Chain", "Maybe", "Numbers" }, data.Components[0].Fields.Select(f => f.Key));

        var copy = obj.Clone().GetComponent<Unusual>()!;
        Assert.Equal("text", copy.Anything);
        Assert.Single(copy.ByNumber);
        Assert.Equal("b", copy.Chain!.Next!.Label);
        Assert.NotSame(u.Chain, copy.Chain);
        Assert.Equal(5, copy.Maybe);
        Assert.Equal(new[] { 1, 2, 3 }, copy.Numbers);
        Assert.Empty(h.MessagesAtLeast(LogLevel.Warning));
    }

    [Fact]
    public void TemplateWithMissingOrNullPartsStillLoads()
    {
        using var h = new EngineHarness();
        const string json = """
            {"Name": "t", "Position": null, "Components": [{"Type": "Quillmarsh.Engine.Tests.Serialization.Linker", "Fields": null}], "Children": [{"Name": "c"}]}
            """;
        var loaded = SceneObjectSerializer.Instantiate(SceneObjectSerializer.FromJson(json), h.Engine);
        Assert.NotNull(loaded.GetComponent<Linker>());
        Assert.Equal(System.Numerics.Vector3.One, loaded.Transform.LocalScale);
        Assert.Equal("c", loaded.Transform.GetChild(0).Name);
        Assert.Throws<System.Text.Json.JsonException>(() => SceneObjectSerializer.FromJson("{ broken"));
    }

    [Fact]
    public void NonFiniteFloatsSurviveTheJsonForm()
    {
        using var h = new EngineHarness();
        var obj = h.Create("x");
        var linker = obj.AddComponent<Linker>();
        linker.Speed = float.NaN;
        linker.Offset = new Vector3(float.PositiveInfinity, 1, 2);
        string json = SceneObjectSerializer.ToJson(SceneObjectSerializer.Capture(obj));
        var loaded = SceneObjectSerializer.Instantiate(SceneObjectSerializer.FromJson(json), h.Engine).GetComponent<Linker>()!;
        Assert.True(float.IsNaN(loaded.Speed));
        Assert.Equal(float.PositiveInfinity, loaded.Offset.X);
    }
}

public struct Waypoint
{
    public Vector2 At;
    public SceneObject? Marker;
    public List<int> Stops;
}

public sealed class Kinds : Component
{
    public Waypoint Point;
    public Waypoint? MaybePoint;
    public Waypoint[] Points = [];
    public List<Linker?> Linkers = new();
    public Dictionary<string, Settings> ByName = new();
    public ChainLink? Loop;
    public char Letter;
    public decimal Money;
    public ulong Big;
    public Color32 Paint;
    public Quaternion Turn;
    public Mood? MaybeMood;
    public List<List<string>> Nested = new();
}

/// <summary>Gives every object outside the tree a key of its own, so two copies can be compared by their saved form.</summary>
public sealed class IdentityTable : IReferenceResolver
{
    private readonly List<EngineObject> _objects = new();

    public string? KeyOf(EngineObject obj)
    {
        int i = _objects.FindIndex(o => ReferenceEquals(o, obj));
        if (i < 0)
        {
            _objects.Add(obj);
            i = _objects.Count - 1;
        }
        return i.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public EngineObject? Resolve(string key) => int.TryParse(key, out int i) && i < _objects.Count ? _objects[i] : null;
}

public class CloneAgreesWithSaveAndLoadTests
{
    // The fast clone must give what saving the tree and loading it again gives; both copies are
    // compared through their own saved form, with objects outside the tree named by one table.
    [Fact]
    public void CloneGivesTheSameTreeAsACaptureAndABuild()
    {
        using var h = new EngineHarness();
        var outsider = h.Create("outsider");
        var root = h.Create("root");
        root.LayerName = "UI";
        var child = h.Create("child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, -2, 0.5f);
        var gone = child.AddComponent<Linker>();
        var linker = child.AddComponent<Linker>();
        linker.Peer = gone;
        linker.Many = [root, outsider];
        EngineObject.DestroyImmediate(gone);
        var kinds = root.AddComponent<Kinds>();
        var loop = new ChainLink { Label = "loop" };
        loop.Next = loop;
        kinds.Loop = loop;
        kinds.Point = new Waypoint { At = new Vector2(3, 4), Marker = child, Stops = [1, 2] };
        kinds.MaybePoint = new Waypoint { At = Vector2.One, Marker = outsider };
        kinds.Points = [new Waypoint { Marker = root }, default];
        kinds.Linkers = [linker, null];
        kinds.ByName = new() { ["a"] = new Settings { Level = 2, Tags = ["t"] } };
        kinds.Letter = 'q';
        kinds.Money = 12.5m;
        kinds.Big = ulong.MaxValue;
        kinds.Paint = new Color32(1, 2, 3, 4);
        kinds.Turn = new Quaternion(0.1f, 0.2f, 0.3f, 0.4f);
        kinds.MaybeMood = Mood.Cross;
        kinds.Nested = [["x", "y"], []];

        var table = new IdentityTable();
        var fast = root.Clone();
        var slow = SceneObjectSerializer.Instantiate(SceneObjectSerializer.Capture(root, table), h.Engine, null, table);
        string Saved(SceneObject tree) => SceneObjectSerializer.ToJson(SceneObjectSerializer.Capture(tree, table));
        Assert.Equal(Saved(slow), Saved(fast));

        // References inside the tree moved to the copy; those outside it stayed.
        var copy = fast.GetComponent<Kinds>()!;
        var copiedChild = fast.Transform.GetChild(0).SceneObject;
        Assert.Same(copiedChild, copy.Point.Marker);
        Assert.Same(outsider, copy.MaybePoint!.Value.Marker);
        Assert.Same(copiedChild.GetComponent<Linker>(), copy.Linkers[0]);
        Assert.Null(copiedChild.GetComponent<Linker>()!.Peer);
        Assert.NotSame(kinds.Point.Stops, copy.Point.Stops);
        // The cycle is cut where the saved form cuts it, not followed for ever.
        Assert.NotSame(loop, copy.Loop);
    }
}
