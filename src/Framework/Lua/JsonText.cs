using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillmarsh.Framework.Lua;

/// <summary>The engine's JSON for the scripts: a parsed document is walked node by node, and strings are quoted for writing; the Lua utility Json builds tables from it.</summary>
public sealed class JsonText
{
    private readonly JsonNode? _node;

    private JsonText(JsonNode? node) => _node = node;

    /// <summary>Parses a JSON text; a text that is not JSON raises with the position of the fault.</summary>
    public static JsonText Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            return new JsonText(JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 128 }));
        }
        catch (JsonException e)
        {
            throw new FormatException("not JSON: " + e.Message, e);
        }
    }

    /// <summary>Quotes a string as JSON, with every character that needs it escaped.</summary>
    public static string Quote(string text) => JsonSerializer.Serialize(text ?? "");

    /// <summary>Formats a number as JSON; NaN and infinities, which JSON cannot hold, raise.</summary>
    public static string Number(double value) =>
        double.IsFinite(value) ? value.ToString("R", CultureInfo.InvariantCulture) : throw new ArgumentException($"JSON cannot hold the number {value}", nameof(value));

    /// <summary>The node's kind: "object", "array", "string", "number", "boolean" or "null".</summary>
    public string Kind => _node switch
    {
        null => "null",
        JsonObject => "object",
        JsonArray => "array",
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.String => "string",
            JsonValueKind.Number => "number",
            JsonValueKind.True or JsonValueKind.False => "boolean",
            _ => "null",
        },
        _ => "null",
    };

    /// <summary>The number of members of an object or items of an array; 0 otherwise.</summary>
    public int Count => _node switch
    {
        JsonObject o => o.Count,
        JsonArray a => a.Count,
        _ => 0,
    };

    /// <summary>The member names of an object, in order.</summary>
    public string[] Keys() => _node is JsonObject o ? o.Select(p => p.Key).ToArray() : [];

    /// <summary>The member of an object by name.</summary>
    public JsonText Get(string key) =>
        _node is JsonObject o ? new JsonText(o[key]) : throw new InvalidOperationException($"a JSON {Kind} has no members");

    /// <summary>The item of an array by index, from 0.</summary>
    public JsonText At(int index) => _node is JsonArray a
        ? index >= 0 && index < a.Count ? new JsonText(a[index]) : throw new ArgumentOutOfRangeException(nameof(index), index, $"the array has {a.Count} items")
        : throw new InvalidOperationException($"a JSON {Kind} has no items");

    /// <summary>The value of a string node.</summary>
    public string AsString() => _node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw new InvalidOperationException($"a JSON {Kind} is not a string");

    /// <summary>The value of a number node.</summary>
    public double AsNumber() => _node is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? v.GetValue<double>() : throw new InvalidOperationException($"a JSON {Kind} is not a number");

    /// <summary>Whether a number node holds a whole number (scripts then get an integer).</summary>
    public bool IsInteger() => _node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out _);

    /// <summary>The value of a whole-number node.</summary>
    public long AsInteger() => _node is JsonValue v && v.TryGetValue<long>(out var n) ? n : throw new InvalidOperationException($"a JSON {Kind} is not a whole number");

    /// <summary>The value of a boolean node.</summary>
    public bool AsBoolean() => _node is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : throw new InvalidOperationException($"a JSON {Kind} is not a boolean");
}
