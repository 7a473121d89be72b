/*
 * Exercises fonts with made-up faces whose glyphs are plain blocks, so widths, advances and atlas
 * pixels can be worked out by hand. A font asks its faces in order, then an optional finder, and
 * keeps rasterised glyphs in an atlas that grows when full. Text meshes are built from those
 * glyphs, and their size follows from the advances and line metrics below.
 */
using System.Numerics;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Rendering.Text;

namespace Quillmarsh.Engine.Tests.Rendering;

public sealed class FontTests
{
    // A face that has the given characters and draws each as a full block of its size.
    private sealed class BlockFace(string name, Func<int, bool> has, int glyphWidth = 6) : IGlyphSource
    {
        /// <summary>
        /// Counts calls, so a test can tell a cached glyph from one drawn again.
        /// </summary>
        public int Rasterised { get; private set; }

        public string Name => name;

        public bool HasGlyph(int codepoint) => has(codepoint);

        public GlyphBitmap? Rasterize(int codepoint, int pixelSize)
        {
            Rasterised++;
            if (codepoint == ' ')
            {
                // A space has no pixels but still moves the pen by half the size: 5 at size 10.
                return new GlyphBitmap(0, 0, 0, 0, pixelSize / 2f, []);
            }
            var coverage = Enumerable.Repeat((byte)255, glyphWidth * pixelSize).ToArray();
            // The pen moves one pixel further than the ink is wide, so the default block of 6
            // advances by 7.
            return new GlyphBitmap(glyphWidth, pixelSize, 0, pixelSize, glyphWidth + 1, coverage);
        }

        /// <summary>
        /// Ascent and descent add up to the pixel size and there is no gap, so a line at size 10 is
        /// 10 high.
        /// </summary>
        public (float Ascent, float Descent, float LineGap) Metrics(int pixelSize) => (pixelSize * 0.8f, -pixelSize * 0.2f, 0);
    }

    [Fact]
    public void EachCharacterComesFromTheFirstFaceThatHasIt()
    {
        var latin = new BlockFace("latin", c => c < 0x3000);
        // Neither face covers 0x3000 to 0x4DFF, which leaves 0x3042 as a character nobody has.
        var chinese = new BlockFace("chinese", c => c >= 0x4E00);
        var font = new Font("test", [latin, chinese]);
        Assert.Same(latin, font.SourceFor('A', out bool fromFallbackA));
        Assert.False(fromFallbackA);
        Assert.Same(chinese, font.SourceFor('中', out bool fromFallback));
        Assert.True(fromFallback);
        // Nobody has it and no finder is given: the first face draws its missing-glyph box.
        Assert.Same(latin, font.SourceFor(0x3042, out _));
    }

    [Fact]
    public void AFinderAddsAFaceForCharactersNoFaceHas()
    {
        var latin = new BlockFace("latin", c => c < 0x3000);
        int asked = 0;
        var font = new Font("test", [latin], c => { asked++; return new BlockFace("kana", k => k is >= 0x3040 and < 0x3100); });
        Assert.Equal("kana", font.SourceFor(0x3042, out bool fromFallback).Name);
        Assert.True(fromFallback);
        Assert.Equal("kana", font.SourceFor(0x3044, out _).Name);
        // The face found for the first character stays in the font and also has the second, so the
        // finder is not asked again.
        Assert.Equal(1, asked);
        Assert.Equal(2, font.Sources.Count);
    }

    [Fact]
    public void GlyphsAreRasterisedOnceAndLandInTheAtlas()
    {
        var face = new BlockFace("latin", _ => true);
        var font = new Font("test", [face], atlasSize: 64);
        Glyph a = font.GetGlyph('A', 10);
        Glyph again = font.GetGlyph('A', 10);
        Assert.Equal(1, face.Rasterised);
        Assert.Equal(a, again);
        var rect = a.AtlasRect;
        Assert.Equal(255, font.Atlas.GetPixel((int)rect.X + 2, (int)rect.Y + 2).A);
        // Three pixels past the right edge nothing is drawn, since this atlas holds a single
        // glyph.
        Assert.Equal(0, font.Atlas.GetPixel((int)rect.XMax + 3, (int)rect.Y + 2).A);
    }

    [Fact]
    public void AFullAtlasGrowsAndKeepsEveryGlyphInPlace()
    {
        var face = new BlockFace("latin", _ => true, glyphWidth: 14);
        // At most two 14-pixel blocks fit side by side in 32 pixels, so four in all; the 13 glyphs
        // requested force the atlas to grow.
        var font = new Font("test", [face], atlasSize: 32);
        int rebuilt = 0;
        font.AtlasRebuilt += () => rebuilt++;
        Glyph first = font.GetGlyph('A', 14);
        for (int c = 'B'; c < 'B' + 12; c++)
        {
            font.GetGlyph(c, 14);
        }
        Assert.True(rebuilt > 0);
        Assert.True(font.Atlas.Width > 32);
        // Fetched anew after the rebuild, and the pixel is looked up through this glyph's own
        // rectangle.
        Glyph moved = font.GetGlyph('A', 14);
        Assert.Equal(255, font.Atlas.GetPixel((int)moved.AtlasRect.X + 1, (int)moved.AtlasRect.Y + 1).A);
        Assert.Equal(first.Width, moved.Width);
    }

    [Fact]
    public void TextMeshesAreOneQuadPerInkedGlyphAndAlign()
    {
        var font = new Font("test", [new BlockFace("latin", _ => true)]);
        var mesh = new Mesh();
        Vector2 size = font.AppendText(mesh, "ab c\nd", 10, Vector2.Zero, 1f, new Color32(255, 255, 255, 255));
        // Four characters have ink, each with four vertices; the space and the line break add
        // none.
        Assert.Equal(4 * 4, mesh.Vertices.Count);
        // The width is that of the longer line: "a", "b", the space and "c" make 26, against 7 for
        // "d".
        Assert.Equal(7 + 7 + 5 + 7, size.X);
        Assert.Equal(20, size.Y);
        var centred = new Mesh();
        font.AppendText(centred, "ab", 10, Vector2.Zero, 1f, new Color32(255, 255, 255, 255), TextAlignment.Center);
        // The pen runs from -7 to 7; the last glyph's ink ends one pixel before its advance.
        Assert.Equal((-7f, 6f), (centred.Bounds.XMin, centred.Bounds.XMax));
    }
}
