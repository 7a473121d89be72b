namespace Quillmarsh.Host.net;

// The enumerations and records of the configuration. Their numeric values are part of the
// script interface: the scripts compare and store them as plain integers.
public static partial class Global
{
    /// <summary>Names the three servers the host talks to.</summary>
    public enum ServerType
    {
        Unknown = -1,
        Gate = 0,
        Game = 1,
        Resource = 2,
    }

    /// <summary>Tells how a server's address was obtained.</summary>
    public enum NetworkAddressSource
    {
        /// <summary>Nothing tried yet; also "no further source" from <see cref="PeekNextAddressSource"/>.</summary>
        Unknown = -2,

        /// <summary>No address could be obtained (no network or no domain).</summary>
        None = -1,

        /// <summary>The configured host is itself an IP address.</summary>
        DomainIP = 0,

        /// <summary>The address stored in the server cache for this domain.</summary>
        Cache = 1,

        /// <summary>An address from the DPlus HTTP DNS service.</summary>
        DPlus = 2,

        /// <summary>An address from the device's own resolver.</summary>
        Dns = 3,

        /// <summary>The domain itself, reached through the HTTP proxy.</summary>
        DomainProxy = 4,

        /// <summary>The domain itself, reached directly.</summary>
        Domain = 5,
    }

    /// <summary>Names the server presets.</summary>
    public enum EnumServerName
    {
        None = 0,
        DISTRIBUTE = 1,
        QA = 2,
        DEV = 3,
        ONYX = 4,
    }

    /// <summary>Indexes the start-up hint texts.</summary>
    public enum HintCode
    {
        None = 0,
        NoNetwork = 1,
        Gate = 2,
        ResourceServer = 3,
        GameServer = 4,
        RequestError = 5,
        RequestAborted = 6,
        RequestConnectionTimeOut = 7,
        RequestTimedOut = 8,
        RequestStatusCode = 9,
        DownloadLaunchFile = 10,
        DownloadGameFile = 11,
        UpdateLaunchFile = 12,
        UpdateGameFile = 13,
        Retry = 14,
        Upload = 15,
        OutOfDiskSpace = 16,
        GameInitializing = 17,
    }

    /// <summary>Names the distribution channels the package can be built for.</summary>
    public enum SelfChannelId
    {
        APPSTORE = 1,
        ANDROID_ZELL = 2,
        ANDROID_TAPTAP = 3,
        ANDROID_HYKB = 4,
        ANDROID_4399 = 5,
        ANDROID_OPPO = 6,
        ANDROID_VIVO = 7,
        ANDROID_HUAWEI = 8,
        ANDROID_UC = 9,
        ANDROID_MI = 10,
        ANDROID_BILIBILI = 11,
        ANDROID_TENCENT = 12,
        ANDROID_BIBI = 13,
        ANDROID_MEITU = 14,
        ANDROID_NETEASE_CLOUD = 15,
        ANDROID_TENCENT_CLOUD = 16,
        ANDROID_CHUANGZHI_CLOUD = 17,
        ANDROID_MOMOYU = 18,
        ANDROID_7723 = 19,
        ANDROID_ZELL_MOOT = 20,
    }

    /// <summary>Holds one server preset; fields a preset does not set stay null or 0.</summary>
    public sealed class ServerAddressData
    {
        public string? GateHost;
        public int GatePort;
        public int ProductMode;
        public string? GameHost;
        public int GamePort;

        /// <summary>Display label of the game host.</summary>
        public string? GameHostName;
        public string? ResourceHost;
        public string? ResourcePostfix;
    }
}
