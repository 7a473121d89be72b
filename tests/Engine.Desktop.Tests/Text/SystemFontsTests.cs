/*
 * Checks the path from a font on the machine to glyph pixels: FontLocator names a file and a face
 * index, TrueTypeFile loads that face, and SystemFonts or StbGlyphSource draws from it. The tests
 * that need installed fonts are skipped where fontconfig is absent, except in CI. Collections are
 * not looked for on the machine: Collection builds one in memory from the two faces that Faces
 * found, so both its order and its content are known.
 */
using System.Buffers.Binary;
using Quillmarsh.Engine.Desktop.Text;

namespace Quillmarsh.Engine.Desktop.Tests.Text;

/// <summary>Fonts found through fontconfig: which face has which characters, collections, glyph pixels.</summary>
public sealed class SystemFontsTests
{
    /// <summary>
    /// Finds one face for Latin text and one for Chinese. In CI the skip is turned off, so a
    /// missing fontconfig cannot pass unnoticed there.
    /// </summary>
    private static (TrueTypeFile Latin, TrueTypeFile Chinese) Faces()
    {
        Skip.IfNot(FontLocator.Available || DisplayGate.InCi, "fontconfig is not installed");
        var locator = new FontLocator();
        var latin = locator.Match("sans-serif");
        // 4e2d is the code point of 中 in hexadecimal; the pattern asks for a face that covers that
        // character.
        var chinese = locator.Match("sans-serif:charset=4e2d");
        Assert.NotNull(latin);
        Assert.NotNull(chinese);
        // The index goes along with the path because one file may hold several faces.
        return (TrueTypeFile.Load(latin.Value.Path, latin.Value.Index), TrueTypeFile.Load(chinese.Value.Path, chinese.Value.Index));
    }

    [SkippableFact]
    public void FontconfigFindsALatinAndAChineseFace()
    {
        var (latin, chinese) = Faces();
        Assert.True(latin.HasGlyph('A'));
        Assert.True(chinese.HasGlyph('中'));
        Assert.True(chinese.HasGlyph('飞'));
        // The well-known gap this design answers: the usual Latin face has no Chinese.
        Assert.False(latin.HasGlyph('中'));
    }

    [SkippableFact]
    public void MixedTextTakesEachGlyphFromAFaceThatHasIt()
    {
        Skip.IfNot(FontLocator.Available || DisplayGate.InCi, "fontconfig is not installed");
        var font = SystemFonts.Create(null);
        Assert.NotNull(font);
        // The string switches from Latin to Chinese and back, so the source has to be chosen anew
        // for each character and not once for the text.
        foreach (char c in "Ab飞船z")
        {
            var source = font.SourceFor(c, out _);
            Assert.True(source.HasGlyph(c), $"{c} from {source.Name}");
            var glyph = font.GetGlyph(c, 32);
            Assert.True(glyph.HasPixels, $"{c} has no pixels");
            Assert.InRange(glyph.Advance, 10, 40);
        }
        // Two different Chinese characters are two different pictures, not the same box.
        var a = font.GetGlyph('飞', 32).AtlasRect;
        var b = font.GetGlyph('船', 32).AtlasRect;
        // The patterns are read from the atlas, so this compares the drawn pixels and not just the
        // glyphs' places.
        Assert.NotEqual(Coverage(font, a), Coverage(font, b));
    }

    [SkippableFact]
    public void AFaceOfACollectionLoadsAsAStandaloneFont()
    {
        var (latin, chinese) = Faces();
        byte[] collection = Collection(File.ReadAllBytes(latin.Path), File.ReadAllBytes(chinese.Path));
        var first = TrueTypeFile.FromBytes("test.ttc", collection, 0);
        var second = TrueTypeFile.FromBytes("test.ttc", collection, 1);
        Assert.True(first.HasGlyph('A'));
        Assert.False(first.HasGlyph('中'));
        Assert.True(second.HasGlyph('中'));
        // The collection holds faces 0 and 1, so index 2 is the first one out of range.
        Assert.Throws<InvalidDataException>(() => TrueTypeFile.FromBytes("test.ttc", collection, 2));
        // The rasteriser reads only a file's first face: the second face must rasterise as itself.
        var glyph = new StbGlyphSource(second).Rasterize('中', 32);
        Assert.NotNull(glyph);
        Assert.True(glyph.Width > 10 && glyph.Coverage.Any(c => c > 200));
    }

    [Fact]
    public void DamagedFontsAreRefused()
    {
        // The first input is a complete 12-byte header that declares no tables; the second is too
        // short to hold a header.
        Assert.Throws<InvalidDataException>(() => TrueTypeFile.FromBytes("x.ttf", [0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]));
        Assert.Throws<InvalidDataException>(() => TrueTypeFile.FromBytes("x.ttf", [1, 2, 3]));
    }

    /// <summary>
    /// Turns a rectangle of the font's atlas into a string, sampling every second pixel both ways
    /// and marking those with alpha above 128.
    /// </summary>
    private static string Coverage(Quillmarsh.Engine.Rendering.Text.Font font, Rect r)
    {
        var bits = new System.Text.StringBuilder();
        for (int y = (int)r.Y; y < r.YMax; y += 2)
        {
            for (int x = (int)r.X; x < r.XMax; x += 2)
            {
                bits.Append(font.Atlas.GetPixel(x, y).A > 128 ? '#' : '.');
            }
        }
        return bits.ToString();
    }

    // Packs two single-face fonts into a collection: header, both table directories, then both
    // files' bytes, with every table offset moved to where its file now starts.
    private static byte[] Collection(byte[] a, byte[] b)
    {
        // A font starts with 12 bytes, whose table count is at offset 4, followed by 16 bytes for
        // each table. Ten tables make 172 bytes.
        int DirectoryLength(byte[] f) => 12 + 16 * BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        // The collection's header is 12 fixed bytes and one 4-byte directory offset for each of
        // the two fonts.
        int header = 12 + 8;
        int dirA = header, dirB = dirA + DirectoryLength(a);
        int dataA = dirB + DirectoryLength(b);
        // Rounds up to a multiple of 4, as font tables are aligned: 353 becomes 356, and 356
        // stays.
        dataA = (dataA + 3) & ~3;
        int dataB = (dataA + a.Length + 3) & ~3;
        var result = new byte[dataB + b.Length];
        "ttcf"u8.CopyTo(result);
        BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(8), 2);
        BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12), (uint)dirA);
        BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(16), (uint)dirB);
        void Place(byte[] font, int directory, int data)
        {
            int length = DirectoryLength(font);
            Array.Copy(font, 0, result, directory, length);
            // A table's record holds tag, checksum, offset and length, 4 bytes each, so the offset
            // is at byte 8. It counts from the start of the file: a table at 300 in a font placed
            // at 5000 must now say 5300.
            for (int i = 0; i < (length - 12) / 16; i++)
            {
                var at = result.AsSpan(directory + 12 + 16 * i + 8);
                BinaryPrimitives.WriteUInt32BigEndian(at, BinaryPrimitives.ReadUInt32BigEndian(at) + (uint)data);
            }
            // The file is copied whole, its old directory included, so one constant shift is right
            // for all its tables.
            Array.Copy(font, 0, result, data, font.Length);
        }
        Place(a, dirA, dataA);
        Place(b, dirB, dataB);
        return result;
    }
}
