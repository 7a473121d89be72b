using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillmarsh.Engine.Assets;

/// <summary>The table of contents of a bundle file: its format version and the assets it holds.</summary>
public sealed class BundleManifest
{
    /// <summary>The archive entry that holds the manifest.</summary>
    public const string ENTRY_NAME = "manifest.json";

    /// <summary>The format tag every bundle manifest carries.</summary>
    public const string FORMAT = "quillmarsh-bundle";

    /// <summary>The format version this engine reads and writes.</summary>
    public const int VERSION = 1;

    /// <summary>The format tag; must equal <see cref="FORMAT"/>.</summary>
    [JsonPropertyName("format")]
    public string Format { get; set; } = "";

    /// <summary>The format version; must equal <see cref="VERSION"/>.</summary>
    [JsonPropertyName("version")]
    public int Version { get; set; }

    /// <summary>The assets, in the order the bundle lists them.</summary>
    [JsonPropertyName("assets")]
    public List<BundleAssetEntry> Assets { get; set; } = [];

    /// <summary>Encodes the manifest as indented UTF-8 JSON, stamped with this engine's format and version.</summary>
    public byte[] ToJson()
    {
        Format = FORMAT;
        Version = VERSION;
        return JsonSerializer.SerializeToUtf8Bytes(this, BundleJsonContext.Default.BundleManifest);
    }

    /// <summary>Decodes and checks a manifest.</summary>
    /// <exception cref="InvalidDataException">The JSON is malformed, of another format or version, or names an asset twice.</exception>
    public static BundleManifest FromJson(ReadOnlySpan<byte> json)
    {
        BundleManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize(json, BundleJsonContext.Default.BundleManifest);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("The bundle manifest is not valid JSON: " + ex.Message, ex);
        }
        if (manifest is null || manifest.Format != FORMAT)
        {
            throw new InvalidDataException("The file is not a bundle (its manifest has no \"" + FORMAT + "\" tag).");
        }
        if (manifest.Version != VERSION)
        {
            throw new InvalidDataException($"The bundle has format version {manifest.Version}; this engine reads version {VERSION}.");
        }
        manifest.Assets ??= [];
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asset in manifest.Assets)
        {
            if (asset is null || string.IsNullOrEmpty(asset.Name) || string.IsNullOrEmpty(asset.Path) || string.IsNullOrEmpty(asset.Kind))
            {
                throw new InvalidDataException("The bundle manifest has an asset without a name, kind or path.");
            }
            if (!names.Add(asset.Name))
            {
                throw new InvalidDataException($"The bundle manifest names the asset \"{asset.Name}\" twice.");
            }
        }
        return manifest;
    }
}
