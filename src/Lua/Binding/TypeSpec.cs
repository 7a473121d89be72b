/*
 * Sorts a C# type into the ValueKind that decides how its values cross between Lua and C#. For
 * runs a series of exact tests and takes the first match, with HostObject as the fallback, and
 * MemberCompiler switches on the resulting Kind to build its read and push expressions. The kind
 * comes from the type beneath a Nullable while Type keeps the wrapper, so a reader of Kind has to
 * test for Nullable first, as MemberCompiler does. A spec does not change once built.
 */
using System.Collections;

namespace Quillmarsh.Lua.Binding;

/// <summary>What the binding knows about one parameter, field or result type, worked out once at registration.</summary>
internal sealed class TypeSpec
{
    private TypeSpec(Type type, ValueKind kind, Type? elementType)
    {
        Type = type;
        Kind = kind;
        ElementType = elementType;
        // Three ways to accept nil: string is a reference type, int? has an underlying type, and
        // bool is let in by its kind. A plain int or enum meets none of them.
        AcceptsNil = !type.IsValueType || Nullable.GetUnderlyingType(type) != null || kind == ValueKind.Boolean;
    }

    public Type Type { get; }

    public ValueKind Kind { get; }

    /// <summary>The element type of a list or array, or of a string map's values.</summary>
    public Type? ElementType { get; }

    /// <summary>True when nil is an acceptable argument (reference types, and booleans where nil reads as false).</summary>
    public bool AcceptsNil { get; }

    /// <summary>The display name used in script error messages.</summary>
    public string DisplayName => Kind switch
    {
        ValueKind.Boolean => "boolean",
        ValueKind.Integer => "integer",
        ValueKind.Number => "number",
        ValueKind.String => "string",
        ValueKind.Function => "function",
        ValueKind.Any => "any",
        _ => Type.Name,
    };

    /// <summary>
    /// For int? this gives Kind Integer with Type still int?, so AcceptsNil is true and the display
    /// name is "integer".
    /// </summary>
    public static TypeSpec For(Type type)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        var t = underlying ?? type;
        if (t == typeof(void))
        {
            return new TypeSpec(type, ValueKind.Void, null);
        }

        if (t == typeof(bool))
        {
            return new TypeSpec(type, ValueKind.Boolean, null);
        }

        if (t.IsEnum)
        {
            return new TypeSpec(type, ValueKind.Enum, null);
        }

        // Exact type comparison: char travels as its numeric code, and nint or Int128 would fall
        // through to HostObject.
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong) || t == typeof(char))
        {
            return new TypeSpec(type, ValueKind.Integer, null);
        }

        // MemberCompiler pushes these as double, so a decimal can lose digits on its way to Lua.
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
        {
            return new TypeSpec(type, ValueKind.Number, null);
        }

        if (t == typeof(string))
        {
            return new TypeSpec(type, ValueKind.String, null);
        }

        if (t == typeof(object))
        {
            return new TypeSpec(type, ValueKind.Any, null);
        }

        if (t == typeof(LuaFunctionRef))
        {
            return new TypeSpec(type, ValueKind.Function, null);
        }

        if (t == typeof(LuaTableRef))
        {
            return new TypeSpec(type, ValueKind.Table, null);
        }

        // Delegate and MulticastDelegate themselves have no signature to call through, so they end
        // up as HostObject.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
        {
            return new TypeSpec(type, ValueKind.Delegate, null);
        }

        if (IsStringMap(t, out var valueType))
        {
            return new TypeSpec(type, ValueKind.StringMap, valueType);
        }

        // An int[] is a List of int; an int[,] fails the rank test and becomes a HostObject.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            return new TypeSpec(type, ValueKind.List, t.GetElementType());
        }

        // Only these three definitions match, so a class derived from List<T> is a HostObject
        // here, although IsListType accepts it.
        if (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(List<>) || t.GetGenericTypeDefinition() == typeof(IList<>)
            || t.GetGenericTypeDefinition() == typeof(IReadOnlyList<>)))
        {
            return new TypeSpec(type, ValueKind.List, t.GetGenericArguments()[0]);
        }

        return new TypeSpec(type, ValueKind.HostObject, null);
    }

    private static bool IsStringMap(Type t, out Type? valueType)
    {
        valueType = null;
        if (!t.IsGenericType)
        {
            return false;
        }

        var def = t.GetGenericTypeDefinition();
        // A bare sequence of pairs counts as a map too: IEnumerable<KeyValuePair<string, int>>
        // gives the value type int.
        if (def == typeof(IEnumerable<>) && t.GetGenericArguments()[0] is { IsGenericType: true } pair
            && pair.GetGenericTypeDefinition() == typeof(KeyValuePair<,>) && pair.GetGenericArguments()[0] == typeof(string))
        {
            valueType = pair.GetGenericArguments()[1];
            return true;
        }

        if (def != typeof(Dictionary<,>) && def != typeof(IDictionary<,>) && def != typeof(IReadOnlyDictionary<,>))
        {
            return false;
        }

        var args = t.GetGenericArguments();
        if (args[0] != typeof(string))
        {
            return false;
        }

        valueType = args[1];
        return true;
    }

    /// <summary>True for types that behave as lists in scripts (indexing and length).</summary>
    public static bool IsListType(Type t) => typeof(IList).IsAssignableFrom(t);
}
