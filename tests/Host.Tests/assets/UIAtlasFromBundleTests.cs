/*
 * Checks that an atlas entry of an asset bundle loads as a UIAtlas as well as a texture and
 * sprites. The test installs the factory, writes a bundle with one atlas and one template to the
 * harness folder, and loads it back. It then compares the atlas loaded directly with the one that
 * the template's field receives.
 */
using System.Text;
using Quillmarsh.Engine.Assets;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Host.assets;
using Quillmarsh.UI.Atlases;

namespace Quillmarsh.Host.Tests.assets;

public class UIAtlasFromBundleTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public sealed class AtlasHolder : Component
    {
        public UIAtlas? Atlas;
        public Sprite? Icon;
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void AnAtlasAlsoLoadsAsAUIAtlasThatTemplatesReach()
    {
        // The second call must add nothing: a factory registered twice would give two atlases and
        // break the Assert.Single on UIAtlas below.
        UIAtlasFromBundle.Install();
        UIAtlasFromBundle.Install();
        var writer = new BundleWriter();
        writer.Add(new BundleAssetEntry
        {
            Name = "common",
            Kind = BundleAssetKind.Atlas,
            Path = "common.png",
            Sprites = [new BundleSpriteEntry { Name = "btn", X = 2, Y = 1, Width = 10, Height = 6, Border = [1, 2, 3, 4] }],
        }, PngCodec.Encode(new byte[16 * 8 * 4], 16, 8));
        var template = $$"""
            { "Name": "Panel", "Components": [ { "Type": "{{typeof(AtlasHolder).FullName}}",
              "Fields": { "Atlas": { "$external": "common#common" }, "Icon": { "$external": "common#btn" } } } ] }
            """;
        writer.Add(new BundleAssetEntry { Name = "Panel", Kind = BundleAssetKind.Template, Path = "panel.json" }, Encoding.UTF8.GetBytes(template));
        var path = Path.Combine(_h.Folder, "ui.kesti3d");
        File.WriteAllBytes(path, writer.Build());
        var bundle = AssetBundle.LoadFromFile(path)!;

        var atlas = Assert.Single(bundle.LoadAssetWithSubAssets<UIAtlas>("common"));
        var texture = bundle.LoadAsset<Texture2D>("common")!;
        Assert.Same(texture, atlas.Texture);
        var btn = atlas.GetSprite("btn")!;
        Assert.Equal((2, 1, 10, 6), (btn.X, btn.Y, btn.Width, btn.Height));
        // The border array runs left, bottom, right, top, so [1, 2, 3, 4] puts 2 at the bottom and
        // 4 at the top.
        Assert.Equal((1, 2, 3, 4), (btn.BorderLeft, btn.BorderBottom, btn.BorderRight, btn.BorderTop));
        // Exactly one UI atlas however often the factory was installed, and the sprites are still there.
        Assert.Single(bundle.LoadAssetWithSubAssets<Sprite>("common"));

        var holder = bundle.LoadAsset<SceneObjectTemplate>("Panel")!.Instantiate().GetComponent<AtlasHolder>()!;
        Assert.Same(atlas, holder.Atlas);
        Assert.Equal("btn", holder.Icon!.Name);
        bundle.Unload(true);
        // The variable still holds a reference, so this is true only through the type's own
        // equality operator, which reports an atlas destroyed by Unload(true) as null.
        Assert.True(atlas == null);
    }
}
