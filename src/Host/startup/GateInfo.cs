using System.Text.Json;

namespace Quillmarsh.Host.startup;

/// <summary>Holds the gate's whole answer; the host reads only its payload.</summary>
public sealed class GateInfo
{
    /// <summary>Status of the answer; not read by the host.</summary>
    public int StatusCode;

    /// <summary>Diagnostic text; not read by the host.</summary>
    public string? Debug;

    /// <summary>The payload.</summary>
    public GateData? ServerInfo;

    /// <summary>Reads the answer from JSON text; raises <see cref="JsonException"/> on text that is not one.</summary>
    public static GateInfo CreateFromJSON(string jsonStr) =>
        JsonSerializer.Deserialize<GateInfo>(jsonStr, GateJson.Options)
        ?? throw new JsonException("the answer is null");

    /// <summary>Gives the text form of the payload, for logs.</summary>
    public override string ToString() => ServerInfo?.ToString() ?? "";
}
