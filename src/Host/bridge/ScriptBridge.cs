using System.Collections;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Tasks;
using Quillmarsh.Formats;
using Quillmarsh.Host.diagnostics;
using Quillmarsh.Host.net;
using Quillmarsh.Host.platform;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.util;

namespace Quillmarsh.Host.bridge;

/// <summary>Talks to the Android side: the channel SDK, purchases, reporting, permissions, the captcha and screenshots.</summary>
/// <remarks>
/// Outgoing calls are made by method name on the current Android activity; without one a call does
/// nothing and answers its neutral value. Answers arrive as the callbacks of ScriptBridge.Callbacks.cs,
/// which the Android side sends by name to the scene object carrying this component. All state is
/// static, one per process; the component only registers itself for the screenshot task.
/// </remarks>
public sealed partial class ScriptBridge : Component
{
    /// <summary>The name of the scene object that carries the bridge; the Android side addresses its callbacks to it.</summary>
    public const string OBJECT_NAME = "ScriptBridge";

    private static ScriptBridge? _instance { get => BridgeValues.Of._instance; set => BridgeValues.Of._instance = value; }
    private static bool m_channelSDKAlreadyCall { get => BridgeValues.Of.m_channelSDKAlreadyCall; set => BridgeValues.Of.m_channelSDKAlreadyCall = value; }
    private static Action? m_onComplete { get => BridgeValues.Of.m_onComplete; set => BridgeValues.Of.m_onComplete = value; }
    private static int _RequestPermissionOrder { get => BridgeValues.Of._RequestPermissionOrder; set => BridgeValues.Of._RequestPermissionOrder = value; }

    /// <summary>The channel account's user id; written by the scripts.</summary>
    public static string ChannelUid { get => BridgeValues.Of.ChannelUid; set => BridgeValues.Of.ChannelUid = value; }

    /// <summary>The channel login token; written by the login-token callback.</summary>
    public static string ChannelToken { get => BridgeValues.Of.ChannelToken; set => BridgeValues.Of.ChannelToken = value; }

    /// <summary>Extra login data; written by the extend-data callback.</summary>
    public static string ChannelExtendData { get => BridgeValues.Of.ChannelExtendData; set => BridgeValues.Of.ChannelExtendData = value; }

    /// <summary>The key the consent files are encrypted with (16 characters, from the settings file).</summary>
    public static string EntryG => HostSettings.Current.EntryG;

    /// <summary>A key offered to the scripts only (from the settings file).</summary>
    public static string EntryL => HostSettings.Current.EntryL;

    /// <summary>The key of the gate request and answer (16 characters, from the settings file).</summary>
    public static string EntryP => HostSettings.Current.EntryP;

    /// <summary>The registered component, or null; the screenshot task runs on it.</summary>
    internal static ScriptBridge? Instance => _instance;

    /// <summary>The number the last permission request sent; it only grows during a process.</summary>
    internal static int RequestPermissionOrder => _RequestPermissionOrder;

    /// <summary>Whether the channel SDK's initialisation was sent since the last reset.</summary>
    internal static bool ChannelSDKAlreadyCall => m_channelSDKAlreadyCall;

