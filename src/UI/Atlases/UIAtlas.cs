using Quillmarsh.UI.Drawing;

namespace Quillmarsh.UI.Atlases;

/// <summary>Holds a texture and the named sprites cut from it; sprites of one atlas draw in one batch.</summary>
public class UIAtlas : EngineObject
{
    private readonly List<UISpriteData> _sprites = new();
    private readonly Dictionary<string, UISpriteData> _byName = new(StringComparer.Ordinal);

    /// <summary>Creates an empty atlas over a texture.</summary>
    public UIAtlas(string name, Texture? texture) : base(name)
    {
        Texture = texture;
    }

    /// <summary>The texture the sprites are cut from.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Width of the texture in pixels.</summary>
    public int TextureWidth => Texture?.Width ?? 0;

    /// <summary>Height of the texture in pixels.</summary>
    public int TextureHeight => Texture?.Height ?? 0;

    /// <summary>True when the texture's colours are premultiplied by alpha; sprites then premultiply their colour too.</summary>
    public bool PremultipliedAlpha { get; set; }

    /// <summary>Size of one atlas pixel in widget units (2 for art drawn at double resolution is 0.5).</summary>
    public float PixelSize { get; set; } = 1f;

    /// <summary>The sprites in the order they were added.</summary>
    public IReadOnlyList<UISpriteData> Sprites => _sprites;

    /// <summary>Adds a sprite, replacing one of the same name.</summary>
    public UISpriteData Add(UISpriteData sprite)
    {
        if (_byName.TryGetValue(sprite.Name, out var old))
        {
            _sprites.Remove(old);
        }
        _sprites.Add(sprite);
        _byName[sprite.Name] = sprite;
        return sprite;
    }

    /// <summary>Finds a sprite by name; null when the atlas has none of that name.</summary>
    public UISpriteData? GetSprite(string? name) =>
        name is not null && _byName.TryGetValue(name, out var s) ? s : null;

    /// <summary>Converts a pixel rectangle of the atlas texture into texture coordinates.</summary>
    public UVRect ToUV(float x, float y, float width, float height) =>
        UVRect.FromPixels(x, y, width, height, TextureWidth, TextureHeight);
}
