/*
 * Builds bundle archives in memory, with BundleWriter or with the platform's ZipArchive, and
 * checks what BundleArchive and BundleManifest make of them. The round-trip tests compare names,
 * kinds and bytes after reading back; the damage tests alter a finished byte array and expect
 * InvalidDataException from opening or from reading an entry. Build supplies the two-entry bundle
 * that several tests share, made anew on each call, so a test may damage its copy freely. The
 * manifest tests leave the archive out and hand JSON straight to BundleManifest.FromJson.
 */
using System.Text;
using Quillmarsh.Engine.Assets;

namespace Quillmarsh.Engine.Tests.Assets;

public class BundleArchiveTests
{
    /// <summary>
    /// The readme is 3000 one-byte letters plus two characters of three bytes each, 3006 bytes in
    /// UTF-8, so a lost tail shows when it is decoded. The flipped-byte test searches for the
    /// blob's values 1 to 5, so changing them or the .png extension here breaks that test.
    /// </summary>
    private static byte[] Build()
    {
        var writer = new BundleWriter();
        writer.Add(new BundleAssetEntry { Name = "readme", Kind = BundleAssetKind.Text, Path = "data/readme.txt" }, Encoding.UTF8.GetBytes(new string('q', 3000) + "资源"));
        writer.Add(new BundleAssetEntry { Name = "blob", Kind = BundleAssetKind.Bytes, Path = "data/blob.png" }, [1, 2, 3, 4, 5]);
        return writer.Build();
    }

