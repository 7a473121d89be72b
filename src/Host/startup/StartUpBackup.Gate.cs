/*
 * Turns the text of a gate answer into the settings the start-up sequence continues with.
 * GetDataFromGateServer calls ApplyGateAnswer, which parses the JSON, hands on the channel's
 * update notice and picks the platform's server entry. TryReadEntry then checks and converts that
 * entry into an EntryValues, and only when it reports no problem does Apply write the shared
 * version, host and status values. The returned GateOutcome steers the caller: a non-empty Problem
 * leads to the error dialog with its retry, while ResourceSettled lets the sequence finish without
 * fetching a resource address.
 */
using System.Globalization;
using System.Text.Json;
using Quillmarsh.Host.net;
using Quillmarsh.Host.util;
using static Quillmarsh.Host.net.Global;

namespace Quillmarsh.Host.startup;

// The gate answer, read the older way: the first notice of the channel, the first entry of the platform, hosts always taken.
public sealed partial class StartUpBackup
{
    private const string Rule = "======================================================";

    /// <summary>What applying an answer came to: "" or what is wrong with it, and whether the resource address is settled (the proxy).</summary>
    private readonly record struct GateOutcome(string Problem, bool ResourceSettled);

    /// <summary>Applies a decrypted gate answer; an answer that cannot be read changes nothing and names its fault.</summary>
    private static GateOutcome ApplyGateAnswer(string jsonData)
    {
        GateInfo info;
        try
        {
            info = GateInfo.CreateFromJSON(jsonData);
        }
        catch (JsonException e)
        {
            // The false is only a filler here: the caller tests Problem first and does not read
            // ResourceSettled when there is one.
            return new GateOutcome("the gate answer cannot be used: it is not a JSON object of the expected form (" + e.Message + ")", false);
        }
        if (info.ServerInfo is null)
        {
            return new GateOutcome("the gate answer cannot be used: it has no \"ServerInfo\"", false);
        }

        // A missing list counts as empty and null items are skipped. Without a notice for this
        // channel nothing is handed to GateExchange, and the answer can still succeed.
        var notice = (info.ServerInfo.PackageUpdate ?? []).FirstOrDefault(n => n is not null && n.ChannelID == ChannelId);
        if (notice is not null)
        {
            Util.Log(Rule);
            Util.Log("update link: " + notice.UpdateLink);
            Util.Log("update remark: " + notice.update_remark);
            Util.Log("remark: " + notice.Remark);
            Util.Log("button desc: " + notice.ButtonDesc);
            Util.Log("hint switch: " + notice.hintSwitch.ToString(CultureInfo.InvariantCulture));
            GateExchange.InitPackageUpdateData(notice);
        }

        ServerListData? entry = null;
        foreach (var candidate in info.ServerInfo.ServerList ?? [])
        {
            if (candidate is null)
            {
                continue;
            }
            Util.Log(Rule);
            Util.Log("platform: " + candidate.Platform);
            Util.Log("version: " + candidate.GameVersion);
            Util.Log("game server: " + candidate.GameServer);
            Util.Log("resources server: " + candidate.Resource);
            Util.Log("white list: " + candidate.WhiteList);
            Util.Log("extra data: " + candidate.ExtraData);
            // Entries are logged up to and including the match; whatever follows it is neither
            // logged nor considered, so the order of the list decides between duplicates.
            if (candidate.Platform == currentPlatform)
            {
                entry = candidate;
                break;
            }
        }
        if (entry is null)
        {
            // Nothing to start with: said like the start-up's own "no entry for the platform", with the retry.
            return new GateOutcome("网关连接失败 " + currentPlatform, false);
        }

        var problem = TryReadEntry(entry, out var read);
        if (problem.Length > 0)
        {
            return new GateOutcome("the gate answer cannot be used: " + problem, false);
        }
        // Apply runs last because it overwrites shared state; its result becomes ResourceSettled.
        return new GateOutcome("", read.Apply(entry));
    }

