/*
 * Pins down the binary layout of XAssetDescription, its lookup rules and the Base64 text file that
 * carries it. Sample builds a description through the public methods and SampleBytes spells out
 * the same content by hand, so writing and reading are each checked against bytes that the
 * serializer did not produce. The later tests feed hand-made, cut or damaged data to Deserialize
 * to fix what happens with duplicates, odd counts and truncation.
 */
using System.Text;
using Quillmarsh.Formats;
using Quillmarsh.Host.assets;

namespace Quillmarsh.Host.Tests.assets;

public class XAssetDescriptionTests
{
    /// <summary>The sample description of the development demo.</summary>
    private static XAssetDescription Sample()
    {
        // Insertion order matters here, because the expected bytes and the order of the maps read
        // back follow it.
        var d = new XAssetDescription();
        d.AddAsset("asset1", "bundle_a");
        d.AddAsset("asset2", "bundle_a");
        d.AddAsset("asset3", "bundle_a");
        d.AddAsset("asset4", "bundle_b");
        d.AddAsset("asset5", "bundle_b");
        d.AddAsset("asset6", "bundle_b");
        d.AddDependencies("bundle_b", ["bundle_a"]);
        d.AddSprite("img1", "atlas1");
        d.AddSprite("img2", "atlas1");
        d.AddSprite("img3", "atlas2");
        return d;
    }

    /// <summary>
    /// Encodes a string as the format does: a four-byte big-endian count of UTF-8 bytes, then the
    /// bytes. Only the lowest count byte is filled, so the helper is limited to 255 bytes. "img1"
    /// becomes 0, 0, 0, 4 and four letters, 8 bytes in all.
    /// </summary>
    private static byte[] Str(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        return [0, 0, 0, (byte)bytes.Length, .. bytes];
    }

    /// <summary>
    /// Four sections in fixed order: dependencies by bundle, assets by bundle, sprites by atlas,
    /// then prefixes. Counts of records and of list items take two bytes, high byte first. The
    /// sections are 28, 90, 50 and 2 bytes long, which gives the 170 that the size test expects.
    /// </summary>
    private static byte[] SampleBytes() =>
    [
        0, 1, .. Str("bundle_b"), 0, 1, .. Str("bundle_a"),
        0, 2, .. Str("bundle_a"), 0, 3, .. Str("asset1"), .. Str("asset2"), .. Str("asset3"),
              .. Str("bundle_b"), 0, 3, .. Str("asset4"), .. Str("asset5"), .. Str("asset6"),
        0, 2, .. Str("atlas1"), 0, 2, .. Str("img1"), .. Str("img2"),
              .. Str("atlas2"), 0, 1, .. Str("img3"),
        0, 0,
    ];

    [Fact]
    public void TheSampleSerializesTo170ExactBytes()
    {
        var data = Sample().Serialize()!;
        Assert.Equal(170, data.Length);
        Assert.Equal(SampleBytes(), data);
        // Record count 1, string length 8, then the letters of "bundle_b": this shows the byte
        // order without relying on the Str helper.
        Assert.Equal(new byte[] { 0x00, 0x01, 0x00, 0x00, 0x00, 0x08, 0x62, 0x75, 0x6E, 0x64, 0x6C, 0x65, 0x5F, 0x62 }, data[..14]);
    }

    [Fact]
    public void TheSampleReadsBackWithEqualMapsInTheSameOrder()
    {
        var text = XAssetDescriptionFile.ToText(Sample());
        // The Base64 text must stay on one line, so an encoder that wraps long output would fail
        // here.
        Assert.DoesNotContain('\n', text);
        var d = XAssetDescriptionFile.FromText(text);
        Assert.Equal(["bundle_b"], d.GetBundleOfDependencies().Keys);
        Assert.Equal(["bundle_a"], d.GetDependencies("bundle_b"));
        Assert.Equal(
            [("asset1", "bundle_a"), ("asset2", "bundle_a"), ("asset3", "bundle_a"), ("asset4", "bundle_b"), ("asset5", "bundle_b"), ("asset6", "bundle_b")],
            d.GetAssetOfBundle().Select(p => (p.Key, p.Value)));
        Assert.Equal([("img1", "atlas1"), ("img2", "atlas1"), ("img3", "atlas2")], d.GetSpriteOfAtlas().Select(p => (p.Key, p.Value)));
        Assert.Empty(d.GetAssetPrefixs());
        // Serializing the read copy gives the same bytes again.
        Assert.Equal(SampleBytes(), d.Serialize());
    }

