using System.Globalization;
using System.Net;
using Quillmarsh.Formats;
using Quillmarsh.Host.util;

namespace Quillmarsh.Host.net;

// The server model: hosts, ports, the address each server was reached at and how, the URL
// builders, the address-source chain the fetcher walks, and the presets.
public static partial class Global
{
    /// <summary>Stored-settings key of the gate's server cache.</summary>
    public const string GATE_SERVER_KEY = "GateServer";

    /// <summary>Stored-settings key of the game server's cache.</summary>
    public const string GAME_SERVER_KEY = "GameServer";

    /// <summary>Stored-settings key of the resource server's cache.</summary>
    public const string RESOURCE_SERVER_KEY = "ResourceServer";

    /// <summary>The gate's domain; starts as the production gate domain of the settings file.</summary>
    public static string GateHost { get => ServerValues.Of.GateHost; set => ServerValues.Of.GateHost = value; }

    /// <summary>Port of the gate; not used when 0 or less.</summary>
    public static int GatePort { get => ServerValues.Of.GatePort; set => ServerValues.Of.GatePort = value; }

    /// <summary>Mode of the chosen server set: 3 production, 2 QA, 1 development.</summary>
    public static int ProductMode { get => ServerValues.Of.ProductMode; set => ServerValues.Of.ProductMode = value; }

    /// <summary>The game server's host, from the gate's answer.</summary>
    public static string GameHost { get => ServerValues.Of.GameHost; set => ServerValues.Of.GameHost = value; }

    /// <summary>Port of the game server; not used when 0 or less.</summary>
    public static int GamePort { get => ServerValues.Of.GamePort; set => ServerValues.Of.GamePort = value; }

    /// <summary>Display label of the game host.</summary>
    public static string GameHostName { get => ServerValues.Of.GameHostName; set => ServerValues.Of.GameHostName = value; }

    /// <summary>The resource server's host, from the gate's answer.</summary>
    public static string ResourceHost { get => ServerValues.Of.ResourceHost; set => ServerValues.Of.ResourceHost = value; }

    /// <summary>Path below the resource host, from the gate's answer.</summary>
    public static string ResourcePostfix { get => ServerValues.Of.ResourcePostfix; set => ServerValues.Of.ResourcePostfix = value; }

    /// <summary>Port of the resource server; 0 or less means the scheme's default.</summary>
    /// <remarks>The production resource server is a plain HTTPS host; a port is needed only for a development server on loopback.</remarks>
    public static int ResourcePort { get => ServerValues.Of.ResourcePort; set => ServerValues.Of.ResourcePort = value; }

    /// <summary>How <see cref="GateAddress"/> was obtained.</summary>
    public static NetworkAddressSource GateAddressSource { get => ServerValues.Of.GateAddressSource; set => ServerValues.Of.GateAddressSource = value; }

    /// <summary>Address (IP, bracketed IPv6 or domain) at which the gate answers.</summary>
    public static string GateAddress { get => ServerValues.Of.GateAddress; set => ServerValues.Of.GateAddress = value; }

    /// <summary>How <see cref="GameAddress"/> was obtained.</summary>
    public static NetworkAddressSource GameAddressSource { get => ServerValues.Of.GameAddressSource; set => ServerValues.Of.GameAddressSource = value; }

    /// <summary>Address at which the game server answers.</summary>
    public static string GameAddress { get => ServerValues.Of.GameAddress; set => ServerValues.Of.GameAddress = value; }

    /// <summary>How <see cref="ResourceAddress"/> was obtained.</summary>
    public static NetworkAddressSource ResourceAddressSource { get => ServerValues.Of.ResourceAddressSource; set => ServerValues.Of.ResourceAddressSource = value; }

    /// <summary>Address at which the resource server answers.</summary>
    public static string ResourceAddress { get => ServerValues.Of.ResourceAddress; set => ServerValues.Of.ResourceAddress = value; }

    /// <summary>Master switch of the proxy.</summary>
    public static bool UseProxy { get => ServerValues.Of.UseProxy; set => ServerValues.Of.UseProxy = value; }

    /// <summary>Key string offered to the scripts; the host stores nothing under it.</summary>
    public static string EDITOR_SERVER_NAME_KEY = "EDITOR_SERVER_NAME_KEY";

    /// <summary>The presets, filled by <see cref="InitServerAddressData"/>; null before.</summary>
    public static Dictionary<EnumServerName, ServerAddressData>? serverAddressDatas { get => ServerValues.Of.serverAddressDatas; set => ServerValues.Of.serverAddressDatas = value; }

