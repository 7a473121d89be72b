/*
 * Runs the Util helpers against a test engine: folder paths, network state, lookups in an object
 * tree, adding and clearing objects, and loading templates. Each test has its own host context and
 * engine harness, and the harness is disposed afterwards. Scene objects are made through the
 * harness, and time moves only when a test calls Step, so effects that need a frame are checked
 * after it.
 */
using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Serialization;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Host.Tests.shell;
using Quillmarsh.Host.util;

namespace Quillmarsh.Host.Tests.util;

public sealed class UtilEngineTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly EngineHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    public sealed class Marker : Component
    {
        /// <summary>
        /// Tells instances apart: a test sets it, and a newly added component still has 0.
        /// </summary>
        public int Serial { get; set; }
    }

    [Fact]
    public void DataPathFollowsTheMobileRule()
    {
        var persistent = _harness.Engine.Paths.PersistentDataPath;
        // Both folders end in a slash, so callers can append a relative name directly.
        Assert.Equal(persistent + "/luahost/", Util.DataPath);
        Assert.Equal(_harness.Engine.Paths.StreamingAssetsPath + "/", Util.AppContentPath());
        Assert.EndsWith("/StreamingAssets/", Util.AppContentPath());
        Assert.Equal(0, Util.CheckRuntimeFile());
    }

    [Theory]
    [InlineData(NetworkReachability.LocalArea, true, true)]
    [InlineData(NetworkReachability.CarrierData, true, false)]
    [InlineData(NetworkReachability.NotReachable, false, false)]
    public void NetworkQuestionsFollowTheEngine(NetworkReachability reachability, bool available, bool wifi)
    {
        _harness.Engine.Device.Reachability = reachability;
        // Any connection counts as available, but only the local network counts as wifi; carrier
        // data is available and not wifi.
        Assert.Equal(available, Util.NetAvailable);
        Assert.Equal(wifi, Util.IsWifi);
    }

    /// <summary>
    /// Builds root/a/b/c with a Marker on c alone, so a lookup that stops at the wrong level finds
    /// no component.
    /// </summary>
    private (SceneObject Root, SceneObject Leaf) Tree()
    {
        var root = _harness.Create("root");
        var a = _harness.Create("a");
        a.Transform.SetParent(root.Transform, false);
        var b = _harness.Create("b");
        b.Transform.SetParent(a.Transform, false);
        var leaf = _harness.Create("c");
        leaf.Transform.SetParent(b.Transform, false);
        leaf.AddComponent<Marker>();
        return (root, leaf);
    }

    [Fact]
    public void ChildPeerAndGetFollowPaths()
    {
        var (root, leaf) = Tree();
        var a = root.Transform.Find("a")!.SceneObject;
        Assert.Same(leaf, Util.Child(root, "a/b/c"));
        Assert.Same(leaf, Util.Child(root.Transform, "a/b/c"));
        Assert.Null(Util.Child(root, "a/x"));
        // The cast picks the overload. A null start gives null and no exception, the same as a
        // path that isn't found.
        Assert.Null(Util.Child((SceneObject?)null, "a"));
        // The long expression climbs from c back to b. Peer searches from the parent of the object
        // it is given, here a, so b finds itself by name.
        Assert.Same(root.Transform.Find("a/b")!.SceneObject, Util.Peer(a.Transform.Find("b")!.Find("c")!.SceneObject.Transform.Parent!.SceneObject, "b"));
        // Root has a child named a but no parent to search from, so the answer is null.
        Assert.Null(Util.Peer(root, "a"));

        Assert.NotNull(Util.Get<Marker>(root, "a/b/c"));
        Assert.NotNull(Util.Get<Marker>(root.Transform, "a/b/c"));
        Assert.NotNull(Util.Get<Marker>(root.Transform.Find("a")!.SceneObject.Transform, "b/c"));
        Assert.Null(Util.Get<Marker>(root, "missing"));
        Assert.Null(Util.Get<Marker>(root.Transform, "missing"));
        Assert.Null(Util.Get<Marker>((Component?)null, "missing"));
        Assert.Null(Util.Get<Marker>(leaf.GetComponent<Marker>(), "missing"));
    }

    [Fact]
    public void AddReplacesEveryComponentOfTheType()
    {
        var obj = _harness.Create("obj");
        obj.AddComponent<Marker>().Serial = 1;
        obj.AddComponent<Marker>().Serial = 2;
        var fresh = Util.Add<Marker>(obj)!;
        Assert.Equal(0, fresh.Serial);
        // The two older markers are gone at once, without a step of the engine in between.
        Assert.Same(fresh, Assert.Single(obj.GetComponents<Marker>()));
        Assert.Null(Util.Add<Marker>((SceneObject?)null));
        Assert.NotNull(Util.Add<Marker>(obj.Transform));
    }

    [Fact]
    public void ClearChildDestroysAllChildren()
    {
        var (root, _) = Tree();
        var second = _harness.Create("second");
        second.Transform.SetParent(root.Transform, false);
        Util.ClearChild(root.Transform);
        // The children are checked after a step, once their destruction has taken effect; root
        // itself must survive.
        _harness.Step();
        Assert.Empty(root.Transform.Children);
        Assert.False(root.IsDestroyed);
        Util.ClearChild(null);
    }

    [Fact]
    public void AddComponentByAssemblyAndClassName()
    {
        var obj = _harness.Create("obj");
        // The class name is given relative to the assembly name: "util.RealTime" is found as
        // Quillmarsh.Host.util.RealTime. A type that exists but can't be added throws, just like
        // an unknown one.
        var added = Util.AddComponent(obj, "Quillmarsh.Host", "util.RealTime");
        Assert.IsType<RealTime>(added);
        Assert.ThrowsAny<Exception>(() => Util.AddComponent(obj, "Quillmarsh.Host", "util.Util"));
        Assert.ThrowsAny<Exception>(() => Util.AddComponent(obj, "Quillmarsh.Host", "util.NoSuchType"));
    }

    [Fact]
    public void LoadPrefabReadsBuiltInTemplatesOnly()
    {
        var folder = Path.Combine(_harness.Engine.Paths.ApplicationDataPath, Util.BuiltInResourcesFolder);
        Directory.CreateDirectory(Path.Combine(folder, "ui"));
        var original = _harness.Create("HintDialog");
        original.AddComponent<Marker>().Serial = 7;
        File.WriteAllText(Path.Combine(folder, "ui", "HintDialog.json"), SceneObjectSerializer.ToJson(SceneObjectSerializer.Capture(original)));
        // Valid JSON that doesn't describe an object, so the null answer for it comes from its
        // content and not from a syntax error.
        File.WriteAllText(Path.Combine(folder, "notes.json"), "[1, 2, 3]");
        // A good template is copied outside the folder, so the null for "../outside" can only come
        // from refusing the path, not from a missing or unreadable file.
        File.WriteAllText(Path.Combine(_harness.Engine.Paths.ApplicationDataPath, "outside.json"), File.ReadAllText(Path.Combine(folder, "ui", "HintDialog.json")));

        var template = Util.LoadPrefab("ui/HintDialog");
        Assert.NotNull(template);
        var made = template.Instantiate(_harness.Engine);
        Assert.Equal("HintDialog", made.Name);
        Assert.NotSame(original, made);

        Assert.Null(Util.LoadPrefab("missing"));
        Assert.Null(Util.LoadPrefab("notes"));
        Assert.Null(Util.LoadPrefab("../outside"));
        Assert.Null(Util.LoadPrefab(""));
    }

    [Fact]
    public void RealTimeIgnoresTheTimeScale()
    {
        // With the scale at 0 the engine's own delta is 0, yet RealTime still adds up the steps:
        // 0.3 + 0.25 = 0.55 in total, with 0.25 as the last delta.
        _harness.Engine.Time.TimeScale = 0;
        _harness.Step(0.3f);
        _harness.Step(0.25f);
        Assert.Equal(0.25f, RealTime.deltaTime, 3);
        Assert.Equal(0.55f, RealTime.time, 3);
        Assert.Equal(0f, _harness.Engine.Time.DeltaTime);
    }
}
