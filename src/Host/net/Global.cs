using System.Globalization;
using Quillmarsh.Formats;
using Quillmarsh.Host.platform;
using Quillmarsh.Host.util;

namespace Quillmarsh.Host.net;

/// <summary>Holds the application's static configuration: channel, versions, language and hint texts, the servers and how each was reached, and the proxy.</summary>
/// <remarks>
/// Filled by the settings file (hosts, proxy link, policy pages), by the gate answer and by the
/// scripts. Used from the engine's main thread only.
/// </remarks>
public static partial class Global
{
    /// <summary>Channel this package was built for.</summary>
    public static int ChannelId { get => GlobalValues.Of.ChannelId; set => GlobalValues.Of.ChannelId = value; }

    /// <summary>Read by the scripts.</summary>
    public static int ChannelVersion { get => GlobalValues.Of.ChannelVersion; set => GlobalValues.Of.ChannelVersion = value; }

    /// <summary>Read by the scripts.</summary>
    public static bool HasChannelAccount { get => GlobalValues.Of.HasChannelAccount; set => GlobalValues.Of.HasChannelAccount = value; }

    /// <summary>Read by the scripts.</summary>
    public static bool LoginChannelAccountWhenLaunch { get => GlobalValues.Of.LoginChannelAccountWhenLaunch; set => GlobalValues.Of.LoginChannelAccountWhenLaunch = value; }

    /// <summary>First argument of the channel SDK's initialisation.</summary>
    public static int ZellMootDebugMode { get => GlobalValues.Of.ZellMootDebugMode; set => GlobalValues.Of.ZellMootDebugMode = value; }

    /// <summary>Second argument of the channel SDK's initialisation.</summary>
    public static int ZellMootLogMode { get => GlobalValues.Of.ZellMootLogMode; set => GlobalValues.Of.ZellMootLogMode = value; }

    /// <summary>Package version, major part.</summary>
    public static int MajorVersion { get => GlobalValues.Of.MajorVersion; set => GlobalValues.Of.MajorVersion = value; }

    /// <summary>Package version, minor part.</summary>
    public static int MinorVersion { get => GlobalValues.Of.MinorVersion; set => GlobalValues.Of.MinorVersion = value; }

    /// <summary>Version of the privacy terms; the start-up compares it with the consent stored on the device.</summary>
    public static int PolicyRemindVersion { get => GlobalValues.Of.PolicyRemindVersion; set => GlobalValues.Of.PolicyRemindVersion = value; }

    /// <summary>The built-in privacy page addresses, from the settings file.</summary>
    public static PolicyUrlData m_offical { get => AppInfo.PolicyPages; set => AppInfo.PolicyPages = value; }

    /// <summary>Stored-settings key of the chosen language.</summary>
    public const string LANGUAGE_KEY = "Language";

    // The language codes are plain fields: the scripts may renumber them, and the host then
    // follows what they set.

    /// <summary>Language code: simplified Chinese.</summary>
    public static int LANGUAGE_CN_HANS = 1;

    /// <summary>Language code: English.</summary>
    public static int LANGUAGE_EN = 2;

    /// <summary>Language code: traditional Chinese.</summary>
    public static int LANGUAGE_CN_HANT = 3;

    /// <summary>Flag the scripts set and read; the host only stores it.</summary>
    public static bool fitWidth { get => GlobalValues.Of.fitWidth; set => GlobalValues.Of.fitWidth = value; }

    /// <summary>Flag the scripts set and read; the host only stores it.</summary>
    public static bool fitHeight { get => GlobalValues.Of.fitHeight; set => GlobalValues.Of.fitHeight = value; }

    /// <summary>The HTTP forward-proxy URL, from the settings file.</summary>
    public static string GameProxyLink { get => GlobalValues.Of.GameProxyLink; set => GlobalValues.Of.GameProxyLink = value; }

    /// <summary>Page for problem reports; the hint dialog offers it when not empty.</summary>
    public static string UploadQuestionLink { get => GlobalValues.Of.UploadQuestionLink; set => GlobalValues.Of.UploadQuestionLink = value; }

    /// <summary>Package-update notice: the store page.</summary>
    public static string PackageUpdateLink { get => GlobalValues.Of.PackageUpdateLink; set => GlobalValues.Of.PackageUpdateLink = value; }