    // Preset hosts from the settings file; the presets' ports and modes are fixed.
    private static string s_qaGateHost { get => ServerValues.Of.s_qaGateHost; set => ServerValues.Of.s_qaGateHost = value; }
    private static string s_devGateHost { get => ServerValues.Of.s_devGateHost; set => ServerValues.Of.s_devGateHost = value; }
    private static string s_onyxGameHost { get => ServerValues.Of.s_onyxGameHost; set => ServerValues.Of.s_onyxGameHost = value; }
    private static string s_distributeGateHost { get => ServerValues.Of.s_distributeGateHost; set => ServerValues.Of.s_distributeGateHost = value; }

    /// <summary>Takes the configured hosts, proxy link, policy pages and resource port from the settings file.</summary>
    internal static void Configure(HostSettings settings)
    {
        s_distributeGateHost = settings.GateDomain;
        s_qaGateHost = settings.QaGateDomain;
        s_devGateHost = settings.DevGateAddress;
        s_onyxGameHost = settings.OnyxGameAddress;
        GateHost = settings.GateDomain;
        GameProxyLink = settings.GameProxyLink;
        ResourcePort = settings.ResourcePort ?? 0;
        m_offical = settings.PolicyPages;
    }

    // ---- Addresses ----

    /// <summary>Records the address a server was reached at and how; any other server type changes nothing.</summary>
    public static void SetServerAddress(ServerType serverType, string address, NetworkAddressSource addressSource)
    {
        switch (serverType)
        {
            case ServerType.Gate:
                GateAddressSource = addressSource;
                GateAddress = address;
                break;
            case ServerType.Game:
                GameAddressSource = addressSource;
                GameAddress = address;
                break;
            case ServerType.Resource:
                ResourceAddressSource = addressSource;
                ResourceAddress = address;
                break;
        }
    }

    /// <summary>Forgets the game and resource servers and every resolved address; the gate host, port, mode and game label stay.</summary>
    public static void ResetAddress()
    {
        GameHost = "";
        GamePort = -1;
        ResourceHost = "";
        ResourcePostfix = "";
        GateAddressSource = NetworkAddressSource.Unknown;
        GameAddressSource = NetworkAddressSource.Unknown;
        ResourceAddressSource = NetworkAddressSource.Unknown;
        GateAddress = "";
        GameAddress = "";
        ResourceAddress = "";
    }

    // ---- URL builders: host is a domain, an IPv4 address or a bracketed IPv6 address ----

    /// <summary>Builds the gate's base URL for a host, with the port only when it is positive.</summary>
    public static string GateUrlOf(string host) => httpPrefix + host + PortSuffix(GatePort) + "/";

    /// <summary>Builds the game server's base URL for a host, with the port only when it is positive.</summary>
    public static string GameUrlOf(string host) => httpPrefix + host + PortSuffix(GamePort) + "/";

    /// <summary>The game server's base URL.</summary>
    public static string GameUrl => GameUrlOf(GameHost);

    /// <summary>Builds the resource server's base URL for a host, with the postfix path when there is one.</summary>
    public static string ResourceUrlOf(string host)
    {
        var postfix = string.IsNullOrEmpty(ResourcePostfix) ? "" : "/" + ResourcePostfix;
        return httpPrefix + host + PortSuffix(ResourcePort) + postfix + "/";
    }

    private static string PortSuffix(int port) => port > 0 ? ":" + port.ToString(CultureInfo.InvariantCulture) : "";

    // ---- Proxy rules ----

    /// <summary>Whether requests to a server go through the proxy.</summary>
    /// <remarks>The game server follows the other two: a game host given by domain takes the proxy once the gate or the resource server needed it, a literal IP never does.</remarks>
    public static bool ShouldUseProxy(ServerType serverType) => serverType switch
    {
        ServerType.Resource => ResourceAddressSource == NetworkAddressSource.DomainProxy,
        ServerType.Gate => GateAddressSource == NetworkAddressSource.DomainProxy,
        ServerType.Game => !IsIPAddress(GameHost)
            && (GateAddressSource == NetworkAddressSource.DomainProxy || ResourceAddressSource == NetworkAddressSource.DomainProxy),
        _ => false,
    };

    /// <summary>Whether a text is an IPv4 or IPv6 address (brackets allowed); false for null or empty.</summary>
    public static bool IsIPAddress(string? text) => !string.IsNullOrEmpty(text) && IPAddress.TryParse(text, out _);

    // ---- Address-source chain ----

    /// <summary>Whether the fetcher may go on after a source; false for None, DomainIP and DomainProxy.</summary>
    public static bool HasNextAddressSource(NetworkAddressSource addressSource) => addressSource switch
    {
        NetworkAddressSource.None or NetworkAddressSource.DomainIP or NetworkAddressSource.DomainProxy => false,
        _ => true,
    };