    /// <inheritdoc/>
    protected override void OnWake() => _instance = this;

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    /// <summary>Forgets every static value, as a new process would start; for tests.</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        m_channelSDKAlreadyCall = false;
        m_onComplete = null;
        _RequestPermissionOrder = 0;
        ChannelUid = ChannelToken = ChannelExtendData = "";
    }

    // ---- The channel SDK ----

    /// <summary>Opens the store: nothing to do on this side.</summary>
    public static void InitStore()
    {
    }

    /// <summary>Asks the store for purchases that were paid but not delivered.</summary>
    public static void RestoreStore() => Call("CheckPurchase");

    /// <summary>Lets the next <see cref="InitChannelSDK"/> send the initialisation again.</summary>
    public static void ResetChannelSDKFlag() => m_channelSDKAlreadyCall = false;

    /// <summary>Starts the channel SDK once between resets; <paramref name="onComplete"/> runs on every "initialised" callback.</summary>
    public static void InitChannelSDK(Action? onComplete)
    {
        if (m_channelSDKAlreadyCall)
        {
            return;
        }
        Call("InitChannelSDK", Global.ZellMootDebugMode, Global.ZellMootLogMode);
        m_onComplete = onComplete;
        m_channelSDKAlreadyCall = true;
    }

    /// <summary>Buys a product through the channel's payment.</summary>
    public static void BuyProduct(string paymentType, string productInfo, string iapId, string order) =>
        Call("BuyProduct", paymentType, productInfo, iapId, order);

    /// <summary>Opens the channel's login.</summary>
    public static void LoginGame() => Call("DoLogin");

    /// <summary>Opens the channel's login for a platform.</summary>
    public static void LoginGame(int platform) => Call("DoLogin", platform);

    /// <summary>Logs the channel account out.</summary>
    public static void LogoutGame() => Call("DoLogout");

    /// <summary>Shows the channel's exit dialog.</summary>
    public static void ExitGame() => Call("DoExit");

    /// <summary>Reports a new role to the channel.</summary>
    public static void CreateRole(string info) => Call("DoCreate", info);

    /// <summary>Reports the role's data to the channel.</summary>
    public static void UploadRoleInfo(string info) => Call("DoUpload", info);

    /// <summary>Marks a delivered purchase as consumed.</summary>
    public static void ConsumePurchase(string token) => Call("ConsumePurchase", token);

    /// <summary>Reports an account login to the channel's statistics.</summary>
    public static void ReportAccountLogin() => Call("ReportAccountLogin");

    /// <summary>Reports a restart to the channel's statistics.</summary>
    public static void ReportRestart() => Call("ReportRestart");

    /// <summary>Reports an event of a type with its data.</summary>
    public static void ReportEvent(int eventType, string eventData) => Call("ReportEvent", eventType, eventData);

    /// <summary>Reports a named event with its data.</summary>
    public static void ReportCustomEvent(string eventName, string eventData) => Call("ReportCustomEvent", eventName, eventData);

    /// <summary>Asks the advertising SDK whether it is there; it never is, so nothing else happens.</summary>
    public static void InitializeQuorlAd() => Global.HasQuorlSdk();

    /// <summary>Switches the application's launcher icon.</summary>
    public static void SwitchAppIcon(string iconName) => Call("SwitchAppIcon", iconName);

    /// <summary>Opens the SDK's moments page.</summary>
    public static void OpenMoment() => Call("OpenMoment");

    /// <summary>Closes the SDK's moments page.</summary>
    public static void CloseMoment() => Call("CloseMoment");

    /// <summary>Whether this device is on the gate's white list: its identifier occurs in <c>Global.BD</c>.</summary>
    public static bool UseThis() => !string.IsNullOrEmpty(Global.BD) && Global.BD.Contains(Global.deviceIdentifier, StringComparison.Ordinal);

    /// <summary>Forgets the channel account's user id, token and extra data.</summary>
    public static void ResetChannelData()
    {
        ChannelUid = "";
        ChannelToken = "";
        ChannelExtendData = "";
    }

    /// <summary>Whether a channel user id is set.</summary>
    public static bool HasChannelUid() => !string.IsNullOrEmpty(ChannelUid);

    /// <summary>Whether a channel login token is set.</summary>
    public static bool HasChannelToken() => !string.IsNullOrEmpty(ChannelToken);

    /// <summary>Gives the account SDK's store channel id; 0 without the Android side.</summary>
    public static int GetZellMootChannelId() => Ask("getChannelId", 0);

    /// <summary>Gives the account SDK's privacy configuration (JSON text); "" without the Android side.</summary>
    public static string GetZellMootPrivacyConfig() => Ask("getPrivacyConfig", "");

    /// <summary>Sets the captcha service's address.</summary>
    public static void SetGeetestAPIUrl(string url) => Call("SetGeetestAPIUrl", url);

    /// <summary>Starts the captcha.</summary>
    public static void StartGeetest() => Call("StartGeetest");

    // ---- Permissions ----

    /// <summary>Gives the permissions the application needs: "name:flag" entries joined by ",", a non-zero flag for one not granted; "" without the Android side.</summary>
    public static string GetAllNeedPermissions() => Ask("GetAllNeedPermissions", "");

    /// <summary>Whether every permission of a ","-separated list is granted; true for an empty list.</summary>
    public static bool IsPermissionsGranted(string permissions)
    {
        if (string.IsNullOrEmpty(permissions))
        {
            return true;
        }
        // One string argument per permission, unlike the requests' single array.
        object?[] pieces = permissions.Split(',');
        return Ask("IsPermissionsGranted", true, pieces);
    }

    /// <summary>Requests one permission; the answer arrives through <see cref="OnRequestPermissionsResult"/>.</summary>
    public static bool RequestPermission(string permission)
    {
        _RequestPermissionOrder++;
        return Ask("RequestPermissions", true, new[] { permission }, _RequestPermissionOrder);
    }

    /// <summary>Requests the permissions of a ","-separated list; true for an empty list without asking.</summary>
    public static bool RequestPermissions(string permissions)
    {
        if (string.IsNullOrEmpty(permissions))
        {
            return true;
        }
        _RequestPermissionOrder++;
        return Ask("RequestPermissions", true, permissions.Split(','), _RequestPermissionOrder);
    }

    /// <summary>Gives the system's name of a permission group; the group itself without the Android side.</summary>
    public static string GetPermissionGroupName(string permissionGroupName) => Ask("GetPermissionGroupName", permissionGroupName, permissionGroupName);

    /// <summary>Gives the system's description of a permission group; the group itself without the Android side.</summary>
    public static string GetPermissionGroupDesc(string permissionGroupName) => Ask("GetPermissionGroupDesc", permissionGroupName, permissionGroupName);

    // ---- Screenshots ----

    /// <summary>How the screen is captured into a file of the persistent data folder; replaceable for tests.</summary>
    internal static Action<EngineLoop, string> CaptureScreen { get => BridgeValues.Of.CaptureScreen; set => BridgeValues.Of.CaptureScreen = value; }

    /// <summary>Captures the screen into <paramref name="fileName"/> and hands it to the Android side to save in the gallery.</summary>
    /// <remarks>The name is a plain file name in the persistent data folder; one with a folder part is refused.</remarks>
    public static void CaptureAndSaveScreenshot(string fileName)
    {
        if (_instance is null || !EngineObject.IsAlive(_instance))
        {
            return;
        }
        if (!SafePath.IsPlainFileName(fileName))
        {
            HostLog.Warning("screenshot: refused the file name \"" + fileName + "\": it must be a plain file name");
            return;
        }
        _instance.StartTask(CaptureTask(_instance, fileName));
    }

    private static IEnumerator CaptureTask(ScriptBridge bridge, string fileName)
    {
        yield return new WaitSeconds(0.1f);
        CaptureScreen(bridge.Engine, fileName);
        yield return new WaitSeconds(1f);
        Call("CaptureAndSaveScreenshot", bridge.Engine.Paths.PersistentDataPath + "/" + fileName, fileName);
    }

    private static void CaptureToPng(EngineLoop engine, string fileName)
    {
        try
        {
            int width = engine.Device.ScreenWidth, height = engine.Device.ScreenHeight;
            // Both the read-back and the encoder count rows from the bottom.
            var pixels = RenderWorld.Of(engine).Device.ReadPixels(null, new RectInt(0, 0, width, height));
            File.WriteAllBytes(Path.Combine(engine.Paths.PersistentDataPath, fileName), PngCodec.Encode(pixels, width, height, withAlpha: false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            HostLog.Warning("screenshot: cannot capture into " + fileName + ": " + e.Message);
        }
    }

    // ---- Calls by name ----

    private static void Call(string method, params object?[] args) => AndroidActivity.Current?.Call(method, args);

    private static T Ask<T>(string method, T fallback, params object?[] args) => AndroidActivity.Ask(method, fallback, args);

    // The values behind the static names above, one set per host context.
    private sealed class BridgeValues
    {
        public static BridgeValues Of => HostContext.Current.Part<BridgeValues>();

        public ScriptBridge? _instance;
        public bool m_channelSDKAlreadyCall;
        public Action? m_onComplete;
        public int _RequestPermissionOrder;
        public string ChannelUid = "";
        public string ChannelToken = "";
        public string ChannelExtendData = "";
        public Action<EngineLoop, string> CaptureScreen = CaptureToPng;
    }
}
