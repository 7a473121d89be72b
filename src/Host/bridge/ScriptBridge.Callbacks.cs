using Quillmarsh.Host.net;
using Quillmarsh.Host.util;
using Quillmarsh.Lua;

namespace Quillmarsh.Host.bridge;

// The Android side's callbacks: each arrives by name with one string on the main thread, is
// logged, may store its payload, and is handed on to a fixed function of the scripts when that
// function exists at the moment of the callback. Payloads pass to the scripts unchanged.
public sealed partial class ScriptBridge
{
    /// <summary>Finds a script function by table and name and gives a way to call it, or null; replaceable for tests.</summary>
    internal static Func<string, string, Action<object?[]>?> FindScriptFunction { get => CallbackValues.Of.FindScriptFunction; set => CallbackValues.Of.FindScriptFunction = value; }

    /// <summary>The SDK is initialised: runs the callback stored by <see cref="InitChannelSDK"/>, every time.</summary>
    public void OnChannelSDKInited() => m_onComplete?.Invoke();

    /// <summary>The SDK names the page of a newer package.</summary>
    public void OnGetUpdateUrlFromSdk(string url)
    {
        Util.Log("Script Bridge on get update url: " + url);
        Global.PackageUpdateLink = url;
    }

    /// <summary>A purchase failed.</summary>
    public void OnPurchaseFailed(string result)
    {
        Util.Log("Script Bridge on purchase failed: " + result);
        CallScript("IAPManager", "OnPurchaseFailed", result);
    }

    /// <summary>A purchase succeeded.</summary>
    public void OnPurchaseSucceed(string result)
    {
        Util.Log("Script Bridge on purchase succeed: " + result);
        CallScript("IAPManager", "OnPurchaseSucceed", result);
    }

    /// <summary>A purchase replaced an earlier order.</summary>
    public void OnPurchaseReplaceOrder(string result)
    {
        Util.Log("Script Bridge on purchase replace order: " + result);
        CallScript("IAPManager", "OnPurchaseReplaceOrder", result);
    }

    /// <summary>The player left through the SDK's exit dialog.</summary>
    public void OnExitGame(string result) => CallScript("ChannelHelper", "ExitGameFromSdk", result);

    /// <summary>The login's extra data arrived; the scripts read <see cref="ChannelExtendData"/>.</summary>
    public void OnLoginExtendDataResult(string result)
    {
        Util.Log("Script Bridge login extend data result: " + result);
        ChannelExtendData = result;
        CallScript("ChannelHelper", "LoginExtendDataResultFromSdk");
    }

    /// <summary>The login token arrived; the scripts read <see cref="ChannelToken"/>.</summary>
    public void OnLoginTokenResult(string result)
    {
        // The token is a credential: it never goes to the log.
        Util.Log("Script Bridge login token result: ");
        ChannelToken = result;
        CallScript("ChannelHelper", "LoginTokenResultFromSdk");
    }

    /// <summary>The channel account logged out.</summary>
    public void OnLogout(string result) => CallScript("ChannelHelper", "LogoutFromSdk", result);

    /// <summary>A permission request was answered.</summary>
    public void OnRequestPermissionsResult(string result) => CallScript("UserPermissionCtrl", "OnRequestPermissionsResult", result);

    /// <summary>The captcha's first stage finished.</summary>
    public void OnGeetestAPI1Complete(string result)
    {
        Util.Log("Script Bridge OnGeetestAPI1Complete: " + result);
        CallScript("ChannelHelper", "OnGeetestAPI1Complete", result);
    }

    /// <summary>The captcha's second stage finished.</summary>
    public void OnGeetestAPI2Complete(string result)
    {
        Util.Log("Script Bridge OnGeetestAPI2Complete: " + result);
        CallScript("ChannelHelper", "OnGeetestAPI2Complete", result);
    }

    /// <summary>The Android side sends data for the scripts.</summary>
    public void SendDataToLua(string jsonData)
    {
        Util.Log("Script Bridge SendJsonToLua: " + jsonData);
        CallScript("ChannelHelper", "SendDataToLua", jsonData);
    }

    private static void CallScript(string table, string function, params object?[] args) => FindScriptFunction(table, function)?.Invoke(args);

    private static Action<object?[]>? FindInLua(string table, string function)
    {
        var reference = Util.GetMethod(table, function);
        if (reference is null)
        {
            return null;
        }
        return args =>
        {
            using (reference)
            {
                // The Android side cannot answer a script error: it is logged and the device goes on.
                ScriptCall.Run(OnScriptError.LogAndGoOn, reference, table + "." + function, f => f.Call(args));
            }
        };
    }

    // The values behind the static names above, one set per host context.
    private sealed class CallbackValues
    {
        public static CallbackValues Of => HostContext.Current.Part<CallbackValues>();

        public Func<string, string, Action<object?[]>?> FindScriptFunction = FindInLua;
    }
}
