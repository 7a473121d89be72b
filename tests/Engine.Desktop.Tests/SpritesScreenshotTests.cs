using System.Diagnostics;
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
        if (!headless)
        {
            DisplayGate.RequireDisplay();
        }
        string folder = Directory.CreateTempSubdirectory("quillmarsh-shot-").FullName;
        try
        {
            string file = Path.Combine(folder, "out.png");
            string[] backend = headless ? ["--headless"] : [];
            RunProgram(folder, [.. backend, "--scene", "sprites", "--frames", "120", "--screenshot", file]);
            Assert.True(PngCodec.TryDecode(File.ReadAllBytes(file), out int width, out int height, out byte[] pixels), "the screenshot is no PNG");
            Assert.Equal((1280, 720), (width, height));
            var picture = new Picture(pixels, width, height);

            // Overlaps: the card with the higher sorting order is on top, though it was made
            // first and lies farther away.
            Vector2[] c = SpritesScene.CardCentres;
            float half = SpritesScene.CardSize / 4f;
            AssertColor(picture, c[0] + new Vector2(-half, half), SpritesScene.CardColors[0], "card 0 alone");
            AssertColor(picture, (c[0] + c[1]) / 2, SpritesScene.CardColors[0], "card 0 over card 1");
            AssertColor(picture, (c[1] + c[2]) / 2, SpritesScene.CardColors[1], "card 1 over card 2");
            AssertColor(picture, c[2] + new Vector2(half, -half), SpritesScene.CardColors[2], "card 2 alone");

            AssertChineseGlyphs(picture);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AnUnknownSceneNameStopsWithTheNamesThereAre()
    {
        string folder = Directory.CreateTempSubdirectory("quillmarsh-scene-").FullName;
        try
        {
            var (code, _, error) = Start(folder, "--headless", "--scene", "no-such-scene", "--frames", "1");
            Assert.Equal(2, code);
            Assert.Contains("no scene named 'no-such-scene'", error);
            Assert.Contains(SpritesScene.Name, error);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private void AssertChineseGlyphs(Picture picture)
    {
        Vector2 baseline = SpritesScene.ChineseBaseline;
        int size = SpritesScene.ChineseSize;
        int y0 = (int)baseline.Y - size / 2, y1 = (int)baseline.Y + size;
        bool Ink(int x, int y) => picture.Luminance(x, y) > 170;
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
        int glyphs = SpritesScene.ChineseLine.Length;
        float cell = (right - left + 1) / (float)glyphs;
        output.WriteLine($"Chinese line: x {left}..{right}, {cell:0.0} px a glyph");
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
                    for (int y = y0 + gy * (y1 - y0) / 6; y < y0 + (gy + 1) * (y1 - y0) / 6; y++)
                    {
                        for (int x = (int)(left + g * cell + gx * cell / 6); x < (int)(left + g * cell + (gx + 1) * cell / 6); x++)
                        {
                            all++;
                            count += Ink(x, y) ? 1 : 0;
                        }
                    }
                    bits[gy * 6 + gx] = count * 6 > all ? '#' : '.';
                    inked += count;
                    total += all;
                }
            }
            Assert.InRange(inked / (float)total, 0.04f, 0.7f);
            signatures.Add(new string(bits));
        }
        Assert.True(signatures.Count >= glyphs - 1, $"only {signatures.Count} different glyph shapes among {glyphs} different characters");
    }

    private static void AssertColor(Picture picture, Vector2 at, Color expected, string what)
    {
        Color32 got = picture.At((int)at.X, (int)at.Y);
        Color32 want = expected.ToColor32();
        int distance = Math.Abs(got.R - want.R) + Math.Abs(got.G - want.G) + Math.Abs(got.B - want.B);
        Assert.True(distance <= 12, $"{what} at {at}: expected {want}, got {got}");
    }

    private void RunProgram(string folder, params string[] arguments)
    {
        var (code, stdout, stderr) = Start(folder, arguments);
        output.WriteLine(stdout);
        Assert.True(code == 0, $"exit code {code}: {stderr}");
    }

    private static (int Code, string Output, string Error) Start(string folder, params string[] arguments)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "quillmarsh.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        start.ArgumentList.Add(program);
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(Path.Combine(folder, "data"));
        using var process = Process.Start(start)!;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not finish within a minute");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    private sealed class Picture(byte[] pixels, int width, int height)
    {
        public Color32 At(int x, int y)
        {
            x = Math.Clamp(x, 0, width - 1);
            y = Math.Clamp(y, 0, height - 1);
            int o = (y * width + x) * 4;
            return new Color32(pixels[o], pixels[o + 1], pixels[o + 2], pixels[o + 3]);
        }

        public float Luminance(int x, int y)
        {
            Color32 c = At(x, y);
            return 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        }
    }
}
