/*
 * Packs the fixture and reads the result back through XLoadProvider, to check that assets, atlases
 * and the references inside templates survive the trip. Build packs the content and returns a
 * provider opened on the output's res folder, so a test must write its extra files before calling
 * it. The provider counts references per bundle, and a bundle goes away only when its loads have
 * been matched by unloads. The EngineHarness supplies the scene and the steps that drive an
 * asynchronous load.
 */
using Quillmarsh.Engine.Assets;
using Quillmarsh.Engine.Audio;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Formats;
using Quillmarsh.Host.assets;

namespace Quillmarsh.Pack.Tests;

/// <summary>The pipeline's output read back by the host: bundles load, templates instantiate whole.</summary>
public class RoundTripTests : IDisposable
{
    private readonly ContentFixture _content = new();
    private readonly EngineHarness _h = new();

    public void Dispose()
    {
        _h.Dispose();
        _content.Dispose();
    }

    private XLoadProvider Build()
    {
        UIAtlasFromBundle.Install();
        new Packer(TemplateChecker.Check, new ProgressBar(null)).Run(new PackOptions { Source = _content.Source, Output = _content.Out("out") });
        var provider = new XLoadProvider();
        provider.Initialize(Path.Combine(_content.Out("out"), "res"), XAssetDescriptionFile.FILE_NAME);
        return provider;
    }

    [Fact]
    public void BuiltBundlesLoadAndTheTemplateKeepsItsReferences()
    {
        var provider = Build();
        var template = provider.LoadAsset<SceneObjectTemplate>("ui/loginpanel");
        Assert.NotNull(template);
        // One load from login holds login once and, through the declared dependency, common once.
        Assert.Equal(1, provider.GetBundleData("login")!.ReferenceCount);
        Assert.Equal(1, provider.GetBundleData("common")!.ReferenceCount);

        var panel = template.Instantiate();
        var probe = panel.GetComponent<PanelProbe>()!;
        Assert.Equal("Login", probe.Title);
        // The template's $object 1 is the first child, as the root is 0. Assert.Same demands the
        // child of this very instance, not an equal object or one kept by the template.
        Assert.Same(panel.Transform.Find("Button")!.SceneObject, probe.Button);
        Assert.Equal(new System.Numerics.Vector3(10, 20, 0), probe.Button!.Transform.LocalPosition);
        Assert.Equal("OK|Cancel", probe.Strings!.Text);
        Assert.Equal("icon", probe.Icon!.Name);
        // The sprite and the atlas are reached through two separate references, yet must share one
        // texture object.
        Assert.Same(probe.Icon.Texture, probe.Atlas!.Texture);
        Assert.NotNull(probe.Atlas.GetSprite("btn"));
        Assert.Equal((64, 32), (probe.Icon.Texture.Width, probe.Icon.Texture.Height));

        var sprites = provider.LoadSubAssets<Sprite>("common")!;
        Assert.Equal(["btn", "icon"], sprites.Select(s => s.Name));
        Assert.Contains(probe.Icon, sprites);
        // 800 samples at 8000 a second last 0.1 seconds, compared to three decimals.
        Assert.Equal(0.1, provider.LoadAsset<AudioClip>("click")!.Length, 3);
        Assert.Equal(8, provider.LoadAsset<Texture2D>("ui/bg")!.Width);
        // Four loads hold common: the template, the sprites, click, and ui/bg, which lies in login
        // and so counts on the dependency as well.
        Assert.Equal(4, provider.GetBundleData("common")!.ReferenceCount);

        // The folder atlas: each PNG became a sprite whose pixels are the PNG's own.
        var icons = provider.LoadSubAssets<Sprite>("icons")!;
        Assert.Equal(["a", "b"], icons.Select(s => s.Name));
        Assert.Equal(new System.Numerics.Vector4(1, 2, 3, 4), icons[0].Border);
        foreach (var (icon, w, h) in new[] { (icons[0], 10, 12), (icons[1], 20, 5) })
        {
            // The sprite must have its PNG's own size, wherever the packer placed it in the shared
            // texture.
            Assert.Equal((w, h), ((int)icon.Rect.Width, (int)icon.Rect.Height));
            // The check reads pixel (3, 1), so it expects red 12 and green 8. GetPixel counts rows
            // from the bottom, so row 1 from the top is Y + Height - 2; for a, 12 high, that is 10
            // rows above the lower edge.
            var atlas = (Texture2D)icon.Texture;
            // The fixture's pixel (x, y) from the top-left has red x*4 and green y*8.
            Assert.Equal(new Quillmarsh.Engine.Color32(3 * 4, 1 * 8, 128, 255), atlas.GetPixel((int)icon.Rect.X + 3, (int)(icon.Rect.Y + icon.Rect.Height) - 1 - 1));
        }
        // These calls give back the icons load and the three before it, which leaves only the
        // template's hold on the two bundles.
        provider.UnloadAsset("icons");
        provider.UnloadAsset("common");
        provider.UnloadAsset("click");
        provider.UnloadAsset("ui/bg");
        Assert.Equal("资源 notes", provider.LoadAsset<TextAsset>("ui/notes")!.Text);

        // With the last two loads from login returned, login is dropped and its hold on common
        // ends too, so both lookups give null.
        provider.UnloadAsset("ui/loginpanel");
        provider.UnloadAsset("ui/notes");
        Assert.Null(provider.GetBundle("login"));
        Assert.Null(provider.GetBundle("common"));
        // The instance is the scene's; unloading its template's bundle leaves it standing.
        Assert.True(panel != null);
        provider.Dispose();
    }

