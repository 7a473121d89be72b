/*
 * Turns the files directly inside one bundle folder into a packed bundle, stopping with a
 * PackException at the first bad one. Build goes over the sorted file list twice: first the atlas
 * definitions, noting the images they claim, then the remaining files, sorted into kinds by suffix
 * or extension. Both passes hand their data to the local AddAsset, which keeps asset names unique
 * across the bundle and feeds the one BundleWriter. Asset names, sprite names and template
 * references gathered on the way are returned beside the finished bytes.
 */
using System.Text;
using Quillmarsh.Engine.Assets;
using Quillmarsh.Formats;

namespace Quillmarsh.Pack;

/// <summary>Builds one bundle file from a bundle folder of the content source.</summary>
/// <remarks>
/// The files directly in the folder become assets named after the file: images are textures,
/// name.atlas.json cuts sprites from an image, sounds are audio clips, name.template.json is a
/// scene object template, and text and data files are text and bytes assets.
/// </remarks>
internal sealed class BundleBuilder(string sourceRoot, TemplateCheck? checkTemplate)
{
    private const string ATLAS_SUFFIX = ".atlas.json";
    private const string TEMPLATE_SUFFIX = ".template.json";

    /// <summary>Builds the bundle of a folder holding a bundle.json.</summary>
    public BuiltBundle Build(string folder, string bundleName, BundleDefinition definition, string definitionFile)
    {
        // The ordinal sort fixes the order of the assets, and of the first error reported,
        // whatever order the file system lists them in. Sub-folders are not listed; one is read
        // only when an atlas names it.
        var files = Directory.GetFiles(folder)
            .Select(Path.GetFileName)
            .OfType<string>()
            .Where(f => f != "bundle.json")
            .Order(StringComparer.Ordinal)
            .ToList();

        var writer = new BundleWriter();
        var assets = new List<string>();
        var sprites = new List<(string, string)>();
        var references = new List<(string, string)>();
        // Maps each asset name to the file that gave it, so a clash can name both. Kinds share one
        // set of names: hero.png and hero.wav both give "hero", and the second is refused.
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);

        void AddAsset(string file, string name, string kind, string entryPath, byte[] data, List<BundleSpriteEntry>? atlasSprites = null)
        {
            if (owners.TryGetValue(name, out var other))
            {
                throw new PackException(Shown(folder, file), $"gives the asset name \"{name}\" that {other} already gives");
            }
            owners[name] = file;
            try
            {
                writer.Add(new BundleAssetEntry { Name = name, Kind = kind, Path = entryPath, Sprites = atlasSprites }, data);
            }
            catch (ArgumentException ex)
            {
                throw new PackException(Shown(folder, file), ex.Message);
            }
            assets.Add(name);
        }