    [Fact]
    public void TheDemoWritesAndReadsTheSampleFile()
    {
        using var h = new Quillmarsh.Engine.Testing.EngineHarness();
        var demo = h.Create("demo").AddComponent<XAssetManagerDemo>();
        // The demo's file and its ReadBack are looked at only after the engine has made one step.
        h.Step();
        var file = Path.GetFullPath(h.Engine.Paths.ApplicationDataPath + XAssetManagerDemo.FILE);
        Assert.Equal(Convert.ToBase64String(SampleBytes()), File.ReadAllText(file));
        Assert.Equal(SampleBytes(), demo.ReadBack!.Serialize());
        // The demo carries its own copy of the sample, and this keeps it equal to the one above.
        Assert.Equal(Sample().Serialize(), XAssetManagerDemo.Sample().Serialize());
    }

    [Fact]
    public void AnEmptyDescriptionIsEightZeroBytes()
    {
        var data = new XAssetDescription().Serialize();
        // Each of the four sections still writes its two-byte count of zero, hence eight bytes.
        Assert.Equal(new byte[8], data);
        var d = XAssetDescriptionFile.FromText(Convert.ToBase64String(new byte[8]));
        Assert.Empty(d.GetBundleOfDependencies());
        Assert.Empty(d.GetAssetOfBundle());
        Assert.Empty(d.GetSpriteOfAtlas());
        Assert.Empty(d.GetAssetPrefixs());
    }

    [Fact]
    public void ToStringDumpsTheThreeListMaps()
    {
        var d = Sample();
        d.Serialize();
        // The dump groups names under their bundle or atlas, the reverse of the asset-to-bundle
        // and sprite-to-atlas maps. Each line ends with a space before the line break, which the
        // comparison includes.
        var expected =
            "---ResourceDescription--------------------------------------- \n" +
            "---BundleOfDependencies--- \n" +
            "bundle_b \n  |__bundle_a \n" +
            "---BundleOfAssetList--- \n" +
            "bundle_a \n  |__asset1 \n  |__asset2 \n  |__asset3 \n" +
            "bundle_b \n  |__asset4 \n  |__asset5 \n  |__asset6 \n" +
            "---AtlasOfSpriteList--- \n" +
            "atlas1 \n  |__img1 \n  |__img2 \n" +
            "atlas2 \n  |__img3 \n";
        Assert.Equal(expected, d.ToString());
    }

    /// <summary>
    /// A prefix counts only at the start of the name, but once matched it is removed wherever it
    /// occurs: "art/ui/art/x" loses both "art/" parts and becomes "ui/x", while "xart/a" stays
    /// whole. Adding "art/" a second time leaves the prefix list unchanged.
    /// </summary>
    [Theory]
    [InlineData("art/ui/art/x", "ui/x")]
    [InlineData("ui/login", "ui/login")]
    [InlineData("fx/spark", "spark")]
    [InlineData("xart/a", "xart/a")]
    public void PrefixRemovalUsesTheFirstMatchingPrefixEverywhere(string name, string expected)
    {
        var d = new XAssetDescription();
        d.AddAssetPrefix("art/");
        d.AddAssetPrefix("fx/");
        d.AddAssetPrefix("art/");
        Assert.Equal(["art/", "fx/"], d.GetAssetPrefixs());
        Assert.Equal(expected, d.GetAssetNameWithoutPrefix(name));
    }

    [Fact]
    public void AnAssetListedByTwoBundleRecordsBelongsToTheFirst()
    {
        byte[] data =
        [
            0, 0,
            0, 3, .. Str("first"), 0, 1, .. Str("shared"),
                  .. Str("second"), 0, 2, .. Str("shared"), .. Str("own"),
                  .. Str("first"), 0, 1, .. Str("more"),
            0, 0,
            0, 0,
        ];
        var d = new XAssetDescription();
        d.Deserialize(data);
        Assert.Equal("first", d.GetBundleByAsset("shared"));
        Assert.Equal("second", d.GetBundleByAsset("own"));
        // A key met twice ends with one list holding both records' names.
        Assert.Equal("first", d.GetBundleByAsset("more"));
        // The two "first" records merge under the first key's position, giving first: shared, more
        // and second: shared, own. Walking the bundles in that order yields shared, more, own, and
        // the second "shared" is ignored.
        Assert.Equal(["shared", "more", "own"], d.GetAssetOfBundle().Keys);
    }

