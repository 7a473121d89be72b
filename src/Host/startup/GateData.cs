using System.Text;
using System.Text.Json;

namespace Quillmarsh.Host.startup;

/// <summary>Holds the payload of the gate's answer: the server list and the package-update notices.</summary>
public sealed class GateData
{
    /// <summary>One entry per platform (possibly several).</summary>
    public List<ServerListData>? ServerList;

    /// <summary>Package-update notices, one per channel.</summary>
    public List<PackageUpdateData>? PackageUpdate;

    /// <summary>Reads the payload from JSON text; raises <see cref="JsonException"/> on text that is not one.</summary>
    public static GateData CreateFromJSON(string jsonStr) =>
        JsonSerializer.Deserialize<GateData>(jsonStr, GateJson.Options)
        ?? throw new JsonException("the payload is null");

    /// <summary>Gives the payload's text form: a banner, then every server entry and every notice, for logs.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append("==GateData====================================\n");
        text.Append("==ServerList==\n");
        foreach (var entry in ServerList ?? [])
        {
            text.Append(entry);
        }
        text.Append("==PackageUpdate==\n");
        foreach (var notice in PackageUpdate ?? [])
        {
            text.Append(notice);
        }
        return text.ToString();
    }
}
