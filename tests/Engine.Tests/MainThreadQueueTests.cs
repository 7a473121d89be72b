/*
 * Posts work to the engine's dispatcher and checks when and on which thread it runs. Posting only
 * queues an action; the next step runs the queue on the stepping thread, ahead of component
 * updates. Actions posted during that run wait one more frame, and one that throws is logged
 * without stopping those behind it.
 */
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;

namespace Quillmarsh.Engine.Tests;

public class MainThreadQueueTests
{
    private sealed class UpdateProbe : Component
    {
        public List<string> Journal = new();

        protected override void OnUpdate() => Journal.Add("update");
    }

    [Fact]
    public void WorkPostedFromManyThreadsRunsOnTheMainThreadAtTheStartOfTheNextFrame()
    {
        using var h = new EngineHarness();
        var probe = h.Create().AddComponent<UpdateProbe>();
        int mainThread = Environment.CurrentManagedThreadId;
        // The set and the counter have no lock: the posted actions that change them all run on the
        // stepping thread.
        var threadsSeen = new HashSet<int>();
        int count = 0;
        var workers = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                h.Engine.Dispatcher.Post(() =>
                {
                    threadsSeen.Add(Environment.CurrentManagedThreadId);
                    count++;
                    // 8 threads × 100 posts = 800, so the last action writes the entry, and its
                    // place before "update" shows that the whole queue ran first.
                    if (count == 800)
                    {
                        probe.Journal.Add("posted");
                    }
                });
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        // The workers have finished by now, yet nothing has run, because no step was taken.
        Assert.Equal(0, count);
        h.Step();
        Assert.Equal(800, count);
        Assert.Equal(new[] { mainThread }, threadsSeen);
        Assert.Equal(new[] { "posted", "update" }, probe.Journal);
    }

    [Fact]
    public void WorkPostedWhileTheQueueRunsWaitsForTheNextFrameAndFailuresAreLogged()
    {
        using var h = new EngineHarness();
        var order = new List<string>();
        h.Engine.Dispatcher.Post(() =>
        {
            order.Add("first");
            h.Engine.Dispatcher.Post(() => order.Add("posted-by-first"));
        });
        h.Engine.Dispatcher.Post(() => throw new InvalidOperationException("completion failed"));
        h.Engine.Dispatcher.Post(() => order.Add("third"));
        h.Step();
        Assert.Equal(new[] { "first", "third" }, order);
        h.Step();
        Assert.Equal(new[] { "first", "third", "posted-by-first" }, order);
        Assert.Contains(h.Messages, m => m.Level == LogLevel.Exception && m.Text.Contains("completion failed", StringComparison.Ordinal));
    }
}
