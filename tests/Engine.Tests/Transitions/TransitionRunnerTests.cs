/*
 * Plays screen transitions in a 320 by 180 engine harness and checks when their callbacks come,
 * how several of them queue, which time they follow and what they draw. Start hands a transition
 * to the static runner, and the callbacks write text entries into a shared list that the tests
 * take apart again. The drawing tests first call Screen, which puts a software device behind the
 * render world, then step to a known progress and read single pixels. Steps without an argument
 * last a sixtieth of a second, so durations translate directly into frame counts.
 */
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Rendering.Headless;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Engine.Transitions;

namespace Quillmarsh.Engine.Tests.Transitions;

// The scripts' completion flag is shared by every engine of the process: these tests run one at a time.
[Collection(nameof(TransitionRunnerTests))]
[CollectionDefinition(nameof(TransitionRunnerTests), DisableParallelization = true)]
public sealed class TransitionRunnerTests : IDisposable
{
    private readonly EngineHarness _h = new(screenWidth: 320, screenHeight: 180);
    private readonly List<string> _calls = [];

    public void Dispose()
    {
        // The flag is static and outlives the harness, so a test that sets it would otherwise let
        // the next test's wait end at once.
        TransitionRunner.isCompleted = false;
        _h.Dispose();
    }

    /// <summary>
    /// Each entry reads name, event, "@", frame count, ":" and progress, taken at the moment of the
    /// callback. A name such as "a:" adds one more colon, so splitting on both characters puts the
    /// frame count at index 2 instead of 1.
    /// </summary>
    private void Start(ScreenTransition transition, string name = "")
    {
        TransitionRunner.transitionWithDelegate(transition,
            () => _calls.Add($"{name}obscured@{_h.Engine.Time.FrameCount}:{TransitionRunner.Instance!.Progress}"),
            () => _calls.Add($"{name}completed@{_h.Engine.Time.FrameCount}:{TransitionRunner.Instance!.Progress}"));
    }

    [Fact]
    public void TheScreenIsObscuredHalfWayAndTheTransitionCompletesAtTheEnd()
    {
        int start = _h.Engine.Time.FrameCount;
        Start(new FadeTransition { Duration = 0.5f });
        var runner = TransitionRunner.Instance!;
        Assert.True(runner.IsRunning);
        // A depth above 100 with no clearing lets the cover be drawn over the picture the game's
        // cameras left, and the mask holds the single bit of the runner's own layer.
        Assert.True(runner.TransitionCamera!.Depth > 100 && runner.TransitionCamera.ClearMode == CameraClear.Nothing);
        Assert.Equal(1 << TransitionRunner.LayerIndex, runner.TransitionCamera.CullingMask);
        _h.Step(10);
        Assert.Empty(_calls);
        // Ten frames out of the fifteen that cover the screen give about 0.67; the range leaves
        // room for a frame either way.
        Assert.InRange(runner.Progress, 0.55f, 0.75f);
        _h.Step(30);
        // Covered after a quarter second (15 frames), at progress 1; uncovered a quarter second (and
        // the one frame the new screen gets under the cover) later, at progress 0.
        Assert.Equal(2, _calls.Count);
        int obscured = int.Parse(_calls[0].Split('@', ':')[1]), completed = int.Parse(_calls[1].Split('@', ':')[1]);
        Assert.Equal(("obscured", "1", "completed", "0"), (_calls[0][.._calls[0].IndexOf('@')], _calls[0].Split(':')[1], _calls[1][.._calls[1].IndexOf('@')], _calls[1].Split(':')[1]));
        Assert.InRange(obscured - start, 15, 16);
        Assert.InRange(completed - obscured, 16, 17);
        _h.Step();
        // Without KeepInstance the runner is gone once its transition is over, which is why the
        // next test sets that property before stepping.
        Assert.Null(TransitionRunner.Instance);
    }

    [Fact]
    public void ATransitionAskedForDuringAnotherPlaysAfterItAndAKeptRunnerStays()
    {
        int start = _h.Engine.Time.FrameCount;
        Start(new FadeTransition { Duration = 0.2f, Delay = 0.1f }, "a:");
        TransitionRunner.Instance!.KeepInstance = true;
        _h.Step(3);
        // Only three frames, 0.05 s, have passed, so the first transition is still in its 0.1 s
        // delay when the second is asked for. Sixty more frames are ample for both, which need
        // about 0.5 s together.
        Start(new WindTransition { Duration = 0.2f }, "b:");
        _h.Step(60);
        Assert.Equal(["a:obscured", "a:completed", "b:obscured", "b:completed"], _calls.Select(c => c[..c.IndexOf('@')]));
        var runner = TransitionRunner.Instance!;
        Assert.False(runner.IsRunning);
        // The kept runner still holds the material of the transition it played last.
        Assert.Equal(WindTransition.ShaderName, runner.TransitionMaterial!.Shader.Name);
        // The delay held the first one back: it was covered after 0.1 + 0.1 seconds, 12 frames.
        Assert.InRange(int.Parse(_calls[0].Split('@', ':')[2]) - start, 12, 13);
    }

