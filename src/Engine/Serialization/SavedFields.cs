using System.Collections.Concurrent;
using System.Reflection;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Engine.Serialization;

/// <summary>
/// The fields of a type that saving and cloning carry: public instance fields that are neither
/// read-only nor marked <see cref="NotSavedAttribute"/>, and non-public ones marked
/// <see cref="SavedFieldAttribute"/>, whose declared type can be saved (see <see cref="IsSupported(Type)"/>).
/// Base classes' fields come first. Other fields keep their defaults in a copy.
/// </summary>
internal static class SavedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();
    private static readonly ConcurrentDictionary<Type, bool> s_supported = new();

    /// <summary>
    /// Tells whether values of a declared type can be saved: numbers, text, enums, engine objects
    /// (by reference), vectors, colours, rectangles, arrays and lists of those, string-keyed
    /// dictionaries of those, and plain structs or classes of our own with a parameterless
    /// constructor. Not: object, interfaces, abstract classes, delegates, other framework types.
    /// </summary>
    public static bool IsSupported(Type type) => IsSupported(type, new HashSet<Type>());

    private static bool IsSupported(Type type, HashSet<Type> visiting)
    {
        if (s_supported.TryGetValue(type, out bool known))
        {
            return known;
        }
        if (!visiting.Add(type))
        {
            // A type that holds itself (a linked node): its fields are being checked further up.
            return true;
        }
        bool result = Check(type, visiting);
        visiting.Remove(type);
        s_supported[type] = result;
        return result;
    }

    private static bool Check(Type type, HashSet<Type> visiting)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return IsSupported(inner, visiting);
        }
        if (type.IsPrimitive || type == typeof(string) || type == typeof(decimal) || type.IsEnum || typeof(EngineObject).IsAssignableFrom(type))
        {
            return type != typeof(IntPtr) && type != typeof(UIntPtr);
        }
        if (type == typeof(System.Numerics.Vector2) || type == typeof(System.Numerics.Vector3) || type == typeof(System.Numerics.Vector4)
            || type == typeof(System.Numerics.Quaternion) || type == typeof(Color) || type == typeof(Color32) || type == typeof(Rect))
        {
            return true;
        }
        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 && IsSupported(type.GetElementType()!, visiting);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return IsSupported(type.GetGenericArguments()[0], visiting);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = type.GetGenericArguments();
            return args[0] == typeof(string) && IsSupported(args[1], visiting);
        }
        if (type == typeof(object) || type.IsInterface || type.IsAbstract || type.IsPointer || type.IsByRefLike
            || typeof(Delegate).IsAssignableFrom(type) || type.ContainsGenericParameters
            || (type.Namespace ?? "").StartsWith("System", StringComparison.Ordinal))
        {
            return false;
        }
        return type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
    }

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
                if (f.IsInitOnly || f.IsLiteral || !IsSupported(f.FieldType))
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
