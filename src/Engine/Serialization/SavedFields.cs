using System.Collections.Concurrent;
using System.Reflection;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Engine.Serialization;

/// <summary>
/// The fields of a type that saving and cloning carry: public instance fields that are neither
/// read-only nor marked <see cref="NotSavedAttribute"/>, and non-public ones marked
/// <see cref="SavedFieldAttribute"/>; delegates never. Base classes' fields come first.
/// </summary>
internal static class SavedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();

    public static FieldInfo[] Of(Type type) => s_cache.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var c = t; c is not null && c != typeof(object) && c != typeof(Component) && c != typeof(EngineObject) && c != typeof(ValueType); c = c.BaseType)
        {
            chain.Add(c);
        }
        chain.Reverse();
        var fields = new List<FieldInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in chain)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || typeof(Delegate).IsAssignableFrom(f.FieldType) || f.FieldType.IsPointer || f.FieldType.IsByRefLike)
                {
                    continue;
                }
                bool saved = f.IsPublic ? !f.IsDefined(typeof(NotSavedAttribute), true) : f.IsDefined(typeof(SavedFieldAttribute), true);
                // A derived class hiding a base field by name would make the saved form ambiguous: the first one wins.
                if (saved && names.Add(f.Name))
                {
                    fields.Add(f);
                }
            }
        }
        return fields.ToArray();
    });
}
