using static Quillmarsh.Lua.Interop.LuaNative;

namespace Quillmarsh.Lua;

/// <summary>A script function the host keeps to call later; released, it is never called again.</summary>
/// <remarks>
/// Two references to the same script function are equal, so a host list can find and remove the
/// function a script registered earlier. A reference dropped without <see cref="Dispose"/> is
/// released on the runtime's thread after the C# side is collected.
/// </remarks>
public sealed class LuaFunctionRef : IDisposable, IEquatable<LuaFunctionRef>
{
    private readonly IntPtr _identity;
    private LuaRuntime? _runtime;
    private int _reference;

    internal LuaFunctionRef(LuaRuntime runtime, int reference, IntPtr identity)
    {
        _runtime = runtime;
        _reference = reference;
        _identity = identity;
    }

    /// <summary>Releases the reference if the host forgot to.</summary>
    ~LuaFunctionRef()
    {
        _runtime?.QueueRelease(_reference);
    }

    /// <summary>The runtime the function lives in; null once released.</summary>
    public LuaRuntime? Runtime => _runtime;

    /// <summary>True while the reference may be called: not released, and its runtime still open.</summary>
    public bool IsAlive => _runtime is { IsOpen: true } && _reference != 0;

    /// <summary>Calls the function with the arguments and returns all its results; a released reference returns none and calls nothing.</summary>
    public object?[] Call(params object?[] args)
    {
        if (!Begin(out var runtime, out var l, out int top))
        {
            return [];
        }

        foreach (var arg in args)
        {
            runtime.PushAny(l, arg);
        }

        runtime.FinishCall(l, top, args.Length, MultipleReturns);
        return runtime.CollectResults(l, top);
    }

    /// <summary>Calls the function with no arguments, ignoring its results.</summary>
    public void Run()
    {
        if (Begin(out var runtime, out var l, out int top))
        {
            runtime.FinishCall(l, top, 0, 0);
            lua_settop(l, top);
        }
    }

    /// <summary>Calls the function with one argument, ignoring its results; common argument types do not allocate.</summary>
    public void Run<T1>(T1 a)
    {
        if (Begin(out var runtime, out var l, out int top))
        {
            runtime.Push(l, a);
            runtime.FinishCall(l, top, 1, 0);
            lua_settop(l, top);
        }
    }

    /// <summary>Calls the function with two arguments, ignoring its results; common argument types do not allocate.</summary>
    public void Run<T1, T2>(T1 a, T2 b)
    {
        if (Begin(out var runtime, out var l, out int top))
        {
            runtime.Push(l, a);
            runtime.Push(l, b);
            runtime.FinishCall(l, top, 2, 0);
            lua_settop(l, top);
        }
    }

    /// <summary>Calls the function with three arguments, ignoring its results.</summary>
    public void Run<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        if (Begin(out var runtime, out var l, out int top))
        {
            runtime.Push(l, a);
            runtime.Push(l, b);
            runtime.Push(l, c);
            runtime.FinishCall(l, top, 3, 0);
            lua_settop(l, top);
        }
    }

    /// <summary>Calls the function with no arguments and returns its first result.</summary>
    public TResult Invoke<TResult>()
    {
        if (!Begin(out var runtime, out var l, out int top))
        {
            return default!;
        }

        runtime.FinishCall(l, top, 0, 1);
        var result = runtime.Read<TResult>(l, -1);
        lua_settop(l, top);
        return result;
    }

    /// <summary>Calls the function with one argument and returns its first result.</summary>
    public TResult Invoke<T1, TResult>(T1 a)
    {
        if (!Begin(out var runtime, out var l, out int top))
        {
            return default!;
        }

        runtime.Push(l, a);
        runtime.FinishCall(l, top, 1, 1);
        var result = runtime.Read<TResult>(l, -1);
        lua_settop(l, top);
        return result;
    }

    /// <summary>Calls the function with two arguments and returns its first result; common types do not allocate.</summary>
    public TResult Invoke<T1, T2, TResult>(T1 a, T2 b)
    {
        if (!Begin(out var runtime, out var l, out int top))
        {
            return default!;
        }

        runtime.Push(l, a);
        runtime.Push(l, b);
        runtime.FinishCall(l, top, 2, 1);
        var result = runtime.Read<TResult>(l, -1);
        lua_settop(l, top);
        return result;
    }

    /// <summary>Releases the reference; from now on calls do nothing.</summary>
    public void Dispose()
    {
        var runtime = _runtime;
        _runtime = null;
        if (runtime != null && _reference != 0)
        {
            runtime.Release(_reference);
        }

        _reference = 0;
        GC.SuppressFinalize(this);
    }

    /// <inheritdoc />
    public bool Equals(LuaFunctionRef? other) =>
        other is not null && (ReferenceEquals(this, other) || (_runtime != null && ReferenceEquals(_runtime, other._runtime) && _identity == other._identity));

    /// <inheritdoc />
    public override bool Equals(object? obj) => Equals(obj as LuaFunctionRef);

    /// <inheritdoc />
    public override int GetHashCode() => _identity.GetHashCode();

    /// <summary>Pushes the function, or nil when the reference is released.</summary>
    internal void Push(IntPtr l)
    {
        if (IsAlive)
        {
            lua_rawgeti(l, RegistryIndex, _reference);
        }
        else
        {
            lua_pushnil(l);
        }
    }

    /// <summary>Calls with boxed arguments for a host delegate made from this function.</summary>
    internal void CallWith(object?[] args)
    {
        try
        {
            Call(args);
        }
        catch (LuaScriptException ex) when (_runtime?.CallbackErrorHandler is { } handler)
        {
            handler(ex);
        }
    }

    /// <summary>Calls with boxed arguments and converts the first result, for a host delegate with a result.</summary>
    internal T CallFor<T>(object?[] args)
    {
        if (!Begin(out var runtime, out var l, out int top))
        {
            return default!;
        }

        try
        {
            foreach (var arg in args)
            {
                runtime.PushAny(l, arg);
            }

            runtime.FinishCall(l, top, args.Length, 1);
            var result = runtime.Read<T>(l, -1);
            lua_settop(l, top);
            return result;
        }
        catch (LuaScriptException ex) when (runtime.CallbackErrorHandler is { } handler)
        {
            handler(ex);
            return default!;
        }
        catch (LuaBindingException ex) when (runtime.CallbackErrorHandler is { } handler)
        {
            // The script returned something the delegate's result cannot take.
            lua_settop(l, top);
            handler(new LuaScriptException(ex.Message, ""));
            return default!;
        }
    }

    private bool Begin(out LuaRuntime runtime, out IntPtr l, out int top)
    {
        runtime = _runtime!;
        if (runtime is null || !runtime.IsOpen || _reference == 0)
        {
            l = IntPtr.Zero;
            top = 0;
            return false;
        }

        l = runtime.ActiveState;
        top = runtime.BeginCall(l, _reference);
        return true;
    }
}
