/*
 * Starts the program with its sprite scene for 120 frames and judges the saved picture by sampling
 * pixels. Expected positions, colours and text come from SpritesScene's own constants, so a change
 * of the scene's layout moves the checks with it. AssertColor tests single points on the cards,
 * while AssertChineseGlyphs measures the line of text and compares the shapes of its characters. A
 * further test starts the program with a wrong scene name and reads its exit code and error text.
 */
using System.Numerics;
using Quillmarsh.App.Scenes;
using Quillmarsh.Engine.Rendering;
using Xunit.Abstractions;

namespace Quillmarsh.Engine.Desktop.Tests;

/// <summary>
/// Runs the program's sprite scene in a real window, saves its last frame, and reads the picture:
/// the cards overlap in their sorting order, and the Chinese line is drawn as real glyphs.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SpritesScreenshotTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void SpritesSceneScreenshotShowsSortingOrderAndChineseGlyphs(bool headless)
    {
        // Only the windowed run depends on a display; the headless one must not be skipped for
        // lack of one.
        if (!headless)
        {
            DisplayGate.RequireDisplay();
        }
        string[] backend = headless ? ["--headless"] : [];
        var picture = ProgramScreenshot.Take(output, [.. backend, "--scene", "sprites", "--frames", "120"]);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));

        // Overlaps: the card with the higher sorting order is on top, though it was made
        // first and lies farther away.
        Vector2[] c = SpritesScene.CardCentres;
        // A quarter of the card's size reaches half-way from its centre to its edge, so the points
        // offset by it stay well inside the card and away from its neighbour.
        float half = SpritesScene.CardSize / 4f;
        AssertColor(picture, c[0] + new Vector2(-half, half), SpritesScene.CardColors[0], "card 0 alone");
        // The midpoint between two neighbouring centres lies on both cards, so its colour tells
        // which of them was drawn last.
        AssertColor(picture, (c[0] + c[1]) / 2, SpritesScene.CardColors[0], "card 0 over card 1");
        AssertColor(picture, (c[1] + c[2]) / 2, SpritesScene.CardColors[1], "card 1 over card 2");
        AssertColor(picture, c[2] + new Vector2(half, -half), SpritesScene.CardColors[2], "card 2 alone");

        AssertChineseGlyphs(picture);
    }

    [Fact]
    public void AnUnknownSceneNameStopsWithTheNamesThereAre()
    {
        string folder = Directory.CreateTempSubdirectory("quillmarsh-scene-").FullName;
        try
        {
            // The run has a folder of its own, and one frame is enough because the program is
            // expected to stop with code 2 at the name. The error must also list a scene that
            // exists.
            var (code, _, error) = ProgramScreenshot.Start(folder, "--headless", "--scene", "no-such-scene", "--frames", "1");
            Assert.Equal(2, code);
            Assert.Contains("no scene named 'no-such-scene'", error);
            Assert.Contains(SpritesScene.Name, error);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Finds the left and right ends of the line's bright pixels, divides that span evenly among
    /// the characters, and reduces each share to a 6 × 6 pattern that can be compared with the
    /// others.
    /// </summary>
    private void AssertChineseGlyphs(Picture picture)
    {
        Vector2 baseline = SpritesScene.ChineseBaseline;
        int size = SpritesScene.ChineseSize;
        int y0 = (int)baseline.Y - size / 2, y1 = (int)baseline.Y + size;
        bool Ink(int x, int y) => picture.Luminance(x, y) > 170;
        // With no bright pixel found, right stays below left and the assertion after the loops
        // fails before a width is worked out.
        int left = int.MaxValue, right = int.MinValue;
        for (int x = (int)baseline.X - 10; x < 1000; x++)
        {
            for (int y = y0; y < y1; y++)
            {
                if (Ink(x, y))
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
        }
        Assert.True(right > left, "no text pixels where the Chinese line should be");
        // Length counts UTF-16 units, so the line must consist of characters that take one unit
        // and one glyph each.
        int glyphs = SpritesScene.ChineseLine.Length;
        float cell = (right - left + 1) / (float)glyphs;
        output.WriteLine($"Chinese line: x {left}..{right}, {cell:0.0} px a glyph");
        // Chinese glyphs are about as wide as the font size. A much smaller or larger average
        // means characters are missing or the span took in something else.
        Assert.InRange(cell, size * 0.6f, size * 1.3f);

        // Missing glyphs come out as identical boxes; real ones differ from each other.
        var signatures = new HashSet<string>();
        for (int g = 0; g < glyphs; g++)
        {
            var bits = new char[36];
            int inked = 0, total = 0;
            for (int gy = 0; gy < 6; gy++)
            {
                for (int gx = 0; gx < 6; gx++)
                {
                    int count = 0, all = 0;
                    // Multiplying before dividing makes each band start where the last one ended.
                    // A height of 64 gives edges at 0, 10, 21, 32, 42, 53 and 64, so no row is
                    // lost or counted twice.
                    for (int y = y0 + gy * (y1 - y0) / 6; y < y0 + (gy + 1) * (y1 - y0) / 6; y++)
                    {
                        for (int x = (int)(left + g * cell + gx * cell / 6); x < (int)(left + g * cell + (gx + 1) * cell / 6); x++)
                        {
                            all++;
                            count += Ink(x, y) ? 1 : 0;
                        }
                    }
                    // A square is marked when more than a sixth of its pixels are bright: of 40
                    // pixels, 7 are enough and 6 are not.
                    bits[gy * 6 + gx] = count * 6 > all ? '#' : '.';
                    inked += count;
                    total += all;
                }
            }
            // Under 4% bright means an empty cell, over 70% a solid block; neither is a drawn
            // character.
            Assert.InRange(inked / (float)total, 0.04f, 0.7f);
            signatures.Add(new string(bits));
        }
        // One repeated pattern is allowed, since two different characters may look alike on so
        // coarse a grid.
        Assert.True(signatures.Count >= glyphs - 1, $"only {signatures.Count} different glyph shapes among {glyphs} different characters");
    }

    /// <summary>
    /// Adds up the differences of red, green and blue and allows 12 in total, so slight rounding
    /// passes. Alpha is not compared.
    /// </summary>
    private static void AssertColor(Picture picture, Vector2 at, Color expected, string what)
    {
        Color32 got = picture.At((int)at.X, (int)at.Y);
        Color32 want = expected.ToColor32();
        int distance = Math.Abs(got.R - want.R) + Math.Abs(got.G - want.G) + Math.Abs(got.B - want.B);
        Assert.True(distance <= 12, $"{what} at {at}: expected {want}, got {got}");
    }
}
