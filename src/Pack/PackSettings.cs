using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillmarsh.Pack;

/// <summary>The content source's pack.json: resource version, asset name prefixes and what the launcher needs.</summary>
internal sealed class PackSettings
{
    /// <summary>The resource version published when the command line gives none.</summary>
    [JsonPropertyName("resourceVersion")]
    public int ResourceVersion { get; set; } = 1;

    /// <summary>Prefixes asset names may carry, in match order.</summary>
    [JsonPropertyName("prefixes")]
    public List<string> Prefixes { get; set; } = [];

    /// <summary>Script paths (relative to lua/) the launcher needs: a file, or a folder ending in "/".</summary>
    [JsonPropertyName("launchScripts")]
    public List<string> LaunchScripts { get; set; } = ["Main.lua", "Launcher/"];

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads pack.json from the source folder; without one the defaults hold.</summary>
    public static PackSettings Load(string sourceRoot)
    {
        var path = Path.Combine(sourceRoot, "pack.json");
        if (!File.Exists(path))
        {
            return new PackSettings();
        }
        var settings = Json.Read<PackSettings>(path, "pack.json");
        foreach (var prefix in settings.Prefixes)
        {
            if (string.IsNullOrEmpty(prefix))
            {
                throw new PackException("pack.json", "an asset prefix is empty");
            }
        }
        if (settings.ResourceVersion < 0)
        {
            throw new PackException("pack.json", "resourceVersion must not be negative");
        }
        return settings;
    }
}
