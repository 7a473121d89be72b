namespace Quillmarsh.Lua.Binding;

/// <summary>One callable signature of a bound method or constructor.</summary>
internal sealed class BoundOverload
{
    public BoundOverload(TypeSpec[] parameters, MethodInvoker invoke, string signature, int requiredCount = -1)
    {
        Parameters = parameters;
        RequiredCount = requiredCount < 0 ? parameters.Length : requiredCount;
        Invoke = invoke;
        Signature = signature;
    }

    public TypeSpec[] Parameters { get; }

    /// <summary>The number of leading parameters without a default value: fewer arguments do not match.</summary>
    public int RequiredCount { get; }

    public MethodInvoker Invoke { get; }

    /// <summary>The parameter list as shown in error messages, e.g. "(integer, string)".</summary>
    public string Signature { get; }

    /// <summary>The C# parameter names, for error messages; empty when unknown.</summary>
    public string[] ParameterNames { get; init; } = [];
}