        // Atlases first: their textures are not assets of their own.
        var atlasTextures = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files.Where(f => f.EndsWith(ATLAS_SUFFIX, StringComparison.Ordinal)))
        {
            var shown = Shown(folder, file);
            var atlas = Json.Read<AtlasDefinition>(Path.Combine(folder, file), shown);
            var name = file[..^ATLAS_SUFFIX.Length];
            if (atlas.Folder.Length > 0)
            {
                if (atlas.Texture.Length > 0)
                {
                    throw new PackException(shown, "names both a texture and a folder; an atlas is made from one of them");
                }
                if (!SafePath.IsPlainFileName(atlas.Folder))
                {
                    throw new PackException(shown, "must name its folder, a sub-folder of the bundle folder");
                }
                var (png, packed) = AtlasPacker.Build(shown, Path.Combine(folder, atlas.Folder), atlas, f => Path.GetRelativePath(sourceRoot, f).Replace('\\', '/'));
                // Packed sprites get the same checks on names, borders and pivots. The texture
                // size is not at hand here, so int.MaxValue stands in for both limits, and the
                // texture name serves only the error text.
                CheckSprites(shown, new AtlasDefinition { Texture = name + ".png", Sprites = packed }, int.MaxValue, int.MaxValue);
                AddAsset(file, name, BundleAssetKind.Atlas, "textures/" + name + ".atlas.png", png, packed);
                sprites.AddRange(packed.Select(s => (s.Name, name)));
                continue;
            }
            if (!SafePath.IsPlainFileName(atlas.Texture))
            {
                throw new PackException(shown, "must name its texture, an image file in the same folder (or a folder of PNGs)");
            }
            var texturePath = Path.Combine(folder, atlas.Texture);
            var image = ReadFile(texturePath, shown, $"names the texture {atlas.Texture}, which is missing");
            var (width, height) = ImageInfo.Read(Shown(folder, atlas.Texture), image);
            CheckSprites(shown, atlas, width, height);
            // Keeps the second pass from adding this image again as a texture asset.
            atlasTextures.Add(atlas.Texture);
            // The asset is named after the atlas file but stored under the image's name:
            // ui.atlas.json with the texture sheet.png gives "ui" at textures/sheet.png.
            AddAsset(file, name, BundleAssetKind.Atlas, "textures/" + atlas.Texture, image, atlas.Sprites);
            sprites.AddRange(atlas.Sprites.Select(s => (s.Name, name)));
        }

        foreach (var file in files)
        {
            if (file.EndsWith(ATLAS_SUFFIX, StringComparison.Ordinal) || atlasTextures.Contains(file))
            {
                continue;
            }
            var shown = Shown(folder, file);
            var data = ReadFile(Path.Combine(folder, file), shown, "cannot be read");
            // Tested before the extension, since Path.GetExtension gives ".json" for a template,
            // which would then be added as plain text.
            if (file.EndsWith(TEMPLATE_SUFFIX, StringComparison.Ordinal))
            {
                var keys = new List<string>();
                // Without a checker each template is accepted and adds no references, as keys
                // stays empty.
                if (checkTemplate?.Invoke(data, keys) is { } fault)
                {
                    throw new PackException(shown, fault.ToText());
                }
                references.AddRange(keys.Select(k => (shown, k)));
                AddAsset(file, file[..^TEMPLATE_SUFFIX.Length], BundleAssetKind.Template, "templates/" + file, data);
                continue;
            }
            var ext = Path.GetExtension(file).ToLowerInvariant();
            var name = Path.GetFileNameWithoutExtension(file);
            switch (ext)
            {
                case ".png" or ".jpg" or ".jpeg":
                    // Called for its exception alone; a plain texture does not need the size.
                    ImageInfo.Read(shown, data);
                    AddAsset(file, name, BundleAssetKind.Texture, "textures/" + file, data);
                    break;
                case ".wav":
                    // The length test comes first because slicing bytes 8 to 11 of a shorter array
                    // would throw. Bytes 4 to 7, the RIFF chunk size, are not compared.
                    if (data.Length < 12 || !data.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !data.AsSpan(8, 4).SequenceEqual("WAVE"u8))
                    {
                        throw new PackException(shown, "is not a WAV sound (no RIFF/WAVE header)");
                    }
                    AddAsset(file, name, BundleAssetKind.Audio, "audio/" + file, data);
                    break;
                case ".ogg":
                    if (data.Length < 4 || !data.AsSpan(0, 4).SequenceEqual("OggS"u8))
                    {
                        throw new PackException(shown, "is not an OGG sound (no OggS header)");
                    }
                    AddAsset(file, name, BundleAssetKind.Audio, "audio/" + file, data);
                    break;
                case ".txt" or ".json" or ".xml" or ".csv" or ".lua":
                    CheckUtf8(shown, data);
                    AddAsset(file, name, BundleAssetKind.Text, "data/" + file, data);
                    break;
                case ".bytes" or ".bin":
                    AddAsset(file, name, BundleAssetKind.Bytes, "data/" + file, data);
                    break;
                // An unknown extension, or none, stops the build rather than leaving the file out.
                default:
                    throw new PackException(shown,
                        "is of no known content kind (images .png/.jpg, sounds .wav/.ogg, .atlas.json, .template.json, text .txt/.json/.xml/.csv/.lua, data .bytes/.bin)");
            }
        }

        return new BuiltBundle(bundleName, definitionFile, definition, writer.Build(), assets, sprites, references);
    }

    /// <summary>
    /// Throws at the first sprite that breaks a rule. Build calls it before AddAsset, so the writer
    /// gets only sprite lists that passed. An empty list passes.
    /// </summary>
    private static void CheckSprites(string shown, AtlasDefinition atlas, int width, int height)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in atlas.Sprites)
        {
            if (string.IsNullOrEmpty(s.Name))
            {
                throw new PackException(shown, "has a sprite without a name");
            }
            if (!names.Add(s.Name))
            {
                throw new PackException(shown, $"names the sprite \"{s.Name}\" twice");
            }
            // A sprite may touch the texture's edge but not cross it: with a width of 64, X 60 and
            // Width 4 fit, X 61 does not. The sums are made as long because X 2147483647 plus
            // Width 1 would wrap to a negative int and pass.
            if (s.Width <= 0 || s.Height <= 0 || s.X < 0 || s.Y < 0 || (long)s.X + s.Width > width || (long)s.Y + s.Height > height)
            {
                throw new PackException(shown,
                    $"sprite \"{s.Name}\" ({s.X},{s.Y} {s.Width}x{s.Height}) lies outside its atlas texture {atlas.Texture} ({width}x{height})");
            }
            // Opposite borders may meet but not overlap: a sprite 16 wide takes left 8 and right
            // 8, not 8 and 9. A null array fails the length pattern too.
            if (s.Border is not { Length: 4 } b || b.Any(v => v < 0) || b[0] + b[2] > s.Width || b[1] + b[3] > s.Height)
            {
                throw new PackException(shown, $"sprite \"{s.Name}\" has borders that do not fit it (four values: left, bottom, right, top)");
            }
            // The negated comparison also refuses NaN, for which > is false. Pivots outside 0 to 1
            // are allowed.
            if (!(s.PixelsPerUnit > 0) || !float.IsFinite(s.PivotX) || !float.IsFinite(s.PivotY))
            {
                throw new PackException(shown, $"sprite \"{s.Name}\" needs a positive pixelsPerUnit and finite pivots");
            }
        }
    }

    private static void CheckUtf8(string shown, byte[] data)
    {
        try
        {
            // Counting the characters runs the decoder over all bytes without building a string.
            // Without the throwing mode, invalid bytes would be replaced silently and pass.
            _ = new UTF8Encoding(false, throwOnInvalidBytes: true).GetCharCount(data);
        }
        catch (DecoderFallbackException)
        {
            throw new PackException(shown, "is not UTF-8 text");
        }
    }

    private static byte[] ReadFile(string path, string shown, string missing)
    {
        // FileNotFoundException is an IOException, so its catch must stay first for the caller's
        // own text to be used.
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            throw new PackException(shown, missing);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PackException(shown, "cannot be read: " + ex.Message);
        }
    }

    /// <summary>
    /// Uses forward slashes so messages read the same on each platform: with the root content,
    /// content/ui and hero.png give "ui/hero.png".
    /// </summary>
    private string Shown(string folder, string file) =>
        Path.GetRelativePath(sourceRoot, Path.Combine(folder, file)).Replace('\\', '/');
}

/// <summary>Checks a template file; returns null when it is sound, else what is wrong with it, and collects the asset keys it refers to.</summary>
internal delegate TemplateFault? TemplateCheck(byte[] json, List<string> externalKeys);