    [Fact]
    public void TruncatedCountsEndTheirSectionsAndACutStringIsAnError()
    {
        var full = SampleBytes();
        // Cut inside section 3's first count: sections 1 and 2 survive, the rest reads as empty.
        var cutAt = full.Length - 2 - (2 + Str("atlas1").Length + 2 + Str("img1").Length + Str("img2").Length + Str("atlas2").Length + 2 + Str("img3").Length) + 1;
        var d = new XAssetDescription();
        d.Deserialize(full[..cutAt]);
        Assert.Equal("bundle_b", d.GetBundleByAsset("asset6"));
        Assert.Empty(d.GetSpriteOfAtlas());

        // Cut inside a name: the string's count runs past the end.
        Assert.Throws<EndOfStreamException>(() => new XAssetDescription().Deserialize(full[..20]));
    }

    [Fact]
    public void ANonPositiveListCountStillStoresTheKey()
    {
        // 0xFF, 0xFF is read as a signed 16-bit count, -1, so no names follow. The six zeros after
        // it are the counts of the other three sections.
        byte[] data = [0, 1, .. Str("lonely"), 0xFF, 0xFF, 0, 0, 0, 0, 0, 0];
        var d = new XAssetDescription();
        d.Deserialize(data);
        Assert.True(d.GetBundleOfDependencies().ContainsKey("lonely"));
        Assert.Empty(d.GetDependencies("lonely"));
    }

    [Fact]
    public void FirstAdditionWinsAndMissesAreNeutral()
    {
        var d = new XAssetDescription();
        List<string> deps = ["x"];
        d.AddDependencies("b", deps);
        d.AddDependencies("b", ["y"]);
        d.AddAsset("a", "b1");
        d.AddAsset("a", "b2");
        d.AddSprite("s", "atlas1");
        d.AddSprite("s", "atlas2");
        // The list is kept by reference, so a caller that changes it later changes the description
        // as well.
        Assert.Same(deps, d.GetDependencies("b"));
        Assert.Equal("b1", d.GetBundleByAsset("a"));
        Assert.Equal("atlas1", d.GetAtlasBySprite("s"));
        // Lookups are case-sensitive, and a miss gives an empty string rather than null.
        Assert.Equal("", d.GetBundleByAsset("A"));
        Assert.Equal("", d.GetAtlasBySprite("nope"));
        // Misses share one empty list, so a caller must not add to what it gets back.
        Assert.Same(d.GetDependencies("none"), d.GetDependencies("other"));
        Assert.Empty(d.GetDependencies("none"));
    }

    [Fact]
    public void ResetKeepsThePrefixes()
    {
        var d = Sample();
        d.AddAssetPrefix("p/");
        d.Reset();
        Assert.Empty(d.GetAssetOfBundle());
        Assert.Empty(d.GetBundleOfDependencies());
        Assert.Equal(["p/"], d.GetAssetPrefixs());
        // The empty form's 8 bytes plus 6 for the string "p/", because the prefix count is already
        // among the 8.
        Assert.Equal(new byte[8].Length + Str("p/").Length, d.Serialize()!.Length);
    }

    [Fact]
    public void DamagedDataReadsOrFailsOnlyAsATruncatedString()
    {
        // The fixed seed makes each run damage the same bytes, so a failure can be repeated.
        var rng = new Random(2);
        var sample = SampleBytes();
        for (var round = 0; round < 2000; round++)
        {
            var data = (byte[])sample.Clone();
            // One to three bytes are overwritten, since the upper bound of Next is exclusive.
            for (var k = rng.Next(1, 4); k > 0; k--)
            {
                data[rng.Next(data.Length)] = (byte)rng.Next(256);
            }
            // The length runs from 0 to the full 170, so the empty input and the uncut one both
            // occur.
            var ex = Record.Exception(() => new XAssetDescription().Deserialize(data[..rng.Next(data.Length + 1)]));
            Assert.True(ex is null or EndOfStreamException, ex?.ToString());
        }
    }

    [Fact]
    public void BadBase64IsAnError()
    {
        Assert.Throws<FormatException>(() => XAssetDescriptionFile.FromText("not base64!"));
    }

    [Fact]
    public void TheFileHoldsOneLineOfBase64()
    {
        var dir = Directory.CreateTempSubdirectory("qm-desc-");
        try
        {
            var path = Path.Combine(dir.FullName, XAssetDescriptionFile.FILE_NAME);
            XAssetDescriptionFile.Write(path, Sample());
            var text = File.ReadAllText(path);
            Assert.Equal(Convert.ToBase64String(SampleBytes()), text);
            Assert.Equal(SampleBytes(), XAssetDescriptionFile.Read(path).Serialize());
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
