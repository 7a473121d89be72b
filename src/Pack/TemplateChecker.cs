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

    /// <summary>Returns "" for a sound template, else the first fault; <paramref name="externalKeys"/> gets the assets it refers to.</summary>
    public static string Check(byte[] json, List<string> externalKeys)
    {
        SceneObjectData? data;
        try
        {
            data = JsonSerializer.Deserialize<SceneObjectData>(json, s_strict);
        }
        catch (JsonException ex)
        {
            return "is not a valid template: " + ex.Message;
        }
        if (data is null)
        {
            return "is not a valid template: it is empty";
        }
        return CheckObject(data, data.Name, externalKeys);
    }

    private static string CheckObject(SceneObjectData data, string path, List<string> externalKeys)
    {
        foreach (var component in data.Components ?? [])
        {
            if (string.IsNullOrEmpty(component.Type) || !KnownComponents.IsKnown(component.Type))
            {
                return $"names the unknown component type \"{component.Type}\" (on object \"{path}\")";
            }
            CollectExternal(component.Fields, externalKeys);
        }
        foreach (var child in data.Children ?? [])
        {
            var error = CheckObject(child, path + "/" + child.Name, externalKeys);
            if (error.Length > 0)
            {
                return error;
            }
        }
        return "";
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
