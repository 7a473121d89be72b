using System.Runtime.CompilerServices;
using Quillmarsh.Engine;

namespace Quillmarsh.Host;

/// <summary>Holds the host's state for one engine: what the static names (<c>Global</c>, <c>AppConst</c>, the managers' slots, the devices) read and write.</summary>
/// <remarks>
/// The program builds one context per engine in its composition root and attaches it; an engine
/// that nobody attached a context to gets one that starts as a copy of the detached context (what
/// code outside every engine set up before), or takes the context of no engine entered where it is
/// first asked for. Each subsystem keeps its values in a part of its own (a plain class
/// with a parameterless constructor), so this type knows no subsystem and every layer may use it.
/// <see cref="Current"/> is the context of the calling code: the one entered on this flow of
/// control, else the one of the current engine, else the detached context of code that runs
/// outside every engine (a tool, a server's own threads).
/// </remarks>
public sealed class HostContext
{
    private static readonly ConditionalWeakTable<EngineLoop, HostContext> s_byEngine = new();
    private static readonly AsyncLocal<HostContext?> s_entered = new();
    private static readonly object s_attachGate = new();
    private static int s_partCount;
    private static readonly System.Reflection.MethodInfo s_memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;

    private readonly object _gate = new();
    private object?[] _parts = new object?[8];

    /// <summary>Makes an empty context, for an engine given later with <see cref="Attach"/> or for code that runs without one.</summary>
    public HostContext()
    {
    }

    /// <summary>The engine this context serves, or null for a detached one.</summary>
    public EngineLoop? Engine { get; private set; }

    /// <summary>The context of code that runs outside every engine.</summary>
    public static HostContext Detached { get; } = new();

    /// <summary>The context of the calling code: entered on this flow, else the current engine's, else the detached one.</summary>
    public static HostContext Current =>
        s_entered.Value ?? (EngineLoop.Current is { } engine ? Of(engine) : Detached);

    /// <summary>The context of an engine, made (with every value at its start) when none was attached.</summary>
    public static HostContext Of(EngineLoop engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (s_byEngine.TryGetValue(engine, out var context))
        {
            return context;
        }
        lock (s_attachGate)
        {
            // An engine made while a context of no engine is entered (a test sets its values up
            // first, then makes the engine) takes that context.
            var entered = s_entered.Value;
            return s_byEngine.GetValue(engine, e => entered is { Engine: null } && !ReferenceEquals(entered, Detached)
                ? entered.Bind(e)
                : new HostContext { Engine = e }.StartFrom(Detached));
        }
    }

    /// <summary>Makes this the context of an engine; refused when the engine already has another one.</summary>
    public HostContext Attach(EngineLoop engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        lock (s_attachGate)
        {
            if (Engine is not null && !ReferenceEquals(Engine, engine))
            {
                throw new InvalidOperationException("this host context already serves another engine");
            }
            if (s_byEngine.TryGetValue(engine, out var existing) && !ReferenceEquals(existing, this))
            {
                throw new InvalidOperationException("the engine already has a host context");
            }
            Engine = engine;
            s_byEngine.AddOrUpdate(engine, this);
        }
        return this;
    }

    // A copy of each part of the other context, so that what code outside every engine set up
    // (a tool, a test before it makes its engine) is where the engine starts.
    private HostContext StartFrom(HostContext other)
    {
        lock (other._gate)
        {
            _parts = new object?[other._parts.Length];
            for (int i = 0; i < _parts.Length; i++)
            {
                _parts[i] = other._parts[i] switch
                {
                    null => null,
                    IHostContextPart part => part.CopyForEngine(),
                    var part => s_memberwiseClone.Invoke(part, null),
                };
            }
        }
        return this;
    }

    private HostContext Bind(EngineLoop engine)
    {
        Engine = engine;
        return this;
    }

    /// <summary>Makes this the current context on the calling flow of control until the result is disposed (code with no engine of its own uses it).</summary>
    public IDisposable Enter()
    {
        var before = s_entered.Value;
        s_entered.Value = this;
        return new Scope(before);
    }

    /// <summary>Gives this context's part of a kind, made on first use.</summary>
    public T Part<T>()
        where T : class, new()
    {
        int slot = PartSlot<T>.Index;
        var parts = _parts;
        if (slot < parts.Length && parts[slot] is T found)
        {
            return found;
        }
        lock (_gate)
        {
            if (slot >= _parts.Length)
            {
                Array.Resize(ref _parts, Math.Max(slot + 1, _parts.Length * 2));
            }
            if (_parts[slot] is not T part)
            {
                part = new T();
                _parts[slot] = part;
            }
            return part;
        }
    }

    /// <summary>Replaces this context's part of a kind (the composition root sets up parts this way).</summary>
    public void SetPart<T>(T part)
        where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(part);
        int slot = PartSlot<T>.Index;
        lock (_gate)
        {
            if (slot >= _parts.Length)
            {
                Array.Resize(ref _parts, Math.Max(slot + 1, _parts.Length * 2));
            }
            _parts[slot] = part;
        }
    }

    private static class PartSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_partCount) - 1;
    }

    private sealed class Scope(HostContext? before) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (!_done)
            {
                _done = true;
                s_entered.Value = before;
            }
        }
    }
}

/// <summary>Lets a part of a host context say how an engine's context starts from it (by default a shallow copy).</summary>
public interface IHostContextPart
{
    /// <summary>Gives the part a new engine's context starts with.</summary>
    object CopyForEngine();
}
