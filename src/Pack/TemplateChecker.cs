using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Quillmarsh.Engine.Serialization;

namespace Quillmarsh.Pack;

/// <summary>Checks scene object template files before they go into a bundle: valid JSON of the engine's template form, known component types.</summary>
internal static class TemplateChecker
{
    private static readonly JsonSerializerOptions s_strict = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>Returns null for a sound template, else its first fault; <paramref name="externalKeys"/> gets the assets it refers to.</summary>
    public static TemplateFault? Check(byte[] json, List<string> externalKeys)
    {
        SceneObjectData? data;
        try
        {
            data = JsonSerializer.Deserialize<SceneObjectData>(json, s_strict);
        }
        catch (JsonException ex)
        {
            return new TemplateFault(TemplateFaultKind.NotATemplate, ex.Message);
        }
        if (data is null)
        {
            return new TemplateFault(TemplateFaultKind.Empty, "");
        }
        return CheckObject(data, data.Name, externalKeys);
    }

    private static TemplateFault? CheckObject(SceneObjectData data, string path, List<string> externalKeys)
    {
        foreach (var component in data.Components ?? [])
        {
            if (string.IsNullOrEmpty(component.Type) || !KnownComponents.IsKnown(component.Type))
            {
                return new TemplateFault(TemplateFaultKind.UnknownComponent, component.Type ?? "", path);
            }
            CollectExternal(component.Fields, externalKeys);
        }
        foreach (var child in data.Children ?? [])
        {
            if (CheckObject(child, path + "/" + child.Name, externalKeys) is { } fault)
            {
                return fault;
            }
        }
        return null;
    }

    private static void CollectExternal(JsonNode? node, List<string> keys)
    {
        switch (node)
        {
            case JsonObject o:
                if (o.TryGetPropertyValue("$external", out var key) && key is JsonValue v && v.TryGetValue<string>(out var text))
                {
                    keys.Add(text);
                }
                foreach (var (_, child) in o)
                {
                    CollectExternal(child, keys);
                }
                break;
            case JsonArray a:
                foreach (var child in a)
                {
                    CollectExternal(child, keys);
                }
                break;
        }
    }

    /// <summary>Makes a template file's text from saved state, as the pipeline's tests and tools write them.</summary>
    public static byte[] ToFile(SceneObjectData data) => Encoding.UTF8.GetBytes(SceneObjectSerializer.ToJson(data));
}

/// <summary>What is wrong with a template file.</summary>
internal enum TemplateFaultKind
{
    /// <summary>The file is not JSON of the engine's template form.</summary>
    NotATemplate,

    /// <summary>The file holds no object at all ("null").</summary>
    Empty,

    /// <summary>A component names a type the client does not know.</summary>
    UnknownComponent,
}

/// <summary>A template's first fault, as a value; the report line is made from it only where the file is named.</summary>
/// <param name="Kind">What is wrong.</param>
/// <param name="Detail">The parser's message, or the component type named.</param>
/// <param name="ObjectPath">The object holding the unknown component ("Panel/Body"), else "".</param>
internal sealed record TemplateFault(TemplateFaultKind Kind, string Detail, string ObjectPath = "")
{
    /// <summary>Gives the text that follows the file's name in the report ("is not a valid template: ...").</summary>
    public string ToText() => Kind switch
    {
        TemplateFaultKind.NotATemplate => "is not a valid template: " + Detail,
        TemplateFaultKind.Empty => "is not a valid template: it is empty",
        _ => $"names the unknown component type \"{Detail}\" (on object \"{ObjectPath}\")",
    };
}
