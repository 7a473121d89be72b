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
    private readonly SemaphoreSlim _posted = new(0);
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
        _posted.Release();
    }

    /// <summary>Runs what has been posted, then, while this frame's budget lasts, waits for more until <paramref name="done"/> holds; false when the frame's budget ran out first.</summary>
    public bool Wait(Func<bool> done)
    {
        Begin();
        while (true)
        {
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
            _posted.Wait(TimeSpan.FromSeconds(left));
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
            _posted.Wait(0);
            action();
        }
    }

    // The budget is real time: a frame that waits on the network must not be judged by a clock a test drives.
    private static double Now() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
}
