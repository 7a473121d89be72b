/*
 * Turns a folder of PNGs into one atlas image plus a sprite record for each PNG. Build reads and
 * decodes the files, checks the definition's sprite entries against them, then hands the images to
 * Pack. Pack sorts them, asks Shelves for a layout at each power-of-two width, keeps the one with
 * the smallest area and copies the pixels in. Image names key the placements throughout, so they
 * must be unique within a call. Problems with the folder or definition surface as PackException,
 * while Pack itself signals a misfit with null.
 */
using Quillmarsh.Engine.Assets;
using Quillmarsh.Engine.Rendering;

namespace Quillmarsh.Pack;

/// <summary>Packs a folder of PNGs into one atlas texture with shelves, deterministically.</summary>
internal static class AtlasPacker
{
    /// <summary>The largest atlas side made.</summary>
    public const int MAX_SIZE = 4096;

    /// <summary>One image to place: its name and pixels (RGBA, rows bottom-up).</summary>
    public sealed record Image(string Name, int Width, int Height, byte[] Rgba);

    /// <summary>Returns the atlas PNG and each image's rectangle (origin top-left), or null when they do not fit.</summary>
    public static (byte[] Png, int Width, int Height, Dictionary<string, (int X, int Y)> Places)? Pack(IReadOnlyList<Image> images, int padding)
    {
        // Tallest first, then widest, then by name: the same folder always packs the same way.
        var order = images
            .OrderByDescending(i => i.Height)
            .ThenByDescending(i => i.Width)
            .ThenBy(i => i.Name, StringComparer.Ordinal)
            .ToList();
        (int Width, int Height, Dictionary<string, (int, int)> Places)? best = null;
        // Tries each width from 32 to MAX_SIZE, since a wider sheet can need fewer shelves and end
        // up smaller in area.
        for (var width = 32; width <= MAX_SIZE; width *= 2)
        {
            var places = Shelves(order, width, padding, out var used);
            if (places is null)
            {
                continue;
            }
            // Rounds the used height up to a power of two, at least 32: 32 stays 32, 33 becomes
            // 64.
            var height = 32;
            while (height < used)
            {
                height *= 2;
            }
            if (height > MAX_SIZE)
            {
                continue;
            }
            // The strict comparison keeps the earlier, narrower sheet on a tie, so 32x64 wins over
            // 64x32.
            if (best is null || (long)width * height < (long)best.Value.Width * best.Value.Height)
            {
                best = (width, height, places);
            }
        }
        if (best is not { } chosen)
        {
            return null;
        }
        // Pixels that no image covers stay zero, which is fully transparent. At the largest size
        // this is 4096 * 4096 * 4 = 67,108,864 bytes, within int range.
        var rgba = new byte[chosen.Width * chosen.Height * 4];
        foreach (var image in images)
        {
            var (x, top) = chosen.Places[image.Name];
            // Source rows run bottom-up; the image's bottom row sits at height - top - h from the bottom.
            var bottom = chosen.Height - top - image.Height;
            for (var row = 0; row < image.Height; row++)
            {
                image.Rgba.AsSpan(row * image.Width * 4, image.Width * 4)
                    .CopyTo(rgba.AsSpan(((bottom + row) * chosen.Width + x) * 4));
            }
        }
        return (PngCodec.Encode(rgba, chosen.Width, chosen.Height), chosen.Width, chosen.Height, chosen.Places);
    }

    /// <summary>
    /// Fills rows from left to right, opening a new shelf below when one is full. Returns null as
    /// soon as an image is too wide for the sheet; the height is not limited here, so the caller
    /// checks it.
    /// </summary>
    private static Dictionary<string, (int, int)>? Shelves(List<Image> order, int width, int padding, out int usedHeight)
    {
        var places = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        int x = padding, y = padding, shelf = 0;
        usedHeight = 0;
        foreach (var image in order)
        {
            if (image.Width + 2 * padding > width)
            {
                return null;
            }
            // With width 32 and padding 2, two 13-pixel images share a shelf (17 + 13 + 2 = 32),
            // but two 14-pixel ones do not (18 + 14 + 2 = 34).
            if (x + image.Width + padding > width)
            {
                x = padding;
                y += shelf + padding;
                shelf = 0;
            }
            places[image.Name] = (x, y);
            x += image.Width + padding;
            shelf = Math.Max(shelf, image.Height);
            // Counts the padding below the image too, so the bottom edge keeps its margin.
            usedHeight = Math.Max(usedHeight, y + image.Height + padding);
        }
        return places;
    }

    /// <summary>Builds the atlas of a definition with a folder; sprite records in the definition add borders and pivots by name.</summary>
    public static (byte[] Png, List<BundleSpriteEntry> Sprites) Build(string shown, string folder, AtlasDefinition atlas, Func<string, string> showFile)
    {
        if (!Directory.Exists(folder))
        {
            throw new PackException(shown, $"names the folder {atlas.Folder}, which is missing");
        }
        var images = new List<Image>();
        // The file system promises no order, so sorting keeps the sprite list the same between
        // runs.
        foreach (var file in Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal))
        {
            var bytes = File.ReadAllBytes(file);
            if (!PngCodec.TryDecode(bytes, out var w, out var h, out var rgba))
            {
                throw new PackException(showFile(file), "is not a readable PNG image");
            }
            images.Add(new Image(Path.GetFileNameWithoutExtension(file), w, h, rgba));
        }
        if (images.Count == 0)
        {
            throw new PackException(shown, $"names the folder {atlas.Folder}, which holds no PNG");
        }
        var overrides = new Dictionary<string, BundleSpriteEntry>(StringComparer.Ordinal);
        foreach (var s in atlas.Sprites)
        {
            // Names match the file name without its ending, case included.
            if (!images.Any(i => i.Name == s.Name))
            {
                throw new PackException(shown, $"sets up the sprite \"{s.Name}\", but {atlas.Folder}/ has no {s.Name}.png");
            }
            if (!overrides.TryAdd(s.Name, s))
            {
                throw new PackException(shown, $"names the sprite \"{s.Name}\" twice");
            }
        }
        var padding = Math.Max(0, atlas.Padding);
        var packed = Pack(images, padding)
            ?? throw new PackException(shown, $"the PNGs of {atlas.Folder}/ do not fit one {MAX_SIZE}x{MAX_SIZE} atlas");
        var sprites = new List<BundleSpriteEntry>();
        foreach (var image in images)
        {
            var (x, y) = packed.Places[image.Name];
            // Only pivot, scale and border come from the definition; its rectangle is ignored, as
            // position and size come from the packing.
            var sprite = overrides.TryGetValue(image.Name, out var o)
                ? new BundleSpriteEntry { Name = image.Name, PivotX = o.PivotX, PivotY = o.PivotY, PixelsPerUnit = o.PixelsPerUnit, Border = o.Border }
                : new BundleSpriteEntry { Name = image.Name };
            sprite.X = x;
            sprite.Y = y;
            sprite.Width = image.Width;
            sprite.Height = image.Height;
            sprites.Add(sprite);
        }
        return (packed.Png, sprites);
    }
}