    [Fact]
    public void TheTemplateLoadsAsynchronouslyToo()
    {
        var provider = Build();
        SceneObjectTemplate? got = null;
        var done = false;
        var runner = _h.Create("runner").AddComponent<Runner>();
        var task = runner.StartTask(provider.LoadAssetAsync<SceneObjectTemplate>("ui/loginpanel", t =>
        {
            got = t;
            done = true;
        }));
        // The load advances only while the harness steps, so the loop drives it, with a short
        // sleep for work on other threads. The deadline turns a load that never ends into a failed
        // check after ten seconds instead of a hang.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done && DateTime.UtcNow < deadline)
        {
            _h.Step();
            Thread.Sleep(1);
        }
        // Checked apart from got, so that a callback with null can be told from a callback that
        // never came.
        Assert.True(done);
        Assert.NotNull(got);
        Assert.Equal("OK|Cancel", got.Instantiate().GetComponent<PanelProbe>()!.Strings!.Text);
        provider.Dispose();
    }

    /// <summary>
    /// Adds nothing of its own; it only gives StartTask a component in the scene to run on.
    /// </summary>
    private sealed class Runner : Component
    {
    }

    [Fact]
    public void ATemplatesSceneVariablesKeepTheirValuesAndReferences()
    {
        // Written before Build so that the packer takes it in. Objects are numbered through the
        // tree, root 0 and Title 1; objData holds references, valData plain values as text.
        _content.Write("bundles/login/VarsPanel.template.json", """
            {
              "Name": "VarsPanel",
              "Components": [
                { "Type": "Quillmarsh.Host.bridge.XMonoVariables", "Fields": { "variables": [
                  { "name": "title", "type": "Component", "objData": { "$component": [1, 0] } },
                  { "name": "corner", "type": "SceneObject", "objData": { "$object": 1 } },
                  { "name": "margin", "type": "Int", "valData": "IAAAAA==" },
                  { "name": "tint", "type": "Color", "valData": "" },
                  { "name": "greeting", "type": "String", "valData": "喵" }
                ] } }
              ],
              "Children": [ { "Name": "Title", "Components": [ { "Type": "Quillmarsh.UI.Widgets.UILabel" } ] } ]
            }
            """);
        var provider = Build();
        var panel = provider.LoadAsset<SceneObjectTemplate>("ui/varspanel")!.Instantiate();
        var vars = panel.GetComponent<Quillmarsh.Host.bridge.XMonoVariables>()!;
        var title = panel.Transform.Find("Title")!.SceneObject;
        // [1, 0] means component 0 of object 1, the label on Title, while $object 1 means Title
        // itself. Both must resolve to objects of this instance.
        Assert.Same(title.GetComponent<Quillmarsh.UI.Widgets.UILabel>(), vars.GetValue("title"));
        Assert.Same(title, vars.GetValue("corner"));
        Assert.Equal(32, vars.GetValue("margin"));
        Assert.Equal(new Quillmarsh.Engine.Color(1, 1, 1, 1), vars.GetValue("tint"));
        Assert.Equal("喵", vars.GetValue("greeting"));
    }
}
