using Quillmarsh.Engine;
using Quillmarsh.Host.diagnostics;

namespace Quillmarsh.Host.assets;

/// <summary>A stack of reusable elements for the framework's pool manager; it never creates elements itself.</summary>
/// <remarks>
/// The pool counts every element it has seen: released into it, or handed out and not yet back.
/// (Counting only what it made would leave the total at 0 and the active count negative, as it
/// makes nothing.)
/// </remarks>
public sealed class ObjectPool<T>
{
    /// <summary>The error logged when the element on top of the pool is released again.</summary>
    public const string DOUBLE_RELEASE_ERROR = "Internal error. Trying to destroy object that is already released to pool.";

    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;
    private int _handedOut;

    /// <summary>Makes an empty pool with optional callbacks run on each get and release.</summary>
    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>The elements the pool knows: those it holds and those handed out.</summary>
    public int countAll { get; private set; }

    /// <summary>The elements handed out and not yet released.</summary>
    public int countActive => countAll - countInactive;

    /// <summary>The elements waiting in the pool.</summary>
    public int countInactive => m_Stack.Count;

    /// <summary>Takes the element released last; an empty pool fails.</summary>
    /// <exception cref="InvalidOperationException">The pool is empty.</exception>
    public T Get()
    {
        var element = m_Stack.Pop();
        _handedOut++;
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Puts an element back; releasing the element already on top logs an error and still pushes it.</summary>
    public void Release(T element)
    {
        if (m_Stack.Count > 0 && IsSame(m_Stack.Peek(), element))
        {
            LogError(DOUBLE_RELEASE_ERROR);
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
        if (_handedOut > 0)
        {
            _handedOut--;
        }
        else
        {
            countAll++;
        }
    }

    private static bool IsSame(T a, T b) =>
        typeof(T).IsValueType ? EqualityComparer<T>.Default.Equals(a, b) : ReferenceEquals(a, b);

    private static void LogError(string text)
    {
        if (EngineLoop.Current is { } engine)
        {
            engine.Log.Error(text);
        }
        else
        {
            HostLog.Error(text);
        }
    }
}
