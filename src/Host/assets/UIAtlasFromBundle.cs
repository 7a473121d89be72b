using Quillmarsh.Engine.Assets;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.UI.Atlases;

namespace Quillmarsh.Host.assets;

/// <summary>Gives every atlas loaded from a bundle a UI toolkit atlas over the same texture and sprites, so panel templates can use it.</summary>
public static class UIAtlasFromBundle
{
    private static readonly BundleAtlasExtras.Factory s_factory = Make;

    /// <summary>Registers the factory (once; later calls do nothing).</summary>
    public static void Install() => BundleAtlasExtras.Register(s_factory);

    private static UIAtlas Make(BundleAssetEntry entry, Texture2D texture)
    {
        var atlas = new UIAtlas(entry.Name, texture);
        foreach (var s in entry.Sprites ?? [])
        {
            var b = s.Border is { Length: 4 } border ? border : [0, 0, 0, 0];
            // Both count from the texture's top-left; the bundle's borders run left, bottom, right, top.
            atlas.Add(new UISpriteData(s.Name, s.X, s.Y, s.Width, s.Height, borderLeft: b[0], borderRight: b[2], borderTop: b[3], borderBottom: b[1]));
        }
        return atlas;
    }
}
