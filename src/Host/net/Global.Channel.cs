using System.Text.Json;
using Quillmarsh.Formats;
using Quillmarsh.Host.diagnostics;
using Quillmarsh.Host.platform;
using Quillmarsh.Host.platform.Desktop;

namespace Quillmarsh.Host.net;

// The channel identity and the privacy pages: fixed for every build but the account SDK's
// (ANDROID_ZELL_MOOT), where both come from the Android side, asked anew on every use.
public static partial class Global
{
    /// <summary>The store channels the account SDK reports.</summary>
    public enum SorrelChannelId
    {
        /// <summary>Stands for oppo.</summary>
        OPPO = 101,
        /// <summary>Stands for vivo.</summary>
        VIVO = 102,
        /// <summary>Stands for huawei.</summary>
        HUAWEI = 103,
        /// <summary>Stands for mi.</summary>
        MI = 104,
        /// <summary>Stands for uc.</summary>
        UC = 105,
        /// <summary>Stands for tencent.</summary>
        TENCENT = 106,
        /// <summary>Stands for bilibili.</summary>
        BILIBILI = 111,
    }

    private static readonly JsonSerializerOptions s_policyJson = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Gives the channel the player really came through: the build's channel, or for the account SDK's build the store it reports.</summary>
    public static int GetRealChannelId()
    {
        if (ChannelId != (int)SelfChannelId.ANDROID_ZELL_MOOT)
        {
            return ChannelId;
        }
        var sdkChannel = AndroidActivity.Ask("getChannelId", 0);
        return sdkChannel switch
        {
            (int)SorrelChannelId.OPPO => (int)SelfChannelId.ANDROID_OPPO,
            (int)SorrelChannelId.VIVO => (int)SelfChannelId.ANDROID_VIVO,
            (int)SorrelChannelId.HUAWEI => (int)SelfChannelId.ANDROID_HUAWEI,
            (int)SorrelChannelId.MI => (int)SelfChannelId.ANDROID_MI,
            (int)SorrelChannelId.UC => (int)SelfChannelId.ANDROID_UC,
            (int)SorrelChannelId.TENCENT => (int)SelfChannelId.ANDROID_TENCENT,
            (int)SorrelChannelId.BILIBILI => (int)SelfChannelId.ANDROID_BILIBILI,
            _ => sdkChannel,
        };
    }

    /// <summary>Gives the four privacy pages: the account SDK's configuration in its build, the built-in pages otherwise.</summary>
    /// <remarks>A configuration that is empty or not a JSON object gives four empty pages (and a warning), so a link does nothing instead of failing.</remarks>
    public static PolicyUrlData GetPolicyUrlData()
    {
        if (ChannelId != (int)SelfChannelId.ANDROID_ZELL_MOOT)
        {
            return m_offical;
        }
        var config = AndroidActivity.Ask("getPrivacyConfig", "");
        try
        {
            var pages = JsonSerializer.Deserialize<PolicyUrlData>(config, s_policyJson);
            return new PolicyUrlData
            {
                userAgreement = pages.userAgreement ?? "",
                privacyPolicy = pages.privacyPolicy ?? "",
                childProtectUrl = pages.childProtectUrl ?? "",
                shareSdkUrl = pages.shareSdkUrl ?? "",
            };
        }
        catch (JsonException e)
        {
            HostLog.Warning("privacy configuration of the account SDK cannot be read: " + e.Message);
            return new PolicyUrlData { userAgreement = "", privacyPolicy = "", childProtectUrl = "", shareSdkUrl = "" };
        }
    }

    /// <summary>The user agreement (terms of service) page.</summary>
    public static string UserNoticeUrl => GetPolicyUrlData().userAgreement;

    /// <summary>The privacy policy page.</summary>
    public static string UserPrivateUrl => GetPolicyUrlData().privacyPolicy;

    /// <summary>The children's privacy policy page.</summary>
    public static string ChildrenPrivateUrl => GetPolicyUrlData().childProtectUrl;

    /// <summary>The page listing the SDKs personal information is shared with.</summary>
    public static string InformationSharingUrl => GetPolicyUrlData().shareSdkUrl;

    /// <summary>Shows a web page in the browser; only absolute http(s) pages are opened, anything else is refused with a log line.</summary>
    public static void OpenURL(string url, bool showUrlTitle, string pageTitle)
    {
        if (!SystemBrowser.IsWebPage(url))
        {
            HostLog.Warning("OpenURL refused \"" + url + "\": only http and https pages are opened");
            return;
        }
        if (InAppBrowser.Current is not { } browser)
        {
            InAppBrowser.ReportFailure(url, "there is no browser on this device");
            return;
        }
        browser.Open(url, showUrlTitle, pageTitle ?? "");
    }
}
