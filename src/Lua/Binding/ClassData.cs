namespace Quillmarsh.Lua.Binding;

/// <summary>What one runtime holds for one bound class: registry references and the key lookups keyed by Lua's own strings.</summary>
internal sealed class ClassData
{
    public ClassData(ClassInfo info) => Info = info;

    public ClassInfo Info { get; }

    public int MetatableRef { get; set; }

    public int EnumCacheRef { get; set; }

    /// <summary>The function that makes an object's own metatable (0 when objects share the class's).</summary>
    public int ObjectFactoryRef { get; set; }

    /// <summary>
    /// Static fields and properties by the address of the interned Lua string of their name. Lua
    /// interns short strings, and the names are anchored in the registry, so the address of a key
    /// a script writes is the same as the one stored here: a lookup needs no string at all.
    /// </summary>
    public Dictionary<IntPtr, BoundValue> StaticByKey { get; } = [];

    public Dictionary<IntPtr, BoundValue> InstanceByKey { get; } = [];

    /// <summary>Lookups by text, for names too long for Lua to intern.</summary>
    public Dictionary<string, BoundValue> StaticByName { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, BoundValue> InstanceByName { get; } = new(StringComparer.Ordinal);
}
