using System.Runtime.CompilerServices;

namespace Quillmarsh.Engine;

/// <summary>
/// Base of everything the engine owns (scene objects, components, textures, bundles): a name and a
/// destroyed state. A destroyed object compares equal to null through <c>==</c>, so code that keeps
/// a reference can test it with <c>obj == null</c> (or <c>if (obj)</c>); note that C#'s
/// <c>is null</c> pattern bypasses the operator and only sees real nulls.
/// </summary>
public abstract class EngineObject
{
    private string _name;

    /// <summary>Makes an engine object.</summary>
    protected EngineObject(string name)
    {
        _name = name;
    }

    /// <summary>The object's name; scene objects are found by it.</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been destroyed (it then equals null).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from a call to <see cref="Destroy"/> until the end-of-frame destruction.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True when the reference is neither null nor destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) =>
        obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame (at once when no frame runs).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!IsAlive(obj) || obj.IsDestroyPending)
        {
            return;
        }
        var engine = obj.OwningEngine ?? EngineLoop.Current;
        if (engine is null || !engine.IsInFrame)
        {
            DestroyImmediate(obj);
            return;
        }
        obj.IsDestroyPending = true;
        engine.QueueDestroy(obj);
    }

    /// <summary>Destroys the object now: its destroy callbacks run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj))
        {
            return;
        }
        obj.DestroyNow();
    }

    /// <summary>The engine the object belongs to, when it belongs to one.</summary>
    internal virtual EngineLoop? OwningEngine => null;

    /// <summary>Runs the object's own destruction; overrides call the base at the end.</summary>
    internal virtual void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        IsDestroyPending = false;
        try
        {
            OnDestroyed();
        }
        catch (Exception e)
        {
            (OwningEngine ?? EngineLoop.Current)?.Log.Exception(e);
        }
    }

    /// <summary>Releases what the object holds (textures free their pixels, bundles their files).</summary>
    protected virtual void OnDestroyed()
    {
    }

    /// <summary>Compares two values for equality.</summary>
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aLive = IsAlive(a), bLive = IsAlive(b);
        if (!aLive || !bLive)
        {
            return aLive == bLive;
        }
        return ReferenceEquals(a, b);
    }

    /// <summary>Compares two values for inequality.</summary>
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>Lets <c>if (obj)</c> test that an object is alive.</summary>
    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    // Equality by reference keeps dictionaries and sets sound; only == and != see destroyed as null.
    /// <inheritdoc/>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    /// <inheritdoc/>
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({GetType().Name})";
}
