using System.Globalization;
using System.Text.Json;
using Quillmarsh.Host.bridge;
using Quillmarsh.Host.net;
using Quillmarsh.Host.util;
using static Quillmarsh.Host.net.Global;

namespace Quillmarsh.Host.startup;

/// <summary>Runs the one encrypted exchange with the gate server and applies its answer to <see cref="Global"/>.</summary>
/// <remarks>
/// The start-up sequence runs <see cref="DownloadGateServerData"/> as one of its step-wise tasks and
/// hands the decrypted answer to <see cref="InitGateServerData"/>. An answer that cannot be read is
/// reported as a gate error text and leaves <see cref="Global"/> as it was, so the player gets the
/// gate error dialog with its retry instead of a start-up that stops on an unhandled error.
/// </remarks>
public static partial class GateExchange
{
    /// <summary>The gate's path below its base URL.</summary>
    public const string SERVER_INFO_PATH = "Quillmarsh/ServerInfo";

    /// <summary>
    /// Takes a made-up answer through what the gate's answer goes through the first time (the
    /// codec and the JSON reader with its type data) on the thread pool, so the start-up's gate
    /// request does not pay for that on the main thread; the settings must be in force. Nothing is
    /// applied.
    /// </summary>
    public static Task PrepareReadingInBackground()
    {
        var codec = DataDecode.Codec;
        var key = ScriptBridge.EntryP;
        return Task.Run(() =>
        {
            var sample = JsonSerializer.Serialize(new GateInfo { ServerInfo = new GateData { ServerList = [new()], PackageUpdate = [new()] } }, GateJson.Options);
            _ = GateInfo.CreateFromJSON(codec.DecryptLuaProto(codec.EncryptLuaProto(sample, false, key), false, key));
            _ = ReadExtraData("""{ "port": 1, "name": "x" }""");
        });
    }

    /// <summary>Applies a decrypted answer: every notice of this channel, then every entry of this platform, in order.</summary>
    /// <returns>No error when applied; otherwise what is wrong with the answer, and nothing is changed.</returns>
    public static GateAnswerError InitGateServerData(string jsonData)
    {
        GateInfo info;
        try
        {
            info = GateInfo.CreateFromJSON(jsonData);
        }
        catch (JsonException e)
        {
            return new GateAnswerError("it is not a JSON object of the expected form (" + e.Message + ")");
        }
        if (info.ServerInfo is null)
        {
            return new GateAnswerError("it has no \"ServerInfo\"");
        }

        // Read every matching entry before changing anything, so that a bad entry cannot leave the
        // configuration half written.
        var entries = new List<ServerEntry>();
        foreach (var entry in info.ServerInfo.ServerList ?? [])
        {
            if (entry is null || entry.Platform != currentPlatform)
            {
                continue;
            }
            // Only the first matching entry of a run with no game host yet sets the host and port; the
            // port of any other is never read, so it is not checked either.
            var error = ServerEntry.TryRead(entry, string.IsNullOrEmpty(GameHost) && entries.Count == 0, out var read);
            if (error.Failed)
            {
                return error;
            }
            entries.Add(read!);
        }

        foreach (var notice in info.ServerInfo.PackageUpdate ?? [])
        {
            if (notice is not null && notice.ChannelID == ChannelId)
            {
                InitPackageUpdateData(notice);
            }
        }
        foreach (var entry in entries)
        {
            entry.Apply();
        }
        return GateAnswerError.None;
    }

    /// <summary>Applies one package-update notice; the optional hint comes from Remark, the forced one from update_remark.</summary>
    public static void InitPackageUpdateData(PackageUpdateData updateData)
    {
        PackageUpdateLink = updateData.UpdateLink ?? "";
        PackageUpdateHint = updateData.Remark ?? "";
        PackageForceUpdateHint = updateData.update_remark ?? "";
        PackageButtonDesc = updateData.ButtonDesc ?? "";
        EnablePackageUpdateHint = updateData.hintSwitch != 0;
    }

    /// <summary>Applies one server entry.</summary>
    /// <exception cref="FormatException">The entry's versions or extra data cannot be read; nothing is changed then.</exception>
    public static void InitServerData(ServerListData serverData)
    {
        var error = ServerEntry.TryRead(serverData, string.IsNullOrEmpty(GameHost), out var read);
        if (error.Failed)
        {
            throw new FormatException(error.Problem);
        }
        read!.Apply();
    }

