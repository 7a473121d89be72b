using Quillmarsh.Engine.Rendering;
using Quillmarsh.Host.assets;
using Quillmarsh.UI.Atlases;

namespace Quillmarsh.Host.home;

/// <summary>The sprites of one atlas by name, for scripts that build the home out of world sprites.</summary>
public sealed class HomeSprites
{
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);

    /// <summary>Makes a set of the given sprites; a later sprite of a name already seen is ignored.</summary>
    public HomeSprites(IEnumerable<Sprite>? sprites)
    {
        foreach (var sprite in sprites ?? [])
        {
            _byName.TryAdd(sprite.Name, sprite);
        }
    }

    /// <summary>The number of sprites.</summary>
    public int Count => _byName.Count;

    /// <summary>Loads the sprites of an atlas through the resource manager; an empty set when the atlas is missing.</summary>
    public static HomeSprites Load(ResourceManager resources, string atlasName) => new(resources.LoadSprites(atlasName));

    /// <summary>The UI toolkit's atlas made from a bundle's atlas asset (for icons of the same pieces), or null.</summary>
    /// <remarks>The atlas is a sub-asset beside the texture and the sprites, so it is picked out by type whatever was loaded first.</remarks>
    public static UIAtlas? LoadAtlas(ResourceManager resources, string bundleName, string atlasName) =>
        resources.LoadBundle(bundleName)?.LoadAssetWithSubAssets<UIAtlas>(atlasName.ToLowerInvariant()).FirstOrDefault();

    /// <summary>The sprite of a name, or null.</summary>
    public Sprite? Get(string name) => _byName.GetValueOrDefault(name);

    /// <summary>A sprite showing a whole texture, pivot in the middle (the fog's: its shader needs texture coordinates from 0 to 1).</summary>
    public static Sprite? Whole(Texture? texture, float pixelsPerUnit) =>
        texture is null || pixelsPerUnit <= 0 ? null : Sprite.Whole(texture, pixelsPerUnit, default, texture.Name);
}
