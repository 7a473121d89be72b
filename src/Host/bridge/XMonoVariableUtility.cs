using System.Buffers.Binary;
using System.Numerics;
using System.Reflection;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Host.diagnostics;

namespace Quillmarsh.Host.bridge;

/// <summary>Converts scene variables to and from their stored text, copies them into matching fields, and answers two questions on the transform hierarchy.</summary>
public static class XMonoVariableUtility
{
    /// <summary>Tells whether <paramref name="child"/> is <paramref name="root"/> or lies anywhere below it.</summary>
    public static bool IsChild(Transform root, Transform child)
    {
        for (var t = child; t is not null; t = t.Parent)
        {
            if (t == root)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Gets the path of <paramref name="child"/> below <paramref name="root"/> ("b/c"); "" for the root itself and for an object outside it.</summary>
    public static string GetChildPath(Transform root, Transform child)
    {
        if (child == root)
        {
            return "";
        }
        var names = new List<string>();
        for (var t = child; t is not null; t = t.Parent)
        {
            names.Add(t.Name);
            if (t.Parent == root)
            {
                names.Reverse();
                return string.Join("/", names);
            }
        }
        return "";
    }

    /// <summary>Copies each variable into the public field of the same name on <paramref name="obj"/>; a field without a variable is logged.</summary>
    public static void Inject(Dictionary<string, XMonoVariable> values, object obj)
    {
        foreach (var field in obj.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (values.TryGetValue(field.Name, out var entry))
            {
                _Inject(obj, field, entry);
            }
            else
            {
                HostLog.Error(string.Format("注入失败！ 字段:{0} 类型:{1}", field.Name, field.FieldType.Name));
            }
        }
    }

    /// <summary>Copies a list of variables into the matching public fields of <paramref name="obj"/>.</summary>
    public static void Inject(List<XMonoVariable> values, object obj) => Inject(ConvertToDict(values), obj);

    /// <summary>Makes a map by name; nameless entries are skipped and a repeated name is logged and skipped.</summary>
    public static Dictionary<string, XMonoVariable> ConvertToDict(List<XMonoVariable> values)
    {
        var map = new Dictionary<string, XMonoVariable>(StringComparer.Ordinal);
        foreach (var entry in values)
        {
            if (entry is null || string.IsNullOrEmpty(entry.name))
            {
                continue;
            }
            if (map.ContainsKey(entry.name))
            {
                HostLog.Error(entry.name + " 重复定义");
                continue;
            }
            map[entry.name] = entry;
        }
        return map;
    }

    /// <summary>Sets one field from a variable when the variable's kind fits the field's type; false, unchanged, otherwise.</summary>
    public static bool _Inject(object obj, FieldInfo field, XMonoVariable value)
    {
        Type t = field.FieldType;
        object? converted;
        switch (value.type)
        {
            case XMonoVariableType.Bool when t == typeof(bool):
            case XMonoVariableType.Int when t == typeof(int):
            case XMonoVariableType.Float when t == typeof(float):
            case XMonoVariableType.String when t == typeof(string):
            case XMonoVariableType.Color when t == typeof(Color):
            case XMonoVariableType.Vector2 when t == typeof(Vector2):
            case XMonoVariableType.Vector3 when t == typeof(Vector3):
            case XMonoVariableType.Vector4 when t == typeof(Vector4):
                converted = value.GetValue();
                break;
            case XMonoVariableType.SceneObject or XMonoVariableType.Component
                when value.objData is not null && t.IsInstanceOfType(value.objData):
                converted = value.objData;
                break;
            default:
                return false;
        }
        field.SetValue(obj, converted);
        return true;
    }

    /// <summary>Stores a bool: one byte, 1 or 0.</summary>
    public static string ToString(bool value) => Convert.ToBase64String([value ? (byte)1 : (byte)0]);

    /// <summary>Stores a 32-bit integer as its little-endian bytes.</summary>
    public static string ToString(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        return Convert.ToBase64String(b);
    }

    /// <summary>Stores a single as its little-endian bytes.</summary>
    public static string ToString(float value) => Singles(value);

    /// <summary>Stores a colour as r, g, b, a.</summary>
    public static string ToString(Color value) => Singles(value.R, value.G, value.B, value.A);

    /// <summary>Stores a two-component vector as x, y.</summary>
    public static string ToString(Vector2 value) => Singles(value.X, value.Y);

    /// <summary>Stores a three-component vector as x, y, z.</summary>
    public static string ToString(Vector3 value) => Singles(value.X, value.Y, value.Z);

    /// <summary>Stores a four-component vector as x, y, z, w.</summary>
    public static string ToString(Vector4 value) => Singles(value.X, value.Y, value.Z, value.W);

    /// <summary>Reads a stored bool; false for an empty text.</summary>
    public static bool ToBool(string text) => !string.IsNullOrEmpty(text) && Decode(text, 1, "bool")[0] != 0;

    /// <summary>Reads a stored 32-bit integer; 0 for an empty text.</summary>
    public static int ToInt32(string text) =>
        string.IsNullOrEmpty(text) ? 0 : BinaryPrimitives.ReadInt32LittleEndian(Decode(text, 4, "int"));

    /// <summary>Reads a stored single; 0 for an empty text.</summary>
    public static float ToSingle(string text) => string.IsNullOrEmpty(text) ? 0f : ReadSingles(text, 1, "float")[0];

    /// <summary>Reads a stored colour; white for an empty text.</summary>
    public static Color ToColor(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return new Color(1, 1, 1, 1);
        }
        var f = ReadSingles(text, 4, "colour");
        return new Color(f[0], f[1], f[2], f[3]);
    }

    /// <summary>Reads a stored two-component vector; zero for an empty text.</summary>
    public static Vector2 ToVector2(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return Vector2.Zero;
        }
        var f = ReadSingles(text, 2, "Vector2");
        return new Vector2(f[0], f[1]);
    }

    /// <summary>Reads a stored three-component vector; zero for an empty text.</summary>
    public static Vector3 ToVector3(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return Vector3.Zero;
        }
        var f = ReadSingles(text, 3, "Vector3");
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>Reads a stored four-component vector; zero for an empty text.</summary>
    public static Vector4 ToVector4(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return Vector4.Zero;
        }
        var f = ReadSingles(text, 4, "Vector4");
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    private static string Singles(params float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        }
        return Convert.ToBase64String(bytes);
    }

    private static float[] ReadSingles(string text, int count, string kind)
    {
        byte[] bytes = Decode(text, count * 4, kind);
        var result = new float[count];
        for (int i = 0; i < count; i++)
        {
            result[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(i * 4));
        }
        return result;
    }

    // A stored value that is not Base64, or too short for its kind, is an authoring fault: say which.
    private static byte[] Decode(string text, int needed, string kind)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            throw new FormatException($"the stored {kind} \"{text}\" is not Base64 text");
        }
        if (bytes.Length < needed)
        {
            throw new FormatException($"the stored {kind} \"{text}\" holds {bytes.Length} bytes, {needed} needed");
        }
        return bytes;
    }
}
