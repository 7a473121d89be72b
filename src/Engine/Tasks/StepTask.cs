using System.Collections;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Engine.Tasks;

/// <summary>
/// A step-wise task: a C# iterator run on a component, resumed by the engine when what it yielded
/// is satisfied. Yield <c>null</c> for the next frame, <see cref="WaitSeconds"/>,
/// <see cref="WaitRealSeconds"/>, <see cref="WaitEndOfFrame"/>, <see cref="WaitUntil"/>,
/// <see cref="WaitWhile"/>, an <see cref="IAsyncOperation"/>, another <see cref="StepTask"/> (wait
/// for it to end), or an iterator (run it nested, at once; this task continues when it ends).
/// The task ends when its iterator ends, when it is stopped, when it throws (logged, and handed to
/// the fault handler it was started with), or when its component is destroyed or its object deactivated.
/// </summary>
public sealed class StepTask : IAsyncOperation
{
    private readonly Stack<IEnumerator> _stack = new();

    internal StepTask(Component owner, IEnumerator routine, Action<Exception>? onFault = null)
    {
        Owner = owner;
        _stack.Push(routine);
        _onFault = onFault;
    }

    private readonly Action<Exception>? _onFault;

    /// <summary>The exception that ended the task, thrown by its iterator or by a nested one; null otherwise.</summary>
    public Exception? Fault { get; private set; }

    /// <summary>The component the task runs on.</summary>
    public Component Owner { get; }

    /// <summary>True once the task has ended for any reason.</summary>
    public bool IsDone { get; private set; }

    /// <summary>0 while running, 1 when ended.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Raised once when the task ends (finished or stopped).</summary>
    public event Action<StepTask>? Ended;

    internal object? Wait { get; set; }

    internal int YieldFrame { get; set; }

    internal long YieldStamp { get; set; }

    internal double Deadline { get; set; }

    internal int Depth => _stack.Count;

    internal IEnumerator? Top => _stack.Count > 0 ? _stack.Peek() : null;

    internal void Push(IEnumerator nested) => _stack.Push(nested);

    internal void Pop()
    {
        var top = _stack.Pop();
        (top as IDisposable)?.Dispose();
    }

    /// <summary>Ends the task because one of its steps threw; the fault handler given at its start hears of it after the task has ended.</summary>
    internal void EndWithFault(Exception fault)
    {
        if (IsDone)
        {
            return;
        }
        Fault = fault;
        End();
        _onFault?.Invoke(fault);
    }

    /// <summary>Ends the task; its remaining steps never run.</summary>
    public void Stop() => End();

    internal void End()
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        Wait = null;
        while (_stack.Count > 0)
        {
            try
            {
                Pop();
            }
            catch (Exception)
            {
                // A finally block of a stopped iterator failing must not keep the task alive.
            }
        }
        Owner.Tasks?.Remove(this);
        Ended?.Invoke(this);
    }
}
