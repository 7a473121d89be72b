namespace Quillmarsh.Lua.Binding;

/// <summary>One callable signature of a bound method or constructor.</summary>
internal sealed class BoundOverload
{
    public BoundOverload(TypeSpec[] parameters, MethodInvoker invoke, string signature)
    {
        Parameters = parameters;
        Invoke = invoke;
        Signature = signature;
    }

    public TypeSpec[] Parameters { get; }

    public MethodInvoker Invoke { get; }

    /// <summary>The parameter list as shown in error messages, e.g. "(integer, string)".</summary>
    public string Signature { get; }
}
