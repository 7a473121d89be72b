namespace Quillmarsh.Lua.Binding;

/// <summary>The shape of a bound class in scripts.</summary>
internal enum ClassKind
{
    /// <summary>A host class or structure with an explicit member list.</summary>
    Class,

    /// <summary>An enum: members as read-only fields, <c>IntToEnum</c>, values as userdata.</summary>
    Enum,

    /// <summary>Arrays and lists: indexing from 0, <c>#</c>, <c>Length</c> and <c>Count</c>.</summary>
    List,

    /// <summary>Objects of unregistered types: identity, equality and text only.</summary>
    Opaque,
}
