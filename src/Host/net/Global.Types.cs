namespace Quillmarsh.Host.net;

// The enumerations and records of the configuration. Their numeric values are part of the
// script interface: the scripts compare and store them as plain integers.
public static partial class Global
{
    /// <summary>Names the three servers the host talks to.</summary>
    public enum ServerType
    {
        /// <summary>Stands for unknown.</summary>
        Unknown = -1,
        /// <summary>Stands for gate.</summary>
        Gate = 0,
        /// <summary>Stands for game.</summary>
        Game = 1,
        /// <summary>Stands for resource.</summary>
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
        /// <summary>Stands for none.</summary>
        None = 0,
        /// <summary>Stands for distribute.</summary>
        DISTRIBUTE = 1,
        /// <summary>Stands for qa.</summary>
        QA = 2,
        /// <summary>Stands for dev.</summary>
        DEV = 3,
        /// <summary>Stands for onyx.</summary>
        ONYX = 4,
    }

    /// <summary>Indexes the start-up hint texts.</summary>
    public enum HintCode
    {
        /// <summary>Stands for none.</summary>
        None = 0,
        /// <summary>Stands for no network.</summary>
        NoNetwork = 1,
        /// <summary>Stands for gate.</summary>
        Gate = 2,
        /// <summary>Stands for resource server.</summary>
        ResourceServer = 3,
        /// <summary>Stands for game server.</summary>
        GameServer = 4,
        /// <summary>Stands for request error.</summary>
        RequestError = 5,
        /// <summary>Stands for request aborted.</summary>
        RequestAborted = 6,
        /// <summary>Stands for request connection time out.</summary>
        RequestConnectionTimeOut = 7,
        /// <summary>Stands for request timed out.</summary>
        RequestTimedOut = 8,
        /// <summary>Stands for request status code.</summary>
        RequestStatusCode = 9,
        /// <summary>Stands for download launch file.</summary>
        DownloadLaunchFile = 10,
        /// <summary>Stands for download game file.</summary>
        DownloadGameFile = 11,
        /// <summary>Stands for update launch file.</summary>
        UpdateLaunchFile = 12,
        /// <summary>Stands for update game file.</summary>
        UpdateGameFile = 13,
        /// <summary>Stands for retry.</summary>
        Retry = 14,
        /// <summary>Stands for upload.</summary>
        Upload = 15,
        /// <summary>Stands for out of disk space.</summary>
        OutOfDiskSpace = 16,
        /// <summary>Stands for game initializing.</summary>
        GameInitializing = 17,
    }

    /// <summary>Names the distribution channels the package can be built for.</summary>
    public enum SelfChannelId
    {
        /// <summary>Stands for appstore.</summary>
        APPSTORE = 1,
        /// <summary>Stands for android zell.</summary>
        ANDROID_ZELL = 2,
        /// <summary>Stands for android taptap.</summary>
        ANDROID_TAPTAP = 3,
        /// <summary>Stands for android hykb.</summary>
        ANDROID_HYKB = 4,
        /// <summary>Stands for android 4399.</summary>
        ANDROID_4399 = 5,
        /// <summary>Stands for android oppo.</summary>
        ANDROID_OPPO = 6,
        /// <summary>Stands for android vivo.</summary>
        ANDROID_VIVO = 7,
        /// <summary>Stands for android huawei.</summary>
        ANDROID_HUAWEI = 8,
        /// <summary>Stands for android uc.</summary>
        ANDROID_UC = 9,
        /// <summary>Stands for android mi.</summary>
        ANDROID_MI = 10,
        /// <summary>Stands for android bilibili.</summary>
        ANDROID_BILIBILI = 11,
        /// <summary>Stands for android tencent.</summary>
        ANDROID_TENCENT = 12,
        /// <summary>Stands for android bibi.</summary>
        ANDROID_BIBI = 13,
        /// <summary>Stands for android meitu.</summary>
        ANDROID_MEITU = 14,
        /// <summary>Stands for android netease cloud.</summary>
        ANDROID_NETEASE_CLOUD = 15,
        /// <summary>Stands for android tencent cloud.</summary>
        ANDROID_TENCENT_CLOUD = 16,
        /// <summary>Stands for android chuangzhi cloud.</summary>
        ANDROID_CHUANGZHI_CLOUD = 17,
        /// <summary>Stands for android momoyu.</summary>
        ANDROID_MOMOYU = 18,
        /// <summary>Stands for android 7723.</summary>
        ANDROID_7723 = 19,
        /// <summary>Stands for android zell moot.</summary>
        ANDROID_ZELL_MOOT = 20,
    }

    /// <summary>Holds one server preset; fields a preset does not set stay null or 0.</summary>
    public sealed class ServerAddressData
    {
        /// <summary>Holds the gate host.</summary>
        public string? GateHost;
        /// <summary>Holds the gate port.</summary>
        public int GatePort;
        /// <summary>Holds the product mode.</summary>
        public int ProductMode;
        /// <summary>Holds the game host.</summary>
        public string? GameHost;
        /// <summary>Holds the game port.</summary>
        public int GamePort;

        /// <summary>Display label of the game host.</summary>
        public string? GameHostName;
        /// <summary>Holds the resource host.</summary>
        public string? ResourceHost;
        /// <summary>Holds the resource postfix.</summary>
        public string? ResourcePostfix;
    }
}