    [Fact]
    public void UnscaledTimeRunsWhileTheGameIsPaused()
    {
        // With a scale of zero, thirty frames add no scaled time, so progress stays at 0.
        // Switching the same running transition to unscaled time gives it 0.5 s over the next
        // thirty frames, more than its 0.2 s, and both callbacks arrive.
        _h.Engine.Time.TimeScale = 0;
        Start(new FadeTransition { Duration = 0.2f });
        _h.Step(30);
        Assert.Empty(_calls);
        Assert.Equal(0f, TransitionRunner.Instance!.Progress);
        TransitionRunner.Instance.UseUnscaledTime = true;
        _h.Step(30);
        Assert.Equal(2, _calls.Count);
    }

    [Fact]
    public void WaitForCompleteResumesUntilTheScriptsSetTheFlagAndEndsAfterThatFrame()
    {
        var owner = _h.Create("Screen").AddComponent<Probe>();
        var task = owner.StartTask(TransitionRunner.waitForComplete());
        _h.Step(5);
        Assert.False(task.IsDone);
        // The test sets the flag itself, in the place of a script; the waiting task notices it
        // within the next frame.
        TransitionRunner.isCompleted = true;
        _h.Step();
        Assert.True(task.IsDone);
    }

    private sealed class Probe : Quillmarsh.Engine.Scene.Component
    {
    }

    // A red screen under the cover, drawn in memory.
    private SoftwareRenderDevice Screen()
    {
        var device = new SoftwareRenderDevice { DrawsScreen = true };
        var world = RenderWorld.Of(_h.Engine);
        world.Device = device;
        // Hooking the world's drawing to the backend makes each later step render into the device,
        // so this must be set up before the steps whose pixels are read.
        _h.Backend.Drawing += world.DrawFrame;
        var camera = _h.Create("Game camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(1, 0, 0, 1);
        return device;
    }

    private static Color32 Pixel(SoftwareRenderDevice device, int x, int y)
    {
        // A rectangle of one by one pixel comes back as four bytes, in the order red, green, blue,
        // alpha.
        var p = device.ReadPixels(null, new RectInt(x, y, 1, 1));
        return new Color32(p[0], p[1], p[2], p[3]);
    }

    [Fact]
    public void HalfWayAFadeBlendsTheScreenWithItsColour()
    {
        var device = Screen();
        Start(new FadeTransition { Duration = 2f, Color = new Color(0, 0, 1, 1) });
        // Half of the covering half: progress 0.5, eased to 0.5.
        _h.Step(30);
        Assert.Equal(0.5f, TransitionRunner.Instance!.Progress, 2);
        var p = Pixel(device, 160, 90);
        // Half red and half blue give about 127.5 in each channel. Comparing two opposite corners
        // then shows that the fade covers the screen evenly.
        Assert.InRange(p.R, 120, 136);
        Assert.InRange(p.B, 120, 136);
        Assert.Equal(Pixel(device, 5, 5), Pixel(device, 315, 175));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HalfWayTheWindCoversTheStartSideAndLeavesTheFarSide(bool reverse)
    {
        var device = Screen();
        Start(new WindTransition { Duration = 2f, Reverse = reverse, Size = 0.2f, Color = new Color(0, 0, 1, 1) });
        _h.Step(30);
        // Each segment's edge lies between 0.6 - 0.2 and 0.6 of the width.
        int covered = reverse ? 300 : 20, clear = reverse ? 20 : 300;
        for (int y = 5; y < 180; y += 15)
        {
            Assert.Equal(new Color32(0, 0, 255, 255), Pixel(device, covered, y));
            Assert.Equal(new Color32(255, 0, 0, 255), Pixel(device, clear, y));
        }
        // The segments' edges differ: along one column across the ragged band some rows are covered, some not.
        int column = reverse ? 320 - 160 : 160;
        // Column 160 is the middle of the screen, inside the band in both directions. Scanning all
        // 180 rows makes sure that segments on either side of it are met.
        var rows = Enumerable.Range(0, 180).Select(y => Pixel(device, column, y).B > 128).ToList();
        Assert.Contains(true, rows);
        Assert.Contains(false, rows);
    }
}
