/*
 * Checks that a scene object tree, captured to JSON and packed as a template, comes back from a
 * bundle as independent copies with their references restored. Write turns a callback into a
 * bundle file in the harness's folder. The first test spreads a template and the text it refers to
 * over two such files; the second covers a broken template and an unloaded one. Loaded bundles are
 * listed globally, so Dispose picks out its own by folder.
 */
using System.Text;
using Quillmarsh.Engine.Assets;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Serialization;
using Quillmarsh.Engine.Testing;

namespace Quillmarsh.Engine.Tests.Assets;

public class SceneObjectTemplateTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public void Dispose()
    {
        // Only this test's bundles: other test classes run at the same time.
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles().Where(b => b.FilePath.StartsWith(_h.Folder, StringComparison.Ordinal)))
        {
            bundle.Unload(true);
        }
        _h.Dispose();
    }

    /// <summary>
    /// One field for each case to be restored: an object in the tree, a component in the tree, an
    /// asset outside it and a plain value.
    /// </summary>
    public sealed class Holder : Component
    {
        public SceneObject? Target;
        public Holder? Peer;
        public TextAsset? Note;
        public int Number;
    }

    /// <summary>
    /// Used for capturing only: it gives a key to the one outside object, matched by reference, and
    /// null for everything else. Instantiate is called without it.
    /// </summary>
    private sealed class KeyByName(EngineObject external, string key) : IReferenceResolver
    {
        public string? KeyOf(EngineObject obj) => ReferenceEquals(obj, external) ? key : null;

        public EngineObject? Resolve(string k) => null;
    }

    private string Write(string name, Action<BundleWriter> fill)
    {
        var writer = new BundleWriter();
        fill(writer);
        var path = Path.Combine(_h.Folder, name + ".kesti3d");
        File.WriteAllBytes(path, writer.Build());
        return path;
    }

    [Fact]
    public void ATemplateInstantiatesWithItsReferencesInsideTheTreeAndToOtherBundles()
    {
        // Save a tree whose root points at its child, at a component of the child, and at a text asset outside it.
        var note = new TextAsset("template-note", Encoding.UTF8.GetBytes("hi"));
        var root = _h.Create("Panel");
        var child = _h.Create("Button");
        child.Transform.SetParent(root.Transform);
        var holder = root.AddComponent<Holder>();
        var peer = child.AddComponent<Holder>();
        holder.Target = child;
        holder.Peer = peer;
        holder.Note = note;
        holder.Number = 42;
        // Captured while the tree still exists. The key must equal the name of the entry in the
        // common bundle, or the note could not be found again.
        var json = SceneObjectSerializer.ToJson(SceneObjectSerializer.Capture(root, new KeyByName(note, "template-note")));
        EngineObject.DestroyImmediate(root);

        // The text differs from the saved note's "hi", so the last assertion shows that the
        // reference leads to the bundle's asset and not to the original.
        var common = AssetBundle.LoadFromFile(Write("common", w =>
            w.Add(new BundleAssetEntry { Name = "template-note", Kind = BundleAssetKind.Text, Path = "greeting.txt" }, Encoding.UTF8.GetBytes("hello"))))!;
        var ui = AssetBundle.LoadFromFile(Write("ui", w =>
            w.Add(new BundleAssetEntry { Name = "Panel", Kind = BundleAssetKind.Template, Path = "templates/Panel.json" }, Encoding.UTF8.GetBytes(json))))!;

        var template = ui.LoadAsset<SceneObjectTemplate>("panel");
        Assert.NotNull(template);
        var a = template.Instantiate();
        var b = template.Instantiate();
        var ha = a.GetComponent<Holder>()!;
        Assert.Equal("Panel", a.Name);
        Assert.Equal(42, ha.Number);
        Assert.Same(a.Transform.Find("Button")!.SceneObject, ha.Target);
        Assert.Same(ha.Target!.GetComponent<Holder>(), ha.Peer);
        // Each instance points into its own tree, not into its sibling's.
        Assert.NotSame(ha.Target, b.GetComponent<Holder>()!.Target);
        Assert.Same(common.LoadAsset<TextAsset>("template-note"), ha.Note);
        Assert.Equal("hello", ha.Note!.Text);
    }

    [Fact]
    public void AnUnloadedTemplateRefusesToInstantiateAndABrokenOneFailsToLoad()
    {
        var bundle = AssetBundle.LoadFromFile(Write("t", w =>
        {
            w.Add(new BundleAssetEntry { Name = "Ok", Kind = BundleAssetKind.Template, Path = "ok.json" }, Encoding.UTF8.GetBytes("""{ "Name": "Ok" }"""));
            w.Add(new BundleAssetEntry { Name = "Broken", Kind = BundleAssetKind.Template, Path = "broken.json" }, Encoding.UTF8.GetBytes("{ nope"));
        }))!;
        Assert.Null(bundle.LoadAsset<SceneObjectTemplate>("Broken"));
        Assert.Contains("Broken", _h.MessagesAtLeast(LogLevel.Error).Single());
        // The broken entry does not spoil the others in its bundle.
        var ok = bundle.LoadAsset<SceneObjectTemplate>("Ok")!;
        var made = ok.Instantiate();
        bundle.Unload(true);
        Assert.True(ok == null);
        // Instances are scene objects of their own and outlive the template's bundle.
        Assert.True(made != null);
        // The variable still holds the object although it compares equal to null, so the call
        // reaches Instantiate, which refuses by itself instead of failing with a
        // NullReferenceException.
        Assert.Throws<InvalidOperationException>(() => ok!.Instantiate());
    }
}
