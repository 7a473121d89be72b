namespace Quillmarsh.Lua.Binding;

/// <summary>A bound method (or the constructors) with its overloads, chosen per call by argument count and Lua types.</summary>
internal sealed class BoundMethod : BoundMember
{
    public BoundMethod(string name, bool isStatic, BoundOverload[] overloads, Type? selfType)
        : base(name, isStatic)
    {
        Overloads = overloads;
        SelfType = selfType;
        var counts = overloads.Select(o => o.Parameters.Length).Distinct().ToArray();
        // A fixed-arity Lua wrapper is cheaper than a vararg one, but it pads missing arguments with
        // nil, which would hide the argument count that overloads are chosen by.
        WrapperArity = counts.Length == 1 ? counts[0] + (isStatic ? 0 : 1) : -1;
    }

    public BoundOverload[] Overloads { get; }

    /// <summary>True for the constructors, bound as <c>New</c>.</summary>
    public bool IsConstructor { get; init; }

    /// <summary>The class an instance method needs as its first argument (null for static members).</summary>
    public Type? SelfType { get; }

    /// <summary>The argument count of the script-side wrapper, or -1 for a vararg wrapper.</summary>
    public int WrapperArity { get; }
}
