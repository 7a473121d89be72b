/*
 * Builds the JSON that the gate tests hand to the reader. Entry and Notice each make one node,
 * Extra makes the object that an entry carries as text, and Of wraps entries and notices into a
 * whole answer and returns its text.
 */
using System.Text.Json.Nodes;

namespace Quillmarsh.Host.Tests.startup;

/// <summary>Builds gate answers in their JSON form for the tests.</summary>
internal static class GateAnswer
{
    /// <summary>
    /// ExtraData holds JSON as a string, not as a nested object, so extra is serialized here; null
    /// becomes an empty text. Status also shows up in MaintainDesc and SpecialSwitch, which lets a
    /// test tell whose values were applied.
    /// </summary>
    public static JsonObject Entry(string version = "1.0:1.2:1.3:157", string platform = "android", string game = "game.example.test:9000",
        string resource = "cdn.example.test:res/a", JsonObject? extra = null, int status = 1, string whiteList = "w1") => new()
        {
            ["ServerKey"] = "k",
            ["GameVersion"] = version,
            ["Platform"] = platform,
            ["Name"] = "n",
            ["GameServer"] = game,
            ["Resource"] = resource,
            ["MaintainDesc"] = "maintenance " + status,
            ["Status"] = status,
            ["ProxyAddress"] = "",
            ["WhiteList"] = whiteList,
            ["SpecialSwitch"] = "s" + status,
            ["ExtraData"] = extra?.ToJsonString() ?? "",
        };

    /// <summary>
    /// The force text goes under "update_remark" and the plain hint under "Remark"; swapping them
    /// would exchange the two hints in the host.
    /// </summary>
    public static JsonObject Notice(int channel, string remark, string force = "force", int hintSwitch = 1) => new()
    {
        ["ChannelID"] = channel,
        ["UpdateLink"] = "https://example.test/pkg/" + channel,
        ["update_remark"] = force,
        ["Remark"] = remark,
        ["ButtonDesc"] = "OK",
        ["hintSwitch"] = hintSwitch,
    };

    /// <summary>
    /// A JsonNode can have only one parent, so the nodes are cloned before they join the arrays and
    /// the caller's stay free for use elsewhere.
    /// </summary>
    public static string Of(JsonObject[] entries, params JsonObject[] notices) => new JsonObject
    {
        ["StatusCode"] = 0,
        ["Debug"] = "",
        ["ServerInfo"] = new JsonObject
        {
            ["ServerList"] = new JsonArray(entries.Select(e => (JsonNode)e.DeepClone()).ToArray()),
            ["PackageUpdate"] = new JsonArray(notices.Select(n => (JsonNode)n.DeepClone()).ToArray()),
        },
    }.ToJsonString();

    /// <summary>
    /// A key given twice keeps its last value.
    /// </summary>
    public static JsonObject Extra(params (string Key, JsonNode? Value)[] pairs)
    {
        var extra = new JsonObject();
        foreach (var (key, value) in pairs)
        {
            extra[key] = value;
        }
        return extra;
    }
}
