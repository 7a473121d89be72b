using Quillmarsh.Engine.Rendering;
using Xunit.Abstractions;

namespace Quillmarsh.Engine.Desktop.Tests;

/// <summary>
/// Takes the sample game's screenshots in a real window: the launcher's star band and divider, the
/// HUD on a notched phone, the cat's speech box, a comic page and the wind half-way. Each is the
/// whole product (start-up, update, game) held at that screen by the game's screenshot pose, which
/// ends the run once the screen has shown for a moment; the five runs go two at a time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SampleGameScreenshotTests(SampleGameScreenshotTests.Shots shots, ITestOutputHelper output) : IClassFixture<SampleGameScreenshotTests.Shots>
{
    /// <summary>The five runs, started the first time a test asks for one.</summary>
    public sealed class Shots : IDisposable
    {
        private readonly Lazy<Dictionary<string, Task<(Picture? Picture, string Log)>>> _runs;
        private readonly string _folder = Directory.CreateTempSubdirectory("quillmarsh-game-shots-").FullName;

        // Two windows at a time: more at once can keep the display server from answering a new one in time.
        private readonly SemaphoreSlim _gate = new(2);

        public Shots()
        {
            _runs = new(() =>
            {
                string notch = Path.Combine(_folder, "notch.json");
                File.WriteAllText(notch, """{ "SafeArea": { "Left": 96, "Right": 48, "Bottom": 24 } }""");
                return new[] { "launcher", "hud", "cat", "comic", "transition" }.ToDictionary(pose => pose, pose => Task.Run(() =>
                {
                    _gate.Wait();
                    try
                    {
                        return Run(pose, notch);
                    }
                    finally
                    {
                        _gate.Release();
                    }
                }));
            });
        }

        // A machine busy with other tests can keep a window from opening in time: one more try then.
        private (Picture? Picture, string Log) Run(string pose, string notch)
        {
            var first = RunOnce(pose, notch, 1);
            if (first.Picture is not null && first.Log.Contains($"Pose: {pose} held", StringComparison.Ordinal))
            {
                return first;
            }
            var second = RunOnce(pose, notch, 2);
            return (second.Picture, first.Log + "\n--- second try ---\n" + second.Log);
        }

        private (Picture? Picture, string Log) RunOnce(string pose, string notch, int attempt)
        {
            string folder = Path.Combine(_folder, pose + attempt);
            Directory.CreateDirectory(folder);
            string file = Path.Combine(folder, "shot.png");
            string[] profile = pose == "hud" ? ["--device-profile", notch] : [];
            int code;
            string stdout, stderr;
            try
            {
                (code, stdout, stderr) = ProgramScreenshot.Start(folder, [.. profile, "--auto-consent", "--dev-port", "0",
                            "--store-setting", "Quillmarsh.Pose=" + pose, "--seconds", "45", "--screenshot", file]);
            }
            catch (Exception e) when (e is Xunit.Sdk.XunitException or IOException)
            {
                return (null, $"attempt {attempt}: {e.Message}");
            }
            string log = $"exit {code}\n{stdout}\n{stderr}";
            Picture? picture = code == 0 && File.Exists(file) && PngCodec.TryDecode(File.ReadAllBytes(file), out int w, out int h, out byte[] px)
                ? new Picture(px, w, h)
                : null;
            if (picture is not null && Environment.GetEnvironmentVariable("QUILLMARSH_KEEP_SHOTS") is { Length: > 0 } keep)
            {
                Directory.CreateDirectory(keep);
                File.Copy(file, Path.Combine(keep, pose + ".png"), overwrite: true);
            }
            return (picture, log);
        }

        internal Picture Take(string pose, ITestOutputHelper output)
        {
            var (picture, log) = _runs.Value[pose].GetAwaiter().GetResult();
            output.WriteLine(log.Length > 4000 ? log[^4000..] : log);
            Assert.True(picture is not null, $"the {pose} run wrote no screenshot");
            Assert.Contains($"Pose: {pose} held", log);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            return picture;
        }

        public void Dispose()
        {
            if (_runs.IsValueCreated)
            {
                Task.WaitAll([.. _runs.Value.Values]);
            }
            _gate.Dispose();
            Directory.Delete(_folder, recursive: true);
        }
    }

    // Screen rows count up from the bottom, as in the game's UI.
    private static int Count(Picture p, int x0, int y0, int x1, int y1, Func<Color32, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (test(p.At(x, y)))
                {
                    n++;
                }
            }
        }
        return n;
    }

    private static bool Bright(Color32 c) => c.R > 200 && c.G > 200 && c.B > 200;

    private static bool Accent(Color32 c) => c.R > 200 && c.G > 130 && c.G < 210 && c.B < 120;

    [SkippableFact]
    public void TheLauncherShowsItsStarBandAndTheDividersOrnament()
    {
        DisplayGate.RequireDisplay();
        var p = shots.Take("launcher", output);
        // The band lies along the bottom 132 rows: stars there, and far fewer in as many rows at the top.
        // (Across the whole width: the band scrolls, so any part of it holds fewer or more stars.)
        int inBand = Count(p, 0, 4, 1280, 128, Bright);
        int above = Count(p, 0, 580, 1280, 704, Bright);
        output.WriteLine($"bright pixels: band {inBand}, at the top {above}");
        Assert.True(inBand > 250 && inBand > above * 3, $"no star band: {inBand} bright pixels in it, {above} in as many rows at the top");
        // The divider's diamond keeps its size in the middle, 26 units under the name's centre.
        Assert.True(Count(p, 630, 326, 650, 342, Accent) > 20, "no ornament in the divider's middle");
        // Its lines stretch out to both sides, faint but there.
        Assert.True(p.Luminance(500, 334) > p.Luminance(500, 350) + 10, "no divider line left of the ornament");
    }

    [SkippableFact]
    public void OnANotchedPhoneTheHudKeepsClearOfTheNotch()
    {
        DisplayGate.RequireDisplay();
        var p = shots.Take("hud", output);
        // The title's row (40 units under the top): no text over the 96-pixel notch, the title from 32 past it.
        int firstText = Enumerable.Range(0, 640).FirstOrDefault(x => Enumerable.Range(664, 32).Any(y => Bright(p.At(x, y))), -1);
        output.WriteLine($"title starts at x = {firstText}");
        Assert.InRange(firstText, 126, 140);
        // The coins' panel ends 32 short of the safe area's right edge (1280 - 48): its border, then space.
        int panelEnd = Enumerable.Range(1100, 180).Last(x => Count(p, x, 660, x + 1, 690, c => c.B > 90 && c.B > c.R + 30) > 20);
        output.WriteLine($"coins panel ends at x = {panelEnd}");
        Assert.InRange(panelEnd, 1196, 1202);
    }

    [SkippableFact]
    public void TheCatSaysItsLineInASpeechBoxThatFitsIt()
    {
        DisplayGate.RequireDisplay();
        var p = shots.Take("cat", output);
        // The bubble: a light box above the sofa, dark words inside it.
        static bool Paper(Color32 c) => c.R > 230 && c.G > 230 && c.B > 235;
        int light = Count(p, 150, 330, 850, 520, Paper);
        Assert.True(light > 8000, $"no speech box: {light} light pixels");
        var rows = Enumerable.Range(330, 190).Where(y => Count(p, 150, y, 850, y + 1, Paper) > 60).ToList();
        var columns = Enumerable.Range(150, 700).Where(x => Count(p, x, 330, x + 1, 520, Paper) > 20).ToList();
        int x0 = columns.Min(), x1 = columns.Max(), y0 = rows.Min(), y1 = rows.Max();
        int words = Count(p, x0, y0, x1, y1, c => c.R < 90 && c.G < 90 && c.B < 120);
        output.WriteLine($"bubble {x1 - x0} x {y1 - y0} at ({x0}, {y0}), word pixels {words}");
        Assert.True(words > 150, $"no words in the speech box: {words} dark pixels");
        // The long line wraps: the box stays within the 240-unit words and their margin, and grows in height.
        Assert.InRange(x1 - x0, 200, 282);
        Assert.True(y1 - y0 > 60, $"the box is {y1 - y0} high: the line did not wrap");
    }

    [SkippableFact]
    public void TheFirstStartsComicShowsAPageWithItsCaption()
    {
        DisplayGate.RequireDisplay();
        var p = shots.Take("comic", output);
        // The page's white border, drawn inside the 928 × 522 page around (640, 404): its left and right edges.
        Assert.True(Count(p, 188, 300, 206, 500, Bright) > 400, "no page border on the left");
        Assert.True(Count(p, 1076, 300, 1094, 500, Bright) > 400, "no page border on the right");
        // The second page: the wooden crate and the cat's golden eyes.
        var wood = p.At(460, 260);
        Assert.True(wood.R > 150 && wood.R > wood.B + 50, $"no crate on the page: {wood}");
        Assert.True(Count(p, 560, 360, 720, 420, c => c.R > 220 && c.G > 180 && c.B < 160) > 30, "no cat on the page");
        // The caption's strip along the bottom, with text in it.
        Assert.True(Count(p, 300, 20, 980, 64, Bright) > 100, "no caption under the page");
    }

    [SkippableFact]
    public void HalfWayTheWindCoversTheLeftAndLeavesTheRight()
    {
        DisplayGate.RequireDisplay();
        var p = shots.Take("transition", output);
        // The streaks' colour (#141833) all down the left edge.
        for (int y = 10; y < 720; y += 30)
        {
            var c = p.At(40, y);
            Assert.True(Math.Abs(c.R - 20) < 8 && Math.Abs(c.G - 24) < 8 && Math.Abs(c.B - 51) < 10, $"not covered at (40, {y}): {c}");
        }
        // The main screen's orange buttons still show on the right.
        Assert.True(Accent(p.At(1080, 568)), $"the right is covered too: {p.At(1080, 568)}");
        // A ragged edge: along one column in the middle some rows are covered and some not.
        int covered = Enumerable.Range(0, 72).Count(i => p.At(760, i * 10) is var c && Math.Abs(c.B - 51) < 6 && Math.Abs(c.R - 20) < 6);
        output.WriteLine($"covered rows at x = 760: {covered} of 72");
        Assert.InRange(covered, 5, 67);
    }
}
