using System.Numerics;
using System.Text;
using System.Text.Json;
using Quillmarsh.Engine.Audio;
using Quillmarsh.Engine.Rendering;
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
            BundleAssetKind.Texture or BundleAssetKind.Atlas => DecodeImage(entry, data),
            BundleAssetKind.Audio => AudioClip.FromBytes(entry.Name, data)
                ?? throw new InvalidDataException($"the sound \"{entry.Name}\" is no WAV or OGG we read"),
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
            BundleAssetKind.Texture => [MakeTexture(entry, (DecodedImage)payload)],
            BundleAssetKind.Atlas => MakeAtlas(entry, (DecodedImage)payload),
            // The clip was read off the main thread; it holds only bytes until a backend plays it.
            BundleAssetKind.Audio => [(AudioClip)payload],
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

    private sealed record DecodedImage(int Width, int Height, byte[] Rgba);

    private static DecodedImage DecodeImage(BundleAssetEntry entry, byte[] data)
    {
        if (!ImageDecoders.TryDecode(data, out var width, out var height, out var rgba))
        {
            throw new InvalidDataException($"the image \"{entry.Name}\" is no PNG or JPEG we read");
        }
        return new DecodedImage(width, height, rgba);
    }

    private static Texture2D MakeTexture(BundleAssetEntry entry, DecodedImage image)
    {
        var texture = new Texture2D(0, 0, entry.Name);
        texture.Reinitialize(image.Width, image.Height);
        image.Rgba.AsSpan(0, Math.Min(image.Rgba.Length, texture.Pixels.Length)).CopyTo(texture.Pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>Makes the atlas texture followed by its sprites; sprites outside the texture are skipped with a warning.</summary>
    private static EngineObject[] MakeAtlas(BundleAssetEntry entry, DecodedImage image)
    {
        var texture = MakeTexture(entry, image);
        var result = new List<EngineObject> { texture };
        result.AddRange(BundleAtlasExtras.Make(entry, texture));
        foreach (var s in entry.Sprites ?? [])
        {
            if (s.Width <= 0 || s.Height <= 0 || s.X < 0 || s.Y < 0 || s.X + s.Width > image.Width || s.Y + s.Height > image.Height)
            {
                EngineLoop.Current?.Log.Warning($"sprite \"{s.Name}\" of atlas \"{entry.Name}\" lies outside its texture and is skipped");
                continue;
            }
            var border = s.Border is { Length: 4 } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
            // The manifest counts rows from the top; textures count them from the bottom.
            var rect = new Rect(s.X, image.Height - s.Y - s.Height, s.Width, s.Height);
            var ppu = s.PixelsPerUnit > 0 ? s.PixelsPerUnit : 100f;
            result.Add(new Sprite(texture, rect, new Vector2(s.PivotX, s.PivotY), ppu, border, s.Name));
        }
        return [.. result];
    }
}
