/*
 * Loads textures, an atlas with sprites and an audio clip from a bundle file on disk and checks
 * pixels, rectangles and lengths. The constructor builds the file in the harness's folder, and
 * xUnit constructs the class for each test, so tests share neither engine nor cached assets. Png
 * and Wav produce small files whose contents can be worked out by hand. The asynchronous tests
 * step the engine until the request is done, then compare with what a later load returns.
 */
using System.Numerics;
using Quillmarsh.Engine.Assets;
using Quillmarsh.Engine.Audio;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Testing;

namespace Quillmarsh.Engine.Tests.Assets;

/// <summary>Textures, atlases with their sprites and audio clips in bundles.</summary>
public class BundleMediaTests : IDisposable
{
    private readonly EngineHarness _h = new();
    private readonly AssetBundle _bundle;

    public BundleMediaTests()
    {
        var writer = new BundleWriter();
        writer.Add(new BundleAssetEntry { Name = "bg", Kind = BundleAssetKind.Texture, Path = "textures/bg.png" }, Png(4, 2));
        // The image is 8 by 12. "corner" ends exactly on the right and bottom edges (6+2=8,
        // 10+2=12) and is kept; "outside" would reach 10 and 14 and is dropped with a warning.
        writer.Add(new BundleAssetEntry
        {
            Name = "common",
            Kind = BundleAssetKind.Atlas,
            Path = "textures/common.png",
            Sprites =
            [
                new BundleSpriteEntry { Name = "top", X = 0, Y = 0, Width = 8, Height = 4, Border = [1, 2, 3, 1], PivotX = 0, PivotY = 1 },
                new BundleSpriteEntry { Name = "corner", X = 6, Y = 10, Width = 2, Height = 2, PixelsPerUnit = 2 },
                new BundleSpriteEntry { Name = "outside", X = 6, Y = 10, Width = 4, Height = 4 },
            ],
        }, Png(8, 12));
        writer.Add(new BundleAssetEntry { Name = "click", Kind = BundleAssetKind.Audio, Path = "audio/click.wav" }, Wav(8000, 4000));
        // Starts like a PNG but has no image behind it. The writer accepts it, so the failure
        // comes at load time.
        writer.Add(new BundleAssetEntry { Name = "broken", Kind = BundleAssetKind.Texture, Path = "textures/broken.png" }, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        var path = Path.Combine(_h.Folder, "media.kesti3d");
        File.WriteAllBytes(path, writer.Build());
        _bundle = AssetBundle.LoadFromFile(path)!;
    }

    public void Dispose()
    {
        // After the unloading test this is a second Unload of the same bundle, so Unload has to
        // put up with a repeat.
        _bundle.Unload(true);
        _h.Dispose();
    }

    /// <summary>A PNG whose pixel (x, y), counted from the bottom-left, has red x*10 and green y*10.</summary>
    private static byte[] Png(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Four bytes per pixel: (3, 1) in a 4-wide image starts at (1*4+3)*4 = 28 and gets
                // red 30 and green 10. The byte casts hold the values only for coordinates up to
                // 25.
                var o = (y * width + x) * 4;
                rgba[o] = (byte)(x * 10);
                rgba[o + 1] = (byte)(y * 10);
                rgba[o + 3] = 255;
            }
        }
        return PngCodec.Encode(rgba, width, height);
    }

    private static byte[] Wav(int sampleRate, int samples)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The u8 literals write bare bytes; a string would get a length prefix from BinaryWriter.
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // The casts choose the two-byte overload. A plain int would write four bytes and shift the
        // fields after it.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        return ms.ToArray();
    }

    [Fact]
    public void ATextureLoadsWithItsPixels()
    {
        var texture = _bundle.LoadAsset<Texture2D>("bg")!;
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        Assert.Equal(new Color32(30, 10, 0, 255), texture.GetPixel(3, 1));
        Assert.Equal("bg", texture.Name);
    }

    [Fact]
    public void AnAtlasGivesItsSpritesAsSubAssets()
    {
        var sprites = _bundle.LoadAssetWithSubAssets<Sprite>("common");
        Assert.Equal(["top", "corner"], sprites.Select(s => s.Name));
        Assert.Single(_h.MessagesAtLeast(LogLevel.Warning), m => m.Contains("outside"));
        var texture = _bundle.LoadAsset<Texture2D>("common")!;
        Assert.All(sprites, s => Assert.Same(texture, s.Texture));
        // Rows count from the top in the bundle, from the bottom in the texture.
        Assert.Equal(new Rect(0, 8, 8, 4), sprites[0].Rect);
        Assert.Equal(new Vector4(1, 2, 3, 1), sprites[0].Border);
        Assert.Equal(new Vector2(0, 1), sprites[0].Pivot);
        // The flipped row is height - y - sprite height: 12-10-2 = 0 here, and 12-0-4 = 8 for
        // "top".
        Assert.Equal(new Rect(6, 0, 2, 2), sprites[1].Rect);
        // Size is in units, not pixels: 2 pixels at 2 pixels per unit make 1.
        Assert.Equal(new Vector2(1, 1), sprites[1].Size);
        // Asked for as EngineObject, the atlas gives its texture as well as the two sprites, three
        // in all.
        Assert.Equal(2, _bundle.LoadAssetWithSubAssets(("common"), typeof(EngineObject)).Length - 1);
    }

    [Fact]
    public void AnAudioClipLoadsWithItsLength()
    {
        var clip = _bundle.LoadAsset<AudioClip>("click")!;
        Assert.Equal(0.5, clip.Length, 3);
        Assert.Equal(8000, clip.SampleRate);
    }

    [Fact]
    public void UnloadingWithObjectsFreesTexturesAndSprites()
    {
        var texture = _bundle.LoadAsset<Texture2D>("bg")!;
        var sprites = _bundle.LoadAssetWithSubAssets<Sprite>("common");
        _bundle.Unload(true);
        // The variable still holds a reference; the == of engine objects reports a destroyed one
        // as null. Assert.Null would look at the reference alone.
        Assert.True(texture == null);
        Assert.All(sprites, s => Assert.True(s == null));
    }

    [Fact]
    public void ADamagedImageFailsItsLoadWithALogLine()
    {
        Assert.Null(_bundle.LoadAsset("broken"));
        Assert.Contains("broken", _h.MessagesAtLeast(LogLevel.Error).Single());
    }

    [Fact]
    public void ATextureLoadsAsynchronously()
    {
        var request = _bundle.LoadAssetAsync<Texture2D>("bg");
        // False after ten seconds of real time, so a load that hangs fails the test instead of
        // blocking it.
        Assert.True(_h.StepUntilReal(() => request.IsDone));
        Assert.Equal(4, ((Texture2D)request.Asset!).Width);
        // Both ways of loading share one cache.
        Assert.Same(request.Asset, _bundle.LoadAsset<Texture2D>("bg"));
    }

    [Fact]
    public void AnAtlasLoadsWithItsSpritesAsynchronously()
    {
        var request = _bundle.LoadAssetWithSubAssetsAsync<Sprite>("common");
        Assert.True(_h.StepUntilReal(() => request.IsDone));
        Assert.Equal(["top", "corner"], request.AllAssets.Select(s => s.Name));
        Assert.Same(request.AllAssets[0], request.Asset);
        // Asked for the texture alone, the cached atlas gives just that.
        var texture = _bundle.LoadAssetAsync<Texture2D>("common");
        // Done without a single step, which relies on the atlas request above having finished.
        Assert.True(texture.IsDone);
        Assert.Single(texture.AllAssets);
    }
}
