using System.Text.Json.Serialization;

namespace Quillmarsh.Pack;

/// <summary>A bundle folder's bundle.json: the bundles it depends on and how its assets are named.</summary>
internal sealed class BundleDefinition
{
    /// <summary>The names of the bundles this one needs loaded first, in load order.</summary>
    [JsonPropertyName("dependencies")]
    public List<string> Dependencies { get; set; } = [];

    /// <summary>Whether the launcher needs the bundle (it goes into the launch index).</summary>
    [JsonPropertyName("launch")]
    public bool Launch { get; set; }

    /// <summary>A prefix put before every asset name in the asset description (for example "ui/").</summary>
    [JsonPropertyName("prefix")]
    public string Prefix { get; set; } = "";
}
