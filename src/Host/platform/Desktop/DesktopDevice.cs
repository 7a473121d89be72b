/*
 * Answers the Android bridge's method names in-process, with results taken from a device profile.
 * Both Call overloads end in Answer, which returns a direct result at once and queues any callback
 * through Later. DeliverDue, hooked to the engine's BeforeUpdate event by the constructor, empties
 * that queue, so callbacks arrive only while the engine runs frames. The permission list, the
 * queue and the login counter carry state from one call to the next.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmarsh.Engine;

namespace Quillmarsh.Host.platform.Desktop;

/// <summary>Plays the phone's Android side on the desktop: answers the bridge's methods and sends its callbacks as engine messages.</summary>
/// <remarks>
/// Callbacks go, by method name with one string, to the active scene object named
/// <see cref="CallbackObjectName"/>, at the start of a later frame on the main thread (never in the
/// frame of the call), after the profile's delay. A callback whose object is gone is dropped with a
/// log line, as the phone's message to a missing object would be. Every call is recorded in
/// <see cref="Calls"/>.
/// </remarks>
public sealed class DesktopDevice : IAndroidSide
{
    private readonly EngineLoop _engine;
    private readonly List<Pending> _pending = [];
    private readonly List<DevicePermission> _permissions;
    private readonly List<(string Method, object?[] Args)> _calls = [];
    private int _logins;

    /// <summary>Makes the device for an engine, hooked to its frames.</summary>
    public DesktopDevice(EngineLoop engine, DeviceProfile profile, string callbackObjectName)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Profile = profile ?? throw new ArgumentNullException(nameof(profile));
        ArgumentException.ThrowIfNullOrEmpty(callbackObjectName);
        CallbackObjectName = callbackObjectName;
        // Copies each entry, because DevicePermission is mutable and Request changes grants; with
        // shared objects a request would also rewrite the profile.
        _permissions = profile.Permissions.Select(p => new DevicePermission { Name = p.Name, Granted = p.Granted }).ToList();
        // Hooked only after the argument checks, so a rejected argument leaves no handler on the
        // engine.
        engine.BeforeUpdate += DeliverDue;
        profile.SafeArea?.Apply(engine.Device);
    }

    /// <summary>The profile the device plays.</summary>
    public DeviceProfile Profile { get; }

    /// <summary>The name of the scene object the callbacks are addressed to.</summary>
    public string CallbackObjectName { get; }

    /// <summary>Every call so far: method name and arguments, in order.</summary>
    public IReadOnlyList<(string Method, object?[] Args)> Calls => _calls;

    /// <summary>The callbacks sent so far: method name and payload, in order.</summary>
    public List<(string Method, string? Payload)> Sent { get; } = [];

    /// <summary>Whether a permission is granted now (requests change it).</summary>
    public bool IsGranted(string permission) => _permissions.Any(p => p.Name == permission && p.Granted);

    /// <inheritdoc/>
    public void Call(string methodName, params object?[] args) => Answer(methodName, args);

    /// <inheritdoc/>
    public T Call<T>(string methodName, params object?[] args)
    {
        var answer = Answer(methodName, args);
        // A null answer never matches T, so asking a callback-only method such as DoLogin for a
        // result throws here, after its callback was queued. Boxed values must match exactly:
        // getChannelId answers an int, so Call<long> throws.
        return answer is T typed ? typed : throw new InvalidOperationException($"the Android method \"{methodName}\" answers {answer?.GetType().Name ?? "nothing"}, not {typeof(T).Name}");
    }

    private object? Answer(string method, object?[] args)
    {
        // Recorded before the arguments are checked, so a refused or unknown call is listed too.
        _calls.Add((method, args));
        switch (method)
        {
            case "InitChannelSDK":
                Expect(method, args, typeof(int), typeof(int));
                Later(Profile.SdkInitDelaySeconds, "OnChannelSDKInited", null);
                return null;
            case "DoLogin":
                Login();
                return null;
            case "DoLogout":
                Later(Profile.CallbackDelaySeconds, "OnLogout", "{}");
                return null;
            case "DoExit":
                Later(Profile.CallbackDelaySeconds, "OnExitGame", "{}");
                return null;
            case "BuyProduct":
                Expect(method, args, typeof(string), typeof(string), typeof(string), typeof(string));
                // Expect has proved four non-null strings, which the casts rely on. Only the last
                // two are used: the product id, then the order.
                Purchase((string)args[2]!, (string)args[3]!);
                return null;
            // In list order, A granted and B denied give "A:0,B:1". DeviceProfile.Parse refuses
            // names holding either separator, so a parsed profile's entries split cleanly.
            case "GetAllNeedPermissions":
                // A flag of 1 marks a permission that is not granted.
                return string.Join(",", _permissions.Select(p => p.Name + ":" + (p.Granted ? "0" : "1")));
            case "IsPermissionsGranted":
                // No arguments answer true; a null or non-string argument answers false.
                return args.All(a => a is string name && IsGranted(name));
            case "RequestPermissions":
                Expect(method, args, typeof(string[]), typeof(int));
                return Request((string[])args[0]!, (int)args[1]!);
            case "GetPermissionGroupName":
                return PermissionGroupTexts.NameOf(ArgText(method, args));
            case "GetPermissionGroupDesc":
                return PermissionGroupTexts.DescriptionOf(ArgText(method, args));
            case "getChannelId":
                return Profile.SdkChannelId;
            case "getPrivacyConfig":
                return Profile.PrivacyConfig is { } config ? config.GetRawText() : BuiltInPrivacyConfig();
            case "StartGeetest":
                Later(Profile.CallbackDelaySeconds, "OnGeetestAPI1Complete", """{"result":"success"}""");
                // Twice the delay puts this step after the first: at 0.2 seconds they fall due at
                // 0.2 and 0.4. With a delay of 0 both fall due together and queue order still
                // keeps them apart.
                Later(Profile.CallbackDelaySeconds * 2, "OnGeetestAPI2Complete", """{"result":"success"}""");
                return null;
            case "CaptureAndSaveScreenshot":
                Expect(method, args, typeof(string), typeof(string));
                _engine.Log.Info("device: screenshot saved to the gallery: " + args[0]);
                return null;
            // These accept any arguments, are only logged and queue no callback.
            case "CheckPurchase" or "ConsumePurchase" or "DoCreate" or "DoUpload" or "ReportAccountLogin" or "ReportRestart"
                or "ReportEvent" or "ReportCustomEvent" or "SwitchAppIcon" or "OpenMoment" or "CloseMoment" or "SetGeetestAPIUrl":
                _engine.Log.Info("device: " + method);
                return null;
            default:
                // A method the Android side lacks fails as the phone's call would.
                throw new MissingMethodException($"the Android side has no method \"{method}\"");
        }
    }

    private void Login()
    {
        var login = Profile.Login;
        if (!login.Succeeds)
        {
            // An empty token is the whole failure signal; no extra data is sent and the login is
            // not counted.
            Later(Profile.CallbackDelaySeconds, "OnLoginTokenResult", "");
            return;
        }
        _logins++;
        var token = login.Token.Length > 0 ? login.Token : "desktop-token-" + _logins.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
        // Queued before the token with the same delay, so the scripts have the extra data when the
        // token arrives.
        Later(Profile.CallbackDelaySeconds, "OnLoginExtendDataResult", login.ExtendData);
        Later(Profile.CallbackDelaySeconds, "OnLoginTokenResult", token);
    }

    private void Purchase(string iapId, string order)
    {
        // Both outcomes echo the order and product id, so the receiver can match the result to its
        // purchase.
        var result = new JsonObject { ["order"] = order, ["iapId"] = iapId };
        if (Profile.PurchaseSucceeds)
        {
            result["token"] = "desktop-purchase-" + Guid.NewGuid().ToString("N")[..12];
            Later(Profile.CallbackDelaySeconds, "OnPurchaseSucceed", result.ToJsonString());
        }
        else
        {
            result["reason"] = "cancelled";
            Later(Profile.CallbackDelaySeconds, "OnPurchaseFailed", result.ToJsonString());
        }
    }

    /// <summary>
    /// Grants change during the call, so IsGranted sees them before the callback arrives. The
    /// returned true does not tell whether anything was granted; that is in the payload.
    /// </summary>
    private bool Request(string[] permissions, int requestCode)
    {
        var grants = new JsonArray();
        foreach (var name in permissions)
        {
            var known = _permissions.FirstOrDefault(p => p.Name == name);
            if (known is null)
            {
                // An unknown name joins the list as denied, so GetAllNeedPermissions reports it
                // from then on.
                known = new DevicePermission { Name = name };
                _permissions.Add(known);
            }
            // The or-assignment means a request can grant but never revoke. With GrantOnRequest
            // false, requesting granted A and unknown X yields grants [true,false], index for
            // index with the permissions array.
            known.Granted |= Profile.GrantOnRequest;
            grants.Add(known.Granted);
        }
        var result = new JsonObject
        {
            ["requestCode"] = requestCode,
            ["permissions"] = new JsonArray(permissions.Select(p => (JsonNode?)JsonValue.Create(p)).ToArray()),
            ["grants"] = grants,
        };
        Later(Profile.CallbackDelaySeconds, "OnRequestPermissionsResult", result.ToJsonString());
        return true;
    }

    private static string BuiltInPrivacyConfig()
    {
        // Read on each call, so pages replaced after the device was made are still answered.
        var pages = AppInfo.PolicyPages;
        return new JsonObject
        {
            ["userAgreement"] = pages.userAgreement,
            ["privacyPolicy"] = pages.privacyPolicy,
            ["childProtectUrl"] = pages.childProtectUrl,
            ["shareSdkUrl"] = pages.shareSdkUrl,
        }.ToJsonString();
    }

    private static string ArgText(string method, object?[] args)
    {
        Expect(method, args, typeof(string));
        return (string)args[0]!;
    }

    private static void Expect(string method, object?[] args, params Type[] types)
    {
        // The length test comes first and keeps types[i] in range. Null is refused for every
        // parameter, while derived types pass.
        if (args.Length != types.Length || args.Where((a, i) => a is null || !types[i].IsInstanceOfType(a)).Any())
        {
            var given = string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
            throw new ArgumentException($"the Android method \"{method}\" takes ({string.Join(", ", types.Select(t => t.Name))}), not ({given})");
        }
    }

    private void Later(double seconds, string method, string? payload)
    {
        var time = _engine.Time;
        // Stores the frame of the call and the earliest delivery time. Unscaled time keeps the
        // delay independent of the game's time scale.
        _pending.Add(new Pending(time.FrameCount, time.UnscaledTimeSinceStart + seconds, method, payload));
    }

    private void DeliverDue()
    {
        if (_pending.Count == 0)
        {
            return;
        }
        var time = _engine.Time;
        // A call in frame 10 at 3.0 seconds with delay 0.2 is due from frame 11 on, once the clock
        // reaches 3.2. The list is a snapshot in queue order, so a receiver may call the device
        // and add to the queue during the loop.
        var due = _pending.Where(p => p.Frame < time.FrameCount && p.Time <= time.UnscaledTimeSinceStart).ToList();
        foreach (var p in due)
        {
            // Removed before sending, so a receiver that throws does not get the same callback
            // again next frame.
            _pending.Remove(p);
            // Looked up for each callback, since an earlier one in this loop may have removed or
            // created the object.
            var target = _engine.FindObject(CallbackObjectName);
            if (target is null)
            {
                _engine.Log.Warning($"device: callback {p.Method} dropped, no active object \"{CallbackObjectName}\"");
                continue;
            }
            // Reached only when a target was found, so dropped callbacks are not in Sent.
            Sent.Add((p.Method, p.Payload));
            target.SendMessage(p.Method, p.Payload);
        }
    }

    private sealed record Pending(int Frame, double Time, string Method, string? Payload);
}
