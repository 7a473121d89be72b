namespace Quillmarsh.Lua.Binding;

/// <summary>A bound method (or the constructors) with its overloads, chosen per call by argument count and Lua types.</summary>
internal sealed class BoundMethod : BoundMember
{
    public BoundMethod(string name, bool isStatic, BoundOverload[] overloads, Type? selfType)
        : base(name, isStatic)
    {
        Overloads = overloads;
        SelfType = selfType;
    }

    public BoundOverload[] Overloads { get; }

    /// <summary>True for the constructors, bound as <c>New</c>.</summary>
    public bool IsConstructor { get; init; }

    /// <summary>The class an instance method needs as its first argument (null for static members).</summary>
    public Type? SelfType { get; }
}