    [Fact]
    public void ABuiltBundleReadsBack()
    {
        using var archive = BundleArchive.Open(Build());
        // Compared as a sequence: the manifest has to keep the order of the Add calls.
        Assert.Equal(["readme", "blob"], archive.Manifest.Assets.Select(a => a.Name));
        var readme = archive.Find("readme")!;
        Assert.Equal(BundleAssetKind.Text, readme.Kind);
        Assert.EndsWith("资源", Encoding.UTF8.GetString(archive.ReadEntry(readme.Path)));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, archive.ReadEntry("data/blob.png"));
        // Find is case-sensitive, unlike loading through an AssetBundle, where "panel" finds
        // "Panel".
        Assert.Null(archive.Find("Readme"));
    }

    [Fact]
    public void EntriesOfEveryLengthPassTheChecksum()
    {
        // Lengths around the eight-byte steps of the checksum, stored and deflated.
        var rng = new Random(5);
        var writer = new BundleWriter();
        var expected = new Dictionary<string, byte[]>();
        // 0 to 39 covers each remainder modulo eight several times and includes the empty entry.
        // 100,003 is 12,500 steps of eight with 3 bytes left over. With two extensions, the 44
        // lengths make 88 entries in one archive.
        foreach (var length in Enumerable.Range(0, 40).Concat([1023, 1024, 1025, 100_003]))
        {
            foreach (var ext in new[] { ".png", ".bin" })
            {
                var data = new byte[length];
                rng.NextBytes(data);
                // Length and extension together keep each path unique, as in e7.png and e7.bin;
                // the writer throws on a repeated name or path.
                var path = $"e{length}{ext}";
                writer.Add(new BundleAssetEntry { Name = path, Kind = BundleAssetKind.Bytes, Path = path }, data);
                expected[path] = data;
            }
        }
        using var archive = BundleArchive.Open(writer.Build());
        foreach (var (path, data) in expected)
        {
            Assert.Equal(data, archive.ReadEntry(path));
        }
    }

    [Fact]
    public void BuildingTwiceGivesIdenticalBytes()
    {
        // The two arrays come from separate writers, so anything that varies between runs, such as
        // the current time, must stay out of the archive.
        Assert.Equal(Build(), Build());
    }

    [Fact]
    public void EveryTruncationFailsAsInvalidData()
    {
        var data = Build();
        // The step is worked out from the length just tried: it is 1 up to length 80, then grows,
        // to 10 at 400 for example. Small cuts are tried one by one and larger ones are sampled.
        for (var length = 0; length < data.Length; length += Math.Max(1, length / 40))
        {
            var cut = data[..length];
            // A cut may be noticed on opening or only when an entry is read, so the probe does
            // both, and either place may throw.
            var ex = Record.Exception(() =>
            {
                using var archive = BundleArchive.Open(cut);
                foreach (var asset in archive.Manifest.Assets)
                {
                    archive.ReadEntry(asset.Path);
                }
            });
            // IsType also fails on null, so a cut that reads back without complaint fails the
            // test, as does another exception type.
            Assert.IsType<InvalidDataException>(ex);
        }
    }

    [Fact]
    public void AFlippedByteInsideAnEntryIsCaughtByTheChecksum()
    {
        // The blob is stored uncompressed (an image extension), so its bytes can be found and damaged.
        var data = Build();
        // The search gives -1 when the bytes are absent, as they would be if the entry were
        // deflated. A match at 0 is impossible too, since a header comes before the data.
        var at = IndexOf(data, Encoding.ASCII.GetBytes("\x01\x02\x03\x04\x05"));
        Assert.True(at > 0);
        // XOR with 0xFF changes the byte whatever it was: here 3 becomes 252. The length stays
        // five, so the sizes still agree and only the content is wrong.
        data[at + 2] ^= 0xFF;
        // Opening must succeed on the damaged array: the damage comes to light only when the entry
        // is read.
        using var archive = BundleArchive.Open(data);
        var ex = Assert.Throws<InvalidDataException>(() => archive.ReadEntry("data/blob.png"));
        Assert.Contains("blob.png", ex.Message);
    }

    /// <summary>
    /// One row for each reason to refuse: no format, an unsupported version, a name used twice
    /// under different paths, and JSON that breaks off. The last must surface as
    /// InvalidDataException too, since Assert.Throws accepts no other type, a JsonException
    /// included.
    /// </summary>
    [Theory]
    [InlineData("{}", "not a bundle")]
    [InlineData("{\"format\":\"quillmarsh-bundle\",\"version\":9,\"assets\":[]}", "version 9")]
    [InlineData("{\"format\":\"quillmarsh-bundle\",\"version\":1,\"assets\":[{\"name\":\"a\",\"kind\":\"text\",\"path\":\"x\"},{\"name\":\"a\",\"kind\":\"text\",\"path\":\"y\"}]}", "twice")]
    [InlineData("{\"format\":", "not valid JSON")]
    public void ABadManifestIsRejected(string json, string expected)
    {
        var ex = Assert.Throws<InvalidDataException>(() => BundleManifest.FromJson(Encoding.UTF8.GetBytes(json)));
        Assert.Contains(expected, ex.Message);
    }

    // Plain manifests are read by a quick path, the rest by the full reader: both must give the same manifest.
    public static TheoryData<string, string> Manifests => new()
    {
        { "plain", """{"format":"quillmarsh-bundle","version":1,"assets":[{"name":"a","kind":"text","path":"x\u00e9.txt"},{"path":"y","kind":"bytes","name":"b"}]}""" },
        { "indented as the writer writes it", "{\n  \"format\": \"quillmarsh-bundle\",\n  \"version\": 1,\n  \"assets\": [\n    {\"name\": \"a\", \"kind\": \"text\", \"path\": \"x\"}\n  ]\n}" },
        { "with sprites", """{"format":"quillmarsh-bundle","version":1,"assets":[{"name":"a","kind":"atlas","path":"x.png","sprites":[{"name":"s","width":4,"height":4}]}]}""" },
        { "with a field of a later writer", """{"format":"quillmarsh-bundle","version":1,"made":"today","assets":[{"name":"a","kind":"text","path":"x"}]}""" },
        { "with no assets", """{"format":"quillmarsh-bundle","version":1,"assets":null}""" },
    };

    [Theory]
    [MemberData(nameof(Manifests))]
    public void EveryShapeOfManifestReadsAsTheFullReaderReadsIt(string why, string json)
    {
        var quick = BundleManifest.FromJson(Encoding.UTF8.GetBytes(json));
        var full = System.Text.Json.JsonSerializer.Deserialize<BundleManifest>(json)!;
        // For "assets":null the plain deserializer leaves null where FromJson gives an empty list,
        // so the two are brought level before comparing.
        full.Assets ??= [];
        Assert.True(full.Format == quick.Format && full.Version == quick.Version, why);
        // A null count means no sprite list and 0 means an empty one, so the comparison tells
        // these apart.
        Assert.Equal(full.Assets.Select(a => (a.Name, a.Kind, a.Path, a.Sprites?.Count)), quick.Assets.Select(a => (a.Name, a.Kind, a.Path, a.Sprites?.Count)));
    }

    [Fact]
    public void AnAssetNamingAMissingEntryIsRejected()
    {
        var ms = new MemoryStream();
        // ZipArchive writes its central directory when disposed, so this block must end before
        // ms.ToArray is called. BundleWriter.Add takes data with each entry, so ZipArchive is used
        // to leave one out.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
        {
            var manifest = new BundleManifest();
            manifest.Assets.Add(new BundleAssetEntry { Name = "a", Kind = BundleAssetKind.Text, Path = "gone.txt" });
            using var s = zip.CreateEntry(BundleManifest.ENTRY_NAME).Open();
            s.Write(manifest.ToJson());
        }
        // Open itself checks the manifest against the entries; no read of the asset is needed.
        var ex = Assert.Throws<InvalidDataException>(() => BundleArchive.Open(ms.ToArray()));
        Assert.Contains("gone.txt", ex.Message);
    }

    [Fact]
    public void AnArchiveLaidOutByAnotherZipWriterReadsBack()
    {
        // Written to a stream that cannot seek: sizes follow each entry's data instead of its
        // header, the manifest is deflated, and the file ends with a comment.
        var output = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(new ForwardOnly(output), System.IO.Compression.ZipArchiveMode.Create))
        {
            zip.Comment = "made elsewhere";
            var manifest = new BundleManifest();
            manifest.Assets.Add(new BundleAssetEntry { Name = "readme", Kind = BundleAssetKind.Text, Path = "文档/readme.txt" });
            // The entry stream is closed before the next entry is created, because ZipArchive in
            // Create mode allows one open entry at a time.
            using (var s = zip.CreateEntry(BundleManifest.ENTRY_NAME, System.IO.Compression.CompressionLevel.SmallestSize).Open())
            {
                s.Write(manifest.ToJson());
            }
            using (var s = zip.CreateEntry("文档/readme.txt").Open())
            {
                s.Write(Encoding.UTF8.GetBytes(new string('r', 5000)));
            }
        }
        using var archive = BundleArchive.Open(output.ToArray());
        Assert.Equal(5000, archive.ReadEntry("文档/readme.txt").Length);
    }

    // Each damage to the central directory's records, at the record's own offsets.
    public static TheoryData<string, int, byte, string> DirectoryDamage => new()
    {
        { "an entry claimed to be encrypted", 8, 0x01, "encrypted" },
        { "an unknown compression method", 10, 14, "unknown compression" },
        { "a stored entry whose two lengths differ", 20, 0x7F, "unknown compression" },
        { "a header offset past the directory", 45, 0x7F, "outside the file" },
        { "a broken record signature", 0, 0x00, "damaged" },
    };

    [Theory]
    [MemberData(nameof(DirectoryDamage))]
    public void ADamagedDirectoryRecordFailsAsInvalidData(string why, int field, byte value, string expected)
    {
        var data = Build();
        // Finds the first central directory record by its signature; the offsets in
        // DirectoryDamage count from here. The row about stored lengths needs this first record to
        // be a stored entry.
        var first = data.AsSpan().IndexOf("PK\u0001\u0002"u8);
        Assert.True(first > 0, why);
        // The byte is overwritten, not combined with the old one. At 45 it is the top byte of a
        // little-endian 32-bit offset, so 0x7F makes that offset more than two billion, far past
        // the end of the file.
        data[first + field] = value;
        var ex = Assert.Throws<InvalidDataException>(() => BundleArchive.Open(data));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void TheWriterRefusesDuplicatesAndUnknownKinds()
    {
        var writer = new BundleWriter();
        writer.Add(new BundleAssetEntry { Name = "a", Kind = BundleAssetKind.Text, Path = "a.txt" }, []);
        // Each refused call breaks one rule: first the name repeats with a new path, then the path
        // repeats with a new name, and last both are new but the kind is unknown.
        Assert.Throws<ArgumentException>(() => writer.Add(new BundleAssetEntry { Name = "a", Kind = BundleAssetKind.Text, Path = "b.txt" }, []));
        Assert.Throws<ArgumentException>(() => writer.Add(new BundleAssetEntry { Name = "b", Kind = BundleAssetKind.Text, Path = "a.txt" }, []));
        Assert.Throws<ArgumentException>(() => writer.Add(new BundleAssetEntry { Name = "c", Kind = "movie", Path = "c.mp4" }, []));
    }

    private static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);

    /// <summary>A stream that only goes forward, as a network or pipe stream does.</summary>
    private sealed class ForwardOnly(Stream inner) : Stream
    {
        private long _written;

        public override bool CanRead => false;
        /// <summary>
        /// ZipArchive goes by this when it decides whether it can return to an entry's header and
        /// fill in the sizes.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _written; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// The array overload is enough: the base Stream passes span and single-byte writes on to
        /// it. The count grows after the inner write returns, so a write that throws leaves
        /// Position as it was.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            inner.Write(buffer, offset, count);
            _written += count;
        }
    }
}