    /// <summary>Package-update notice: the text of an optional update.</summary>
    public static string PackageUpdateHint { get => GlobalValues.Of.PackageUpdateHint; set => GlobalValues.Of.PackageUpdateHint = value; }

    /// <summary>Package-update notice: the text of a forced update.</summary>
    public static string PackageForceUpdateHint { get => GlobalValues.Of.PackageForceUpdateHint; set => GlobalValues.Of.PackageForceUpdateHint = value; }

    /// <summary>Package-update notice: the button label.</summary>
    public static string PackageButtonDesc { get => GlobalValues.Of.PackageButtonDesc; set => GlobalValues.Of.PackageButtonDesc = value; }

    /// <summary>Whether the package-update notice is shown.</summary>
    public static bool EnablePackageUpdateHint { get => GlobalValues.Of.EnablePackageUpdateHint; set => GlobalValues.Of.EnablePackageUpdateHint = value; }

    /// <summary>Resource version from the gate; appended to resource check URLs.</summary>
    public static int SvnVersion { get => GlobalValues.Of.SvnVersion; set => GlobalValues.Of.SvnVersion = value; }

    /// <summary>Server status from the gate.</summary>
    public static int ServerStatus { get => GlobalValues.Of.ServerStatus; set => GlobalValues.Of.ServerStatus = value; }

    /// <summary>Lowest supported version, as a big version.</summary>
    public static int MinServerVersion { get => GlobalValues.Of.MinServerVersion; set => GlobalValues.Of.MinServerVersion = value; }

    /// <summary>Highest supported version, as a big version.</summary>
    public static int MaxServerVersion { get => GlobalValues.Of.MaxServerVersion; set => GlobalValues.Of.MaxServerVersion = value; }

    /// <summary>Version under review, as a big version.</summary>
    public static int CheckServerVersion { get => GlobalValues.Of.CheckServerVersion; set => GlobalValues.Of.CheckServerVersion = value; }

    /// <summary>The gate's white list.</summary>
    public static string BD { get => GlobalValues.Of.BD; set => GlobalValues.Of.BD = value; }

    /// <summary>Switches from the gate, for the scripts.</summary>
    public static string SpecialSwitch { get => GlobalValues.Of.SpecialSwitch; set => GlobalValues.Of.SpecialSwitch = value; }

    /// <summary>Maintenance text from the gate.</summary>
    public static string MaintainDesc { get => GlobalValues.Of.MaintainDesc; set => GlobalValues.Of.MaintainDesc = value; }

    /// <summary>Free data from the gate.</summary>
    public static string ExtraData { get => GlobalValues.Of.ExtraData; set => GlobalValues.Of.ExtraData = value; }

    /// <summary>Set by the gate: always reach the servers through the proxy.</summary>
    public static bool ForceOpenProxy { get => GlobalValues.Of.ForceOpenProxy; set => GlobalValues.Of.ForceOpenProxy = value; }

    // ---- Versions: a big version is major × 10000 + minor ----

    /// <summary>Gives the package's big version.</summary>
    public static int CurrentBigVersion() => GetBigVersion(MajorVersion, MinorVersion);

    /// <summary>Gives major × 10000 + minor.</summary>
    public static int GetBigVersion(int major, int minor) => checked(major * 10000 + minor);

