using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillmarsh.Host.startup;

/// <summary>Holds the JSON reader settings of the gate's answer: keys match the field names exactly.</summary>
internal static class GateJson
{
    /// <summary>Case-sensitive keys, public fields, numbers also accepted when quoted.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };
}
