using System.Text.Json.Serialization;

namespace Quillmarsh.Engine.Assets;

/// <summary>One asset of a bundle manifest: its name, kind and the archive entry that holds its data.</summary>
public sealed class BundleAssetEntry
{
    /// <summary>The name the asset is loaded by (the prefix-free name of the asset description).</summary>
    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    /// <summary>One of the <see cref="BundleAssetKind"/> names.</summary>
    [JsonPropertyName("kind")]
    public string Kind { get; set; } = "";

    /// <summary>The archive entry with the asset's data.</summary>
    [JsonPropertyName("path")]
    public string Path { get; set; } = "";

    /// <summary>For an atlas: its sprites, cut from the texture.</summary>
    [JsonPropertyName("sprites")]
    public List<BundleSpriteEntry>? Sprites { get; set; }
}