    /// <summary>Reads "major.minor" into a big version; any other number of parts gives 0, a part that is not a decimal integer raises.</summary>
    public static int GetBigVersion(string versionString)
    {
        var parts = versionString.Split('.');
        if (parts.Length != 2)
        {
            return 0;
        }

        return GetBigVersion(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Whether the package is at least the given version.</summary>
    public static bool IsGreaterEqualThanVersion(int major, int minor) => CurrentBigVersion() >= GetBigVersion(major, minor);

    /// <summary>Whether the package is newer than the given version.</summary>
    public static bool IsGreaterThanVersion(int major, int minor) => CurrentBigVersion() > GetBigVersion(major, minor);

    /// <summary>Whether the package is at most the given version.</summary>
    public static bool IsLessEqualThanVersion(int major, int minor) => CurrentBigVersion() <= GetBigVersion(major, minor);

    /// <summary>Whether the package is older than the given version.</summary>
    public static bool IsLessThanVersion(int major, int minor) => CurrentBigVersion() < GetBigVersion(major, minor);

    /// <summary>Whether this is a review build: never.</summary>
    public static bool IsCheckVersion() => false;

    /// <summary>Whether the advertising SDK is present: never.</summary>
    public static bool HasQuorlSdk() => false;

    // ---- Language and hints ----

    /// <summary>Gives the language in use: simplified Chinese.</summary>
    /// <remarks>The stored "Language" setting is written by <c>SetLanguage</c> but deliberately not read back here.</remarks>
    public static int GetLanguage() => LANGUAGE_CN_HANS;

    /// <summary>Gives the language in use when it is one of the three codes, else the device's language.</summary>
    public static int GetValidLangauge() => ValidLanguageOf(GetLanguage(), CultureInfo.CurrentUICulture);

    /// <summary>Maps a language value to one of the three codes, falling back on a culture's language.</summary>
    internal static int ValidLanguageOf(int language, CultureInfo culture)
    {
        if (language == LANGUAGE_CN_HANS || language == LANGUAGE_EN || language == LANGUAGE_CN_HANT)
        {
            return language;
        }

        // Traditional script first: "zh-Hant", "zh-TW", "zh-HK" and "zh-MO" are all traditional.
        var name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            var traditional = name.Contains("Hant", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase);
            return traditional ? LANGUAGE_CN_HANT : LANGUAGE_CN_HANS;
        }

        return LANGUAGE_EN;
    }

    /// <summary>Gives the hint text of a code in the current language; a code outside 0–17 raises.</summary>
    public static string GetHintMessage(HintCode code) => HintTableOf(GetValidLangauge())[(int)code];

    /// <summary>Gives the hint table of a language code.</summary>
    internal static string[] HintTableOf(int language) =>
        language == LANGUAGE_EN ? HintMessageEN : language == LANGUAGE_CN_HANT ? HintMessageCN_Hant : HintMessageCN_Hans;

    /// <summary>Gives the text shown for a finished HTTP request, by its state; "" when it succeeded or nothing fits.</summary>
    public static string GetHttpHintMessage(IHttpRequestState request)
    {
        return request.StateCode switch
        {
            3 when request.HasResponse && !request.IsSuccess =>
                GetHintMessage(HintCode.RequestStatusCode) + ": " + request.StatusCode.ToString(CultureInfo.InvariantCulture),
            4 => GetHintMessage(HintCode.RequestError),
            5 => GetHintMessage(HintCode.RequestAborted),
            6 => GetHintMessage(HintCode.RequestConnectionTimeOut),
            7 => GetHintMessage(HintCode.RequestTimedOut),
            _ => "",
        };
    }

    // ---- Small properties ----

    /// <summary>Whether the servers are reached over HTTPS: always.</summary>
    public static bool SupportHttps => true;

    /// <summary>The scheme prefix of every server URL.</summary>
    public static string httpPrefix => "https://";

    /// <summary>The platform name the servers and scripts see: the desktop host plays an Android device.</summary>
    public static string currentPlatform => "android";

    // The values behind the static names above, one set per host context.
    private sealed class GlobalValues
    {
        public static GlobalValues Of => HostContext.Current.Part<GlobalValues>();

        public int ChannelId = (int)SelfChannelId.ANDROID_ZELL_MOOT;
        public int ChannelVersion = 0;
        public bool HasChannelAccount = true;
        public bool LoginChannelAccountWhenLaunch = false;
        public int ZellMootDebugMode = 0;
        public int ZellMootLogMode = 0;
        public int MajorVersion = 1;
        public int MinorVersion = 2;
        public int PolicyRemindVersion = 2;
        public bool fitWidth;
        public bool fitHeight;
        public string GameProxyLink = "";
        public string UploadQuestionLink = "";
        public string PackageUpdateLink = "";
        public string PackageUpdateHint = "";
        public string PackageForceUpdateHint = "";
        public string PackageButtonDesc = "";
        public bool EnablePackageUpdateHint = true;
        public int SvnVersion = 0;
        public int ServerStatus = 0;
        public int MinServerVersion = 0;
        public int MaxServerVersion = 0;
        public int CheckServerVersion = 0;
        public string BD = "";
        public string SpecialSwitch = "";
        public string MaintainDesc = "";
        public string ExtraData = "";
        public bool ForceOpenProxy = false;
    }
}
