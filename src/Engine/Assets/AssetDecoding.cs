using System.Text;
using System.Text.Json;
using Quillmarsh.Engine.Serialization;

namespace Quillmarsh.Engine.Assets;

/// <summary>
/// Turns a bundle entry into engine objects in two steps: <see cref="Decode"/> does the file and
/// CPU work and may run on any thread; <see cref="Create"/> makes the engine objects and runs on
/// the main thread (textures and clips belong to the main thread's backend).
/// </summary>
internal static class AssetDecoding
{
    /// <summary>Reads and decodes an asset's data; throws <see cref="InvalidDataException"/> when it is damaged.</summary>
    public static object Decode(BundleArchive archive, BundleAssetEntry entry)
    {
        var data = archive.ReadEntry(entry.Path);
        return entry.Kind switch
        {
            BundleAssetKind.Text or BundleAssetKind.Bytes => data,
            BundleAssetKind.Template => DecodeTemplate(entry, data),
            _ => throw new InvalidDataException($"assets of kind \"{entry.Kind}\" cannot be loaded by this engine"),
        };
    }

    /// <summary>Makes the asset and its sub-assets (the main object first) from decoded data.</summary>
    public static EngineObject[] Create(AssetBundle bundle, BundleAssetEntry entry, object payload)
    {
        return entry.Kind switch
        {
            BundleAssetKind.Text or BundleAssetKind.Bytes => [new TextAsset(entry.Name, (byte[])payload)],
            BundleAssetKind.Template => [new SceneObjectTemplate(entry.Name, (SceneObjectData)payload, new BundleReferenceResolver(bundle))],
            _ => throw new InvalidDataException($"assets of kind \"{entry.Kind}\" cannot be loaded by this engine"),
        };
    }

    private static SceneObjectData DecodeTemplate(BundleAssetEntry entry, byte[] data)
    {
        try
        {
            return SceneObjectSerializer.FromJson(Encoding.UTF8.GetString(data));
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"the template \"{entry.Name}\" is not valid: {ex.Message}", ex);
        }
    }
}
