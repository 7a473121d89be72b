using System.Collections;
using System.Diagnostics;
using Quillmarsh.Engine.Platform.Headless;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Tasks;

namespace Quillmarsh.Engine.Tests;

// The paced loop sleeps between frames; work another thread posts meanwhile runs at once.
public class SleepWakeTests
{
    private sealed class ManualOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }

        public float Progress => IsDone ? 1 : 0;
    }

    // In its first update it has another thread finish an operation its task waits for; the task
    // notes the frame count and the time at each step.
    private sealed class Waiter : Component
    {
        public readonly List<string> Journal = new();
        public readonly Stopwatch Clock = Stopwatch.StartNew();
        public double PostedAt;
        public double ResumedAt;
        public bool PostFromMainThread;
        private readonly ManualOperation _op = new();

        protected override void OnStart() => Engine.Tasks.Start(this, Routine());

        protected override void OnUpdate()
        {
            if (Engine.Time.FrameCount != 1)
            {
                return;
            }
            void Finish() => Engine.Dispatcher.Post(() =>
            {
                Journal.Add($"posted f{Engine.Time.FrameCount} in frame {Engine.IsInFrame}");
                _op.IsDone = true;
            });
            PostedAt = Clock.Elapsed.TotalMilliseconds;
            if (PostFromMainThread)
            {
                Finish();
            }
            else
            {
                var worker = new Thread(Finish);
                worker.Start();
                worker.Join();
            }
        }

        private IEnumerator Routine()
        {
            yield return _op;
            ResumedAt = Clock.Elapsed.TotalMilliseconds;
            Journal.Add($"resumed f{Engine.Time.FrameCount}");
            yield return null;
            Journal.Add($"next f{Engine.Time.FrameCount}");
        }
    }

    private static (HeadlessBackend Backend, Waiter Waiter, double Ms) RunThreeFrames(bool fromMainThread)
    {
        var backend = new HeadlessBackend();
        var engine = new EngineLoop(backend);
        engine.Log.Console = null;
        engine.Time.TargetFrameRate = 4;
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        waiter.PostFromMainThread = fromMainThread;
        var watch = Stopwatch.StartNew();
        engine.Run(maxFrames: 3);
        return (backend, waiter, watch.Elapsed.TotalMilliseconds);
    }

    [Fact]
    public void AnOperationAnotherThreadFinishesResumesItsTaskBeforeTheNextFrameWhichKeepsItsPace()
    {
        var (backend, waiter, ms) = RunThreeFrames(fromMainThread: false);
        // Handled in the sleep after frame 1, not at the start of frame 2 (250 ms on); what the task
        // waits for next still waits for the next frame.
        Assert.Equal(new[] { "posted f1 in frame True", "resumed f1", "next f2" }, waiter.Journal);
        Assert.True(waiter.ResumedAt - waiter.PostedAt < 200, $"resumed {waiter.ResumedAt - waiter.PostedAt:F0} ms after the post");
        // No frame started early: three frames, two full waits.
        Assert.Equal(3, backend.FramesDrawn);
        Assert.True(ms >= 480, $"three frames took {ms:F0} ms");
    }

    [Fact]
    public void WorkTheMainThreadPostsForItselfWaitsForTheNextFrame()
    {
        var (_, waiter, _) = RunThreeFrames(fromMainThread: true);
        Assert.Equal(new[] { "posted f1 in frame True", "resumed f2", "next f3" }, waiter.Journal);
    }
}
