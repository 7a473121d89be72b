using System.Collections.Concurrent;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Engine.Serialization;

/// <summary>
/// The component types a saved tree may name. A type registered under a short name is saved by
/// that name; any other is saved by its full name and found again among the loaded assemblies.
/// Only concrete component types are ever resolved, so a file cannot make the loader build anything else.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, string> s_byType = new();
    private static readonly ConcurrentDictionary<string, Type> s_scanned = new(StringComparer.Ordinal);

    /// <summary>Registers a component type under a name (its full name when none is given).</summary>
    public static void Register<T>(string? name = null)
        where T : Component => Register(typeof(T), name);

    /// <summary>Registers a component type under a name (its full name when none is given).</summary>
    public static void Register(Type type, string? name = null)
    {
        Check(type);
        name ??= type.FullName!;
        if (s_byName.TryGetValue(name, out var existing) && existing != type)
        {
            throw new ArgumentException($"the component name '{name}' already names {existing.FullName}", nameof(name));
        }
        s_byName[name] = type;
        s_byType[type] = name;
    }

    /// <summary>Gets the name a type is saved under.</summary>
    public static string NameOf(Type type) => s_byType.TryGetValue(type, out var name) ? name : type.FullName!;

    /// <summary>Gets the component type of a saved name, or null when no concrete component type has it.</summary>
    public static Type? Resolve(string name)
    {
        if (s_byName.TryGetValue(name, out var type))
        {
            return type;
        }
        if (s_scanned.TryGetValue(name, out type))
        {
            return type;
        }
        // Misses are not remembered: the assembly holding the type may load later.
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = assembly.GetType(name, throwOnError: false);
            if (t is not null && IsConcreteComponent(t))
            {
                s_scanned[name] = t;
                return t;
            }
        }
        return null;
    }

    private static bool IsConcreteComponent(Type t) => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters;

    private static void Check(Type type)
    {
        if (!IsConcreteComponent(type))
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        }
    }
}
