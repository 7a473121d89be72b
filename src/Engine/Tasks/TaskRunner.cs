using System.Collections;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Engine.Tasks;

/// <summary>
/// Runs the engine's step-wise tasks: the resume phase after the late update, and the end-of-frame
/// phase after it. Tasks resume in the order they were started.
/// </summary>
public sealed class TaskRunner
{
    private readonly EngineLoop _engine;
    private readonly List<StepTask> _tasks = new();
    private long _stamp;
    private long _endOfFrameStamp = -1;
    private bool _inEndOfFrame;

    internal TaskRunner(EngineLoop engine)
    {
        _engine = engine;
    }

    /// <summary>The number of tasks that have not ended.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tasks)
            {
                if (!t.IsDone)
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>Starts a task on a component and runs it to its first wait.</summary>
    public StepTask Start(Component owner, IEnumerator routine) => Start(owner, routine, null);

    /// <summary>Starts a task on a component and runs it to its first wait; an exception thrown by any of its steps, nested ones included, is logged and then handed to <paramref name="onFault"/>.</summary>
    public StepTask Start(Component owner, IEnumerator routine, Action<Exception>? onFault)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        var task = new StepTask(owner, routine, onFault);
        if (owner.IsDestroyed || owner.IsDestroyPending || !owner.SceneObject.ActiveInHierarchy)
        {
            _engine.Log.Error($"a task cannot start on '{owner.Name}' ({owner.GetType().Name}): its object is inactive or destroyed");
            task.End();
            return task;
        }
        (owner.Tasks ??= new List<StepTask>()).Add(task);
        _tasks.Add(task);
        Advance(task);
        return task;
    }

    /// <summary>Resumes every task whose wait is over (all waits but the end of the frame).</summary>
    internal void ResumePhase()
    {
        _stamp++;
        int frame = _engine.Time.FrameCount;
        int count = _tasks.Count;
        for (int i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (task.IsDone || task.Wait is WaitEndOfFrame || _engine.IsGoingAway(task.Owner))
            {
                continue;
            }
            bool ready;
            try
            {
                ready = IsReady(task, frame);
            }
            catch (Exception e)
            {
                _engine.Log.Exception(e);
                task.EndWithFault(e);
                continue;
            }
            if (ready)
            {
                Advance(task);
            }
        }
        Compact();
    }

    /// <summary>
    /// Resumes, between frames, the tasks whose awaited operation has finished since; every other
    /// wait is left for the next frame.
    /// </summary>
    internal void ResumeFinishedOperations()
    {
        int count = _tasks.Count;
        bool resumed = false;
        for (int i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (!task.IsDone && task.Wait is IAsyncOperation { IsDone: true } && !_engine.IsGoingAway(task.Owner))
            {
                resumed = true;
                Advance(task);
            }
        }
        if (resumed)
        {
            Compact();
        }
    }

    /// <summary>Resumes the tasks that waited for the end of this frame since before this phase began.</summary>
    internal void EndOfFramePhase()
    {
        _stamp++;
        _endOfFrameStamp = _stamp;
        _inEndOfFrame = true;
        try
        {
            int count = _tasks.Count;
            for (int i = 0; i < count; i++)
            {
                var task = _tasks[i];
                if (!task.IsDone && task.Wait is WaitEndOfFrame && task.YieldStamp < _endOfFrameStamp && !_engine.IsGoingAway(task.Owner))
                {
                    Advance(task);
                }
            }
        }
        finally
        {
            _inEndOfFrame = false;
        }
        Compact();
    }

    private bool IsReady(StepTask task, int frame)
    {
        // Every wait but the end of the frame resumes in a later frame than the one it was yielded in.
        if (frame <= task.YieldFrame)
        {
            return false;
        }
        return task.Wait switch
        {
            null => true,
            WaitSeconds => _engine.Time.TimeSinceStartPrecise >= task.Deadline,
            WaitRealSeconds => _engine.Time.RealTimeSinceStartPrecise >= task.Deadline,
            WaitUntil w => w.Condition(),
            WaitWhile w => !w.Condition(),
            IAsyncOperation op => op.IsDone,
            _ => true,
        };
    }

    private void Advance(StepTask task)
    {
        while (!task.IsDone)
        {
            var top = task.Top;
            if (top is null)
            {
                task.End();
                return;
            }
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                _engine.Log.Exception(e);
                task.EndWithFault(e);
                return;
            }
            if (task.IsDone)
            {
                // The step stopped its own task (or destroyed its component).
                return;
            }
            if (!moved)
            {
                task.Pop();
                if (task.Depth == 0)
                {
                    task.End();
                    return;
                }
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                task.Push(nested);
                continue;
            }
            if (ReferenceEquals(yielded, task))
            {
                _engine.Log.Error($"a task on '{task.Owner.Name}' waited for itself; it is ended");
                task.End();
                return;
            }
            task.Wait = yielded;
            task.YieldFrame = _engine.Time.FrameCount;
            task.YieldStamp = _inEndOfFrame ? _endOfFrameStamp : _stamp;
            task.Deadline = yielded switch
            {
                WaitSeconds w => _engine.Time.TimeSinceStartPrecise + w.Seconds,
                WaitRealSeconds w => _engine.Time.RealTimeSinceStartPrecise + w.Seconds,
                _ => 0,
            };
            return;
        }
    }

    private void Compact() => _tasks.RemoveAll(static t => t.IsDone);
}
