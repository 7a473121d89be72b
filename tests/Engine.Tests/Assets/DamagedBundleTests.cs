/*
 * Damages a bundle holding a texture, an atlas, a template, a text and a sound, 300 times over,
 * and loads all it can from each result. Bundle makes the intact bytes once; each round damages a
 * copy, writes it to the same path and either counts a refused file or loads, instantiates and
 * unloads. Nothing is caught, so an exception from any load fails the test.
 */
using System.Text;
using Quillmarsh.Engine.Assets;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Testing;

namespace Quillmarsh.Engine.Tests.Assets;

/// <summary>Damaged bundle files of every kind of asset fail their loads with null, never with an exception.</summary>
public class DamagedBundleTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public void Dispose() => _h.Dispose();

    private static byte[] Bundle()
    {
        var writer = new BundleWriter();
        var rgba = new byte[8 * 8 * 4];
        new Random(3).NextBytes(rgba);
        writer.Add(new BundleAssetEntry { Name = "tex", Kind = BundleAssetKind.Texture, Path = "tex.png" }, PngCodec.Encode(rgba, 8, 8));
        writer.Add(new BundleAssetEntry
        {
            Name = "atlas",
            Kind = BundleAssetKind.Atlas,
            Path = "atlas.png",
            Sprites = [new BundleSpriteEntry { Name = "s", Width = 4, Height = 4 }],
        }, PngCodec.Encode(rgba, 8, 8));
        writer.Add(new BundleAssetEntry { Name = "tpl", Kind = BundleAssetKind.Template, Path = "tpl.json" },
            Encoding.UTF8.GetBytes("""{ "Name": "T", "Children": [ { "Name": "C", "Position": [1, 2, 3] } ] }"""));
        writer.Add(new BundleAssetEntry { Name = "txt", Kind = BundleAssetKind.Text, Path = "t.txt" }, Encoding.UTF8.GetBytes(new string('x', 500)));
        var wav = new MemoryStream();
        var w = new BinaryWriter(wav);
        w.Write("RIFF"u8);
        // 36 header bytes after the first eight, plus 200 data bytes: 100 silent 16-bit samples.
        w.Write(36 + 200);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(200);
        w.Write(new byte[200]);
        writer.Add(new BundleAssetEntry { Name = "snd", Kind = BundleAssetKind.Audio, Path = "snd.wav" }, wav.ToArray());
        return writer.Build();
    }

    [Fact]
    public void RandomDamageNeverThrows()
    {
        var original = Bundle();
        var path = Path.Combine(_h.Folder, "damaged.kesti3d");
        // The fixed seed makes a failing round repeat on the next run.
        var rng = new Random(11);
        // Has to end between 1 and 299: 0 would mean no file was refused, 300 that no asset load
        // was tried.
        var failedLoads = 0;
        for (var round = 0; round < 300; round++)
        {
            // A fresh copy, so damage does not pile up from round to round.
            var data = (byte[])original.Clone();
            // One to four flipped bytes, and now and then a cut.
            for (var k = rng.Next(1, 5); k > 0; k--)
            {
                // The mask is 1 to 255, never 0, so each hit changes its byte, though two hits on
                // one position can cancel out.
                data[rng.Next(data.Length)] ^= (byte)rng.Next(1, 256);
            }
            if (round % 5 == 0)
            {
                // Keeps from 0 to length - 1 bytes, so an empty file can occur too.
                data = data[..rng.Next(data.Length)];
            }
            File.WriteAllBytes(path, data);
            var bundle = AssetBundle.LoadFromFile(path);
            if (bundle is null)
            {
                failedLoads++;
                continue;
            }
            foreach (var name in bundle.GetAllAssetNames())
            {
                bundle.LoadAssetWithSubAssets(name, typeof(EngineObject));
            }
            (bundle.LoadAsset<SceneObjectTemplate>("tpl"))?.Instantiate(_h.Engine);
            // Frees this round's assets before the same path is written and loaded again.
            bundle.Unload(true);
        }
        // Most damage lands in data and fails single assets; some breaks the whole file.
        Assert.InRange(failedLoads, 1, 299);
        Assert.NotEmpty(_h.MessagesAtLeast(LogLevel.Error));
    }
}
