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
        // Most manifests list plain assets only; those are read straight off the bytes, and anything
        // else (sprites, an unknown field, a damaged text) goes through the full reader and its errors.
        if (!TryReadPlain(json, out BundleManifest? manifest))
        {
            try
            {
                manifest = JsonSerializer.Deserialize(json, BundleJsonContext.Default.BundleManifest);
            }
            catch (JsonException ex)
            {
                throw new InvalidDataException("The bundle manifest is not valid JSON: " + ex.Message, ex);
            }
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

    // Reads {"format": "...", "version": n, "assets": [{"name", "kind", "path"}, ...]} and nothing
    // else; false (and no manifest) for any other shape, which the full reader then takes.
    private static bool TryReadPlain(ReadOnlySpan<byte> json, out BundleManifest? manifest)
    {
        manifest = null;
        try
        {
            var reader = new Utf8JsonReader(json);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }
            var result = new BundleManifest();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("format"u8))
                {
                    if (!reader.Read() || reader.TokenType != JsonTokenType.String)
                    {
                        return false;
                    }
                    result.Format = reader.GetString()!;
                }
                else if (reader.ValueTextEquals("version"u8))
                {
                    if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int version))
                    {
                        return false;
                    }
                    result.Version = version;
                }
                else if (reader.ValueTextEquals("assets"u8))
                {
                    if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray || !TryReadPlainAssets(ref reader, result.Assets))
                    {
                        return false;
                    }
                }
                else
                {
                    return false;
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            {
                return false;
            }
            manifest = result;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool TryReadPlainAssets(ref Utf8JsonReader reader, List<BundleAssetEntry> assets)
    {
        assets.Clear();
        while (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
        {
            var asset = new BundleAssetEntry();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                int field = reader.ValueTextEquals("name"u8) ? 0 : reader.ValueTextEquals("kind"u8) ? 1 : reader.ValueTextEquals("path"u8) ? 2 : -1;
                if (field < 0 || !reader.Read() || reader.TokenType != JsonTokenType.String)
                {
                    return false;
                }
                string value = reader.GetString()!;
                switch (field)
                {
                    case 0:
                        asset.Name = value;
                        break;
                    case 1:
                        asset.Kind = value;
                        break;
                    default:
                        asset.Path = value;
                        break;
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject)
            {
                return false;
            }
            assets.Add(asset);
        }
        return reader.TokenType == JsonTokenType.EndArray;
    }
}
