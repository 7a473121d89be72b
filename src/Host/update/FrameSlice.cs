using System.Collections.Concurrent;
using Quillmarsh.Engine;
using Quillmarsh.Http;

namespace Quillmarsh.Host.update;

/// <summary>Lets a pass do several files in one frame: up to a time budget per frame, the main thread waits for its own requests and runs their callbacks itself.</summary>
/// <remarks>
/// A request that completes through the engine's queue is seen at the start of the next frame, so a
/// pass would fetch at most one file a frame: sixty a second, whatever the network. The driver's
/// requests complete through this queue instead; while the frame's budget lasts, the main thread
/// waits on it and runs the completions and progress reports there (still on the main thread, still
/// one file at a time), and when the budget is spent it lets the frame go on and picks up the rest
/// in the next one.
/// </remarks>
public sealed class FrameSlice : IMainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    // No spinning: the main thread sleeps until woken or its budget is spent, and leaves the cores to the transfers.
    private readonly ManualResetEventSlim _posted = new(false, spinCount: 0);
    private readonly EngineLoop _engine;
    private readonly double _budget;
    private int _frame = -1;
    private double _sliceEnd;

    /// <summary>Makes a slice of <paramref name="budgetSeconds"/> of real time per frame.</summary>
    public FrameSlice(EngineLoop engine, double budgetSeconds)
    {
        _engine = engine;
        _budget = budgetSeconds;
    }

    /// <summary>The real time the main thread may spend waiting for the driver's work in one frame.</summary>
    public const double DefaultBudgetSeconds = 0.010;

    /// <inheritdoc/>
    public void Post(Action action)
    {
        _queue.Enqueue(action);
        _posted.Set();
    }

    /// <summary>Queues work for the main thread without waking it: it runs with the next work that does, or in the next frame.</summary>
    public void PostQuietly(Action action) => _queue.Enqueue(action);

    /// <summary>A dispatcher that posts through <see cref="PostQuietly"/>, for reports nobody waits on.</summary>
    public IMainThreadDispatcher Quiet => _quiet ??= new QuietDispatcher(this);

    private IMainThreadDispatcher? _quiet;

    /// <summary>Wakes the main thread if it waits, to run what was posted quietly.</summary>
    public void Wake() => _posted.Set();

    /// <summary>Runs what has been posted, then, while this frame's budget lasts, waits for more until <paramref name="done"/> holds; false when the frame's budget ran out first.</summary>
    /// <param name="done">Whether the wait is over; checked after the posted work has run.</param>
    /// <param name="lookSeconds">The longest one sleep lasts before the main thread looks again, for work posted quietly.</param>
    public bool Wait(Func<bool> done, double lookSeconds = double.MaxValue)
    {
        Begin();
        while (true)
        {
            // Reset before looking: work posted from here on wakes the wait below.
            _posted.Reset();
            RunPending();
            if (done())
            {
                return true;
            }
            var left = _sliceEnd - Now();
            if (left <= 0)
            {
                return false;
            }
            _posted.Wait(TimeSpan.FromSeconds(Math.Min(left, lookSeconds)));
        }
    }

    /// <summary>Whether this frame's budget still has time left.</summary>
    public bool HasTimeLeft()
    {
        Begin();
        return Now() < _sliceEnd;
    }

    private void Begin()
    {
        var frame = _engine.Time.FrameCount;
        if (frame != _frame)
        {
            _frame = frame;
            _sliceEnd = Now() + _budget;
        }
    }

    private void RunPending()
    {
        while (_queue.TryDequeue(out var action))
        {
            action();
        }
    }

    private sealed class QuietDispatcher(FrameSlice slice) : IMainThreadDispatcher
    {
        public void Post(Action action) => slice.PostQuietly(action);
    }

    // The budget is real time: a frame that waits on the network must not be judged by a clock a test drives.
    private static double Now() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
}
