using System.Text.Json.Serialization;
using Quillmarsh.Engine.Assets;

namespace Quillmarsh.Pack;

/// <summary>An atlas definition (name.atlas.json): the texture of the bundle folder and the sprites cut from it.</summary>
internal sealed class AtlasDefinition
{
    /// <summary>The atlas texture, a PNG or JPEG file beside the definition.</summary>
    [JsonPropertyName("texture")]
    public string Texture { get; set; } = "";

    /// <summary>Instead of a texture: a sub-folder whose PNGs are packed into the atlas, one sprite each.</summary>
    [JsonPropertyName("folder")]
    public string Folder { get; set; } = "";

    /// <summary>Pixels kept free around each packed sprite.</summary>
    [JsonPropertyName("padding")]
    public int Padding { get; set; } = 2;

    /// <summary>The sprites, as pixel rectangles of the texture (origin top-left); with a folder, their borders, pivots and scale by name.</summary>
    [JsonPropertyName("sprites")]
    public List<BundleSpriteEntry> Sprites { get; set; } = [];
}