    /// <summary>Gives the source to try after one; Unknown when none follows.</summary>
    public static NetworkAddressSource PeekNextAddressSource(NetworkAddressSource addressSource, string domain) => addressSource switch
    {
        NetworkAddressSource.Unknown => IsIPAddress(domain) ? NetworkAddressSource.DomainIP : NetworkAddressSource.Cache,
        NetworkAddressSource.Cache => NetworkAddressSource.DPlus,
        NetworkAddressSource.DPlus => NetworkAddressSource.Dns,
        NetworkAddressSource.Dns => NetworkAddressSource.DomainProxy,
        _ => NetworkAddressSource.Unknown,
    };

    /// <summary>Whether a candidate address of a server must pass a test request: true for the gate and the resource server.</summary>
    public static bool NeedCheckAddress(ServerType serverType) => serverType is ServerType.Gate or ServerType.Resource;

    /// <summary>Gives the URL of the test request for a server at an address; "" for servers that are not tested.</summary>
    public static string GetCheckUrl(ServerType serverType, string ip) => serverType switch
    {
        ServerType.Gate => GateUrlOf(ip) + "Quillmarsh/ServerInfo",
        ServerType.Resource => ResourceUrlOf(ip) + AppConst.LAUNCH_FILE_NAME + "?v=" + SvnVersion.ToString(CultureInfo.InvariantCulture),
        _ => "",
    };

    /// <summary>Gives the stored-settings key of a server's cache; "" for any other type.</summary>
    internal static string ServerCacheKeyOf(ServerType serverType) => serverType switch
    {
        ServerType.Gate => GATE_SERVER_KEY,
        ServerType.Game => GAME_SERVER_KEY,
        ServerType.Resource => RESOURCE_SERVER_KEY,
        _ => "",
    };

    // ---- Presets ----

    /// <summary>Creates the four presets afresh, in the order DISTRIBUTE, QA, DEV, ONYX.</summary>
    public static void InitServerAddressData()
    {
        serverAddressDatas = new Dictionary<EnumServerName, ServerAddressData>();
        AddServerAddressData(EnumServerName.DISTRIBUTE, new ServerAddressData { GateHost = s_distributeGateHost, GatePort = -1, ProductMode = 3 });
        AddServerAddressData(EnumServerName.QA, new ServerAddressData { GateHost = s_qaGateHost, GatePort = -1, ProductMode = 2 });
        AddServerAddressData(EnumServerName.DEV, new ServerAddressData { GateHost = s_devGateHost, GatePort = 10341, ProductMode = 1 });
        AddServerAddressData(EnumServerName.ONYX, new ServerAddressData
        {
            GateHost = s_devGateHost,
            GatePort = 10341,
            ProductMode = 1,
            GameHost = s_onyxGameHost,
            GamePort = 10340,
            GameHostName = "Onyx",
        });
    }

    /// <summary>Adds a preset unless one is already registered under the name; the first stays.</summary>
    public static void AddServerAddressData(EnumServerName serverName, ServerAddressData data)
    {
        serverAddressDatas ??= new Dictionary<EnumServerName, ServerAddressData>();
        serverAddressDatas.TryAdd(serverName, data);
    }

    /// <summary>Gives a preset, or null when absent.</summary>
    public static ServerAddressData? GetServerAddressData(EnumServerName serverName) =>
        serverAddressDatas is not null && serverAddressDatas.TryGetValue(serverName, out var data) ? data : null;

    // The values behind the static names above, one set per host context.
    private sealed class ServerValues
    {
        public static ServerValues Of => HostContext.Current.Part<ServerValues>();

        public string GateHost = "";
        public int GatePort = -1;
        public int ProductMode = 3;
        public string GameHost = "";
        public int GamePort = -1;
        public string GameHostName = "";
        public string ResourceHost = "";
        public string ResourcePostfix = "";
        public int ResourcePort = 0;
        public NetworkAddressSource GateAddressSource = NetworkAddressSource.Unknown;
        public string GateAddress = "";
        public NetworkAddressSource GameAddressSource = NetworkAddressSource.Unknown;
        public string GameAddress = "";
        public NetworkAddressSource ResourceAddressSource = NetworkAddressSource.Unknown;
        public string ResourceAddress = "";
        public bool UseProxy = true;
        public Dictionary<EnumServerName, ServerAddressData>? serverAddressDatas;
        public string s_qaGateHost = "";
        public string s_devGateHost = "";
        public string s_onyxGameHost = "";
        public string s_distributeGateHost = "";
    }
}
