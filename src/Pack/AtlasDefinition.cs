using System.Text.Json.Serialization;
using Quillmarsh.Engine.Assets;

namespace Quillmarsh.Pack;

/// <summary>An atlas definition (name.atlas.json): the texture of the bundle folder and the sprites cut from it.</summary>
internal sealed class AtlasDefinition
{
    /// <summary>The atlas texture, a PNG or JPEG file beside the definition.</summary>
    [JsonPropertyName("texture")]
    public string Texture { get; set; } = "";

    /// <summary>The sprites, as pixel rectangles of the texture (origin top-left).</summary>
    [JsonPropertyName("sprites")]
    public List<BundleSpriteEntry> Sprites { get; set; } = [];
}