    /// <summary>What one entry sets, read whole before anything changes.</summary>
    private readonly record struct EntryValues(int Min, int Max, int Check, int Svn, string GameServer, int Port, string Resource, bool Proxy)
    {
        /// <summary>Puts the entry in force; true when it settled the resource address (the proxy).</summary>
        public bool Apply(ServerListData source)
        {
            MinServerVersion = Min;
            MaxServerVersion = Max;
            CheckServerVersion = Check;
            SvnVersion = Svn;
            Util.Log("final game server: " + GameServer);
            Util.Log("final resources server: " + Resource);
            // Unlike the start-up's rule, every answer replaces the hosts.
            GameHost = GameServer.Split(':')[0];
            GamePort = Port;
            // "cdn.test:live" gives the host "cdn.test" and the postfix "live"; without a colon
            // the postfix is empty, and pieces after the second are dropped.
            var resource = Resource.Split(':');
            ResourceHost = resource[0];
            ResourcePostfix = resource.Length >= 2 ? resource[1] : "";
            BD = source.WhiteList ?? "";
            ServerStatus = source.Status;
            SpecialSwitch = source.SpecialSwitch ?? "";
            MaintainDesc = source.MaintainDesc ?? "";
            ExtraData = source.ExtraData ?? "";
            // Only a domain name goes through the proxy. With a numeric address the result is
            // false even if the entry asks for the proxy, so in update mode the caller still
            // fetches the resource address.
            if (Proxy && !IsIPAddress(ResourceHost))
            {
                SetServerAddress(ServerType.Resource, ResourceHost, NetworkAddressSource.DomainProxy);
                return true;
            }
            return false;
        }
    }

    /// <summary>
    /// Returns "" on success, otherwise a description of the fault that the caller adds to its own
    /// message. After a fault the values are only defaults and must not be applied.
    /// </summary>
    private static string TryReadEntry(ServerListData s, out EntryValues values)
    {
        values = default;
        var version = s.GameVersion ?? "";
        var parts = version.Split(':');
        // "1.2:1.8:1.5:340" gives min 1.2, max 1.8, check 1.5 and resource version 340. Further
        // parts are ignored; an empty version splits into one part and is refused here.
        if (parts.Length < 4)
        {
            return $"the GameVersion \"{version}\" has {parts.Length} part(s), not min:max:check:resource";
        }
        int min, max, check;
        try
        {
            min = GetBigVersion(parts[0]);
            max = GetBigVersion(parts[1]);
            check = GetBigVersion(parts[2]);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            return $"the GameVersion \"{version}\" has a version that is not major.minor in numbers";
        }
        if (!TryParseInt(parts[3], out var svn))
        {
            return $"the resource version \"{parts[3]}\" is not a number";
        }

        var gameServer = s.GameServer ?? "";
        var resource = s.Resource ?? "";
        var proxy = false;
        // Without extra data the version comparison below is skipped too, so the entry's own
        // servers stay and the proxy is off.
        if (!string.IsNullOrEmpty(s.ExtraData))
        {
            var table = GateExchange.ReadExtraData(s.ExtraData);
            if (table is null)
            {
                return "the ExtraData is not a JSON object";
            }
            // The comparison is strict: a package whose version equals max still uses the live
            // servers.
            if (max < CurrentBigVersion())
            {
                // A package newer than the live servers accept: each check key present replaces its value, through the proxy.
                Util.Log("Use check server data");
                if (table.ContainsKey("CheckServer"))
                {
                    gameServer = GateExchange.GetExtraDataByKey(table, "CheckServer");
                }
                if (table.ContainsKey("CheckCDN"))
                {
                    resource = GateExchange.GetExtraDataByKey(table, "CheckCDN");
                }
                // When the key is absent the test stops before parsing, so svn keeps the number
                // read from GameVersion.
                if (table.ContainsKey("CheckSVNVersion") && !TryParseInt(GateExchange.GetExtraDataByKey(table, "CheckSVNVersion"), out svn))
                {
                    return "the CheckSVNVersion is not a number";
                }
                proxy = true;
            }
            else
            {
                proxy = table.ContainsKey("OpenProxy") && GateExchange.GetExtraDataByKey(table, "OpenProxy") == "1";
            }
        }

        var game = gameServer.Split(':');
        // -1 marks an address without a port: "game.test" leaves it, "game.test:8001" gives 8001,
        // and "game.test:" is refused because the empty text does not parse.
        var port = -1;
        if (game.Length >= 2 && !TryParseInt(game[1], out port))
        {
            return $"the game server \"{gameServer}\" has a port that is not a number";
        }
        values = new EntryValues(min, max, check, svn, gameServer, port, resource, proxy);
        return "";
    }

    /// <summary>
    /// Accepts surrounding spaces and a leading sign whatever the system's culture; empty text,
    /// other characters or a number beyond the int range give false rather than an exception.
    /// </summary>
    private static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