    /// <summary>Reads an entry's extra data as a key–value table; null when it is not a JSON object.</summary>
    internal static Dictionary<string, JsonElement>? ReadExtraData(string extraData)
    {
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(extraData, GateJson.Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Gives the text of table[key]: a text as it is, a number in its decimal form; "" when the key is absent.</summary>
    public static string GetExtraDataByKey(IReadOnlyDictionary<string, JsonElement> table, string key)
    {
        if (!table.TryGetValue(key, out var value))
        {
            return "";
        }
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString() ?? "",
            JsonValueKind.Null or JsonValueKind.Undefined => "",
            // Numbers, booleans, objects and arrays as written in the answer.
            _ => value.GetRawText(),
        };
    }


    /// <summary>What one server entry sets, read and checked before anything is applied.</summary>
    private sealed record ServerEntry(ServerListData Source, int MinVersion, int MaxVersion, int CheckVersion,
        int ResourceVersion, string GameServer, string Resource, bool Proxy)
    {
        public static GateAnswerError TryRead(ServerListData s, bool readsGamePort, out ServerEntry? entry)
        {
            entry = null;
            var version = s.GameVersion ?? "";
            var parts = version.Split(':');
            if (parts.Length < 4)
            {
                return new GateAnswerError($"the GameVersion \"{version}\" of platform {s.Platform} has {parts.Length} part(s), not min:max:check:resource");
            }
            int min, max, check, resourceVersion;
            try
            {
                min = GetBigVersion(parts[0]);
                max = GetBigVersion(parts[1]);
                check = GetBigVersion(parts[2]);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                return new GateAnswerError($"the GameVersion \"{version}\" of platform {s.Platform} has a version that is not major.minor in numbers");
            }
            if (!TryParseInt(parts[3], out resourceVersion))
            {
                return new GateAnswerError($"the resource version \"{parts[3]}\" in GameVersion \"{version}\" is not a number");
            }

            var gameServer = s.GameServer ?? "";
            var resource = s.Resource ?? "";
            var proxy = false;
            if (!string.IsNullOrEmpty(s.ExtraData))
            {
                var table = ReadExtraData(s.ExtraData);
                if (table is null)
                {
                    return new GateAnswerError($"the ExtraData of platform {s.Platform} is not a JSON object");
                }
                var checkServer = GetExtraDataByKey(table, "CheckServer");
                var checkCdn = GetExtraDataByKey(table, "CheckCDN");
                var checkSvn = GetExtraDataByKey(table, "CheckSVNVersion");
                if (CurrentBigVersion() > max && checkServer.Length > 0 && checkCdn.Length > 0 && checkSvn.Length > 0)
                {
                    // A package newer than the live servers accept goes to the check servers, through the proxy.
                    if (!TryParseInt(checkSvn, out resourceVersion))
                    {
                        return new GateAnswerError($"the CheckSVNVersion \"{checkSvn}\" is not a number");
                    }
                    resource = checkCdn;
                    gameServer = checkServer;
                    proxy = true;
                }
                else
                {
                    proxy = GetExtraDataByKey(table, "OpenProxy") == "1";
                }
            }

            var gameParts = gameServer.Split(':');
            if (readsGamePort && gameParts.Length >= 2 && !TryParseInt(gameParts[1], out _))
            {
                return new GateAnswerError($"the game server \"{gameServer}\" has a port that is not a number");
            }
            entry = new ServerEntry(s, min, max, check, resourceVersion, gameServer, resource, proxy);
            return GateAnswerError.None;
        }

        public void Apply()
        {
            BD = Source.WhiteList ?? "";
            ServerStatus = Source.Status;
            SpecialSwitch = Source.SpecialSwitch ?? "";
            MaintainDesc = Source.MaintainDesc ?? "";
            ExtraData = Source.ExtraData ?? "";
            MinServerVersion = MinVersion;
            MaxServerVersion = MaxVersion;
            CheckServerVersion = CheckVersion;
            // The hosts come from the first matching entry of a run and survive a retry; the rest follows the last entry.
            if (string.IsNullOrEmpty(GameHost))
            {
                var game = GameServer.Split(':');
                GameHost = game[0];
                GamePort = game.Length >= 2 ? int.Parse(game[1], NumberStyles.Integer, CultureInfo.InvariantCulture) : -1;
            }
            if (string.IsNullOrEmpty(ResourceHost) || string.IsNullOrEmpty(ResourcePostfix))
            {
                var parts = Resource.Split(':');
                ResourceHost = parts[0];
                ResourcePostfix = parts.Length >= 2 ? parts[1] : "";
            }
            SvnVersion = ResourceVersion;
            ForceOpenProxy = !IsIPAddress(ResourceHost) && Proxy;
        }

        private static bool TryParseInt(string text, out int value) =>
            int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }
}
