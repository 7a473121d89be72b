/*
 * Checks the calls that ScriptBridge sends to the Android side and the callbacks that come back
 * through it to scripts. Each test that drives the bridge makes a BridgeFixture and compares its
 * recorded Android calls, script calls and log lines with what is expected; callbacks also need a
 * BridgeObject, since they are instance methods of a component in the scene. Two tables, Calls and
 * Callbacks, hold the plain mappings, while operations with state or timing have tests of their
 * own. ScriptBridge and Global keep static state, so the tests that swap the capture delegate or
 * the mode values put them back in a finally block.
 */
using Quillmarsh.Host.bridge;
using Quillmarsh.Host.net;
using Quillmarsh.Host.Tests.shell;

namespace Quillmarsh.Host.Tests.bridge;

public sealed class ScriptBridgeTests
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    /// <summary>
    /// Each row holds a label, the call, the Android method it must reach and the arguments it must
    /// pass. The names on the two sides can differ, as with RestoreStore, which calls
    /// CheckPurchase, so renaming one side must not be carried over to the other. Both LoginGame
    /// overloads reach DoLogin and are told apart by their arguments alone: none, or 3.
    /// </summary>
    public static TheoryData<string, Action, string, object?[]> Calls => new()
    {
        { "RestoreStore", ScriptBridge.RestoreStore, "CheckPurchase", [] },
        { "BuyProduct", () => ScriptBridge.BuyProduct("wx", "gems", "iap.gems.60", "order-7"), "BuyProduct", ["wx", "gems", "iap.gems.60", "order-7"] },
        { "LoginGame", ScriptBridge.LoginGame, "DoLogin", [] },
        { "LoginGame(platform)", () => ScriptBridge.LoginGame(3), "DoLogin", [3] },
        { "LogoutGame", ScriptBridge.LogoutGame, "DoLogout", [] },
        { "ExitGame", ScriptBridge.ExitGame, "DoExit", [] },
        { "CreateRole", () => ScriptBridge.CreateRole("r"), "DoCreate", ["r"] },
        { "UploadRoleInfo", () => ScriptBridge.UploadRoleInfo("u"), "DoUpload", ["u"] },
        { "ConsumePurchase", () => ScriptBridge.ConsumePurchase("t"), "ConsumePurchase", ["t"] },
        { "ReportAccountLogin", ScriptBridge.ReportAccountLogin, "ReportAccountLogin", [] },
        { "ReportRestart", ScriptBridge.ReportRestart, "ReportRestart", [] },
        { "ReportEvent", () => ScriptBridge.ReportEvent(5, "d"), "ReportEvent", [5, "d"] },
        { "ReportCustomEvent", () => ScriptBridge.ReportCustomEvent("n", "d"), "ReportCustomEvent", ["n", "d"] },
        { "SwitchAppIcon", () => ScriptBridge.SwitchAppIcon("winter"), "SwitchAppIcon", ["winter"] },
        { "OpenMoment", ScriptBridge.OpenMoment, "OpenMoment", [] },
        { "CloseMoment", ScriptBridge.CloseMoment, "CloseMoment", [] },
        { "GetAllNeedPermissions", () => ScriptBridge.GetAllNeedPermissions(), "GetAllNeedPermissions", [] },
        { "GetPermissionGroupName", () => ScriptBridge.GetPermissionGroupName("g"), "GetPermissionGroupName", ["g"] },
        { "GetPermissionGroupDesc", () => ScriptBridge.GetPermissionGroupDesc("g"), "GetPermissionGroupDesc", ["g"] },
        { "GetZellMootChannelId", () => ScriptBridge.GetZellMootChannelId(), "getChannelId", [] },
        { "GetZellMootPrivacyConfig", () => ScriptBridge.GetZellMootPrivacyConfig(), "getPrivacyConfig", [] },
        { "SetGeetestAPIUrl", () => ScriptBridge.SetGeetestAPIUrl("https://c"), "SetGeetestAPIUrl", ["https://c"] },
        { "StartGeetest", ScriptBridge.StartGeetest, "StartGeetest", [] },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void EachOperationCallsItsAndroidMethodWithItsArgumentsInOrder(string operation, Action call, string method, object?[] args)
    {
        using var f = new BridgeFixture();
        // Answers are keyed by the Android method name, not by the C# operation, hence
        // getChannelId for GetZellMootChannelId. They are set for each row, though just the rows
        // that read a result need them.
        f.Android!.Answers["GetAllNeedPermissions"] = "";
        f.Android.Answers["GetPermissionGroupName"] = "n";
        f.Android.Answers["GetPermissionGroupDesc"] = "d";
        f.Android.Answers["getChannelId"] = 0;
        f.Android.Answers["getPrivacyConfig"] = "";
        call();
        // Single also fails on a second call, so a row proves that one operation makes one Android
        // call.
        var (calledMethod, calledArgs) = Assert.Single(f.Android.Calls);
        Assert.Equal(method, calledMethod);
        // SequenceEqual compares the boxed values with Equals and minds order and count: 5 then
        // "d" matches ReportEvent(5, "d"), the reverse does not.
        Assert.True(args.SequenceEqual(calledArgs), $"{operation} sent ({string.Join(", ", calledArgs)})");
    }

    [Fact]
    public void WithoutTheAndroidSideEveryCallAnswersItsFallbackAndLogsNothing()
    {
        // With no Android side the queries are answered in C#: permissions count as granted, the
        // permission list and privacy texts are empty, the channel id is 0, and a permission
        // group's name and description are the group string itself.
        using var f = new BridgeFixture(withAndroidSide: false);
        Assert.Equal("", ScriptBridge.GetAllNeedPermissions());
        Assert.True(ScriptBridge.IsPermissionsGranted("a,b"));
        Assert.True(ScriptBridge.RequestPermission("a"));
        Assert.True(ScriptBridge.RequestPermissions("a,b"));
        Assert.Equal("android.permission-group.CAMERA", ScriptBridge.GetPermissionGroupName("android.permission-group.CAMERA"));
        Assert.Equal("android.permission-group.CAMERA", ScriptBridge.GetPermissionGroupDesc("android.permission-group.CAMERA"));
        Assert.Equal(0, ScriptBridge.GetZellMootChannelId());
        Assert.Equal("", ScriptBridge.GetZellMootPrivacyConfig());
        // These two return nothing, so the test checks that they do not throw and, through the log
        // at the end, that they leave no line.
        ScriptBridge.LoginGame();
        ScriptBridge.BuyProduct("a", "b", "c", "d");
        // The initialisation is remembered even with nobody to send it to.
        var calls = 0;
        ScriptBridge.InitChannelSDK(() => calls++);
        Assert.True(ScriptBridge.ChannelSDKAlreadyCall);
        // The flag alone would not show that the callback was kept, so the SDK's reply is imitated
        // here and must run it once.
        new BridgeObject(f).Bridge.OnChannelSDKInited();
        Assert.Equal(1, calls);
        Assert.Empty(f.Log);
    }

    [Fact]
    public void ChannelSdkIsInitialisedOnceBetweenResetsAndTheFirstCallbackStays()
    {
        using var f = new BridgeFixture();
        // Two different values, so that the argument check below also catches swapped modes: debug
        // goes first, then log.
        Global.ZellMootDebugMode = 1;
        Global.ZellMootLogMode = 2;
        try
        {
            var first = 0;
            var second = 0;
            ScriptBridge.InitChannelSDK(() => first++);
            // The flag set by the first call stops this one: it sends nothing and its callback is
            // dropped, which is why second is still 0 after both replies below.
            ScriptBridge.InitChannelSDK(() => second++);
            var (method, args) = Assert.Single(f.Android!.Calls);
            Assert.Equal("InitChannelSDK", method);
            Assert.Equal(new object?[] { 1, 2 }, args);

            var bridge = new BridgeObject(f).Bridge;
            bridge.OnChannelSDKInited();
            bridge.OnChannelSDKInited();
            // The kept callback is not cleared once it has run, so two replies run it twice.
            Assert.Equal((2, 0), (first, second));

            // Clearing the flag lets the next initialisation send again and put its own callback
            // in place of the old one. The third reply therefore raises second to 1 and leaves
            // first at 2.
            ScriptBridge.ResetChannelSDKFlag();
            ScriptBridge.InitChannelSDK(() => second++);
            Assert.Equal(2, f.Android.Calls.Count);
            bridge.OnChannelSDKInited();
            Assert.Equal((2, 1), (first, second));
        }
        finally
        {
            Global.ZellMootDebugMode = 0;
            Global.ZellMootLogMode = 0;
        }
    }

    [Fact]
    public void PermissionChecksSendOneArgumentPerPermissionWhileRequestsSendOneArrayAndACountedNumber()
    {
        using var f = new BridgeFixture();
        // Answering false here makes the empty-list check below telling: its true cannot have come
        // from the Android side.
        f.Android!.Answers["IsPermissionsGranted"] = false;
        f.Android.Answers["RequestPermissions"] = true;

        Assert.True(ScriptBridge.IsPermissionsGranted(""));
        // An empty list answers true with no call, and it does not use up a request number: the
        // later requests still get 1 and 2.
        Assert.True(ScriptBridge.RequestPermissions(""));
        Assert.Empty(f.Android.Calls);

        // Empty entries between commas are kept, so "a,,b" becomes three arguments with an empty
        // one in the middle.
        Assert.False(ScriptBridge.IsPermissionsGranted("a,,b"));
        Assert.Equal(new object?[] { "a", "", "b" }, f.Android.Calls[0].Args);

        ScriptBridge.RequestPermissions("x,y");
        ScriptBridge.RequestPermission("z");
        // Each request raises the counter by one and sends the new value as its second argument,
        // so "x,y" carries 1 and "z" carries 2.
        Assert.Equal(2, ScriptBridge.RequestPermissionOrder);
        // Index 0 holds the permission check made earlier, so the requests start at index 1.
        Assert.Equal(new[] { "x", "y" }, (string[])f.Android.Calls[1].Args[0]!);
        Assert.Equal(1, f.Android.Calls[1].Args[1]);
        Assert.Equal(new[] { "z" }, (string[])f.Android.Calls[2].Args[0]!);
        Assert.Equal(2, f.Android.Calls[2].Args[1]);
        // The argument count must not depend on how many permissions are named: "x,y" still gives
        // 2, the array and the number, not 3. RequestPermission uses the same Android method with
        // an array of one.
        Assert.All(f.Android.Calls.Skip(1), c => Assert.Equal(("RequestPermissions", 2), (c.Method, c.Args.Length)));
    }

    /// <summary>
    /// The rows for login extend data and login token expect an empty argument list, because those
    /// callbacks store the payload in ScriptBridge and call the script function without it. The
    /// token's log line stops after the colon. The update URL calls no script function and is kept
    /// in Global.PackageUpdateLink.
    /// </summary>
    public static TheoryData<string, string, string?, string?, object?[]?> Callbacks => new()
    {
        // callback, payload, log line (null: none), script function (null: none), its arguments
        { "OnPurchaseFailed", "p", "Script Bridge on purchase failed: p", "IAPManager.OnPurchaseFailed", ["p"] },
        { "OnPurchaseSucceed", "p", "Script Bridge on purchase succeed: p", "IAPManager.OnPurchaseSucceed", ["p"] },
        { "OnPurchaseReplaceOrder", "p", "Script Bridge on purchase replace order: p", "IAPManager.OnPurchaseReplaceOrder", ["p"] },
        { "OnExitGame", "p", null, "ChannelHelper.ExitGameFromSdk", ["p"] },
        { "OnLoginExtendDataResult", "p", "Script Bridge login extend data result: p", "ChannelHelper.LoginExtendDataResultFromSdk", [] },
        { "OnLoginTokenResult", "secret-token", "Script Bridge login token result: ", "ChannelHelper.LoginTokenResultFromSdk", [] },
        { "OnLogout", "p", null, "ChannelHelper.LogoutFromSdk", ["p"] },
        { "OnRequestPermissionsResult", "p", null, "UserPermissionCtrl.OnRequestPermissionsResult", ["p"] },
        { "OnGeetestAPI1Complete", "p", "Script Bridge OnGeetestAPI1Complete: p", "ChannelHelper.OnGeetestAPI1Complete", ["p"] },
        { "OnGeetestAPI2Complete", "p", "Script Bridge OnGeetestAPI2Complete: p", "ChannelHelper.OnGeetestAPI2Complete", ["p"] },
        { "SendDataToLua", "p", "Script Bridge SendJsonToLua: p", "ChannelHelper.SendDataToLua", ["p"] },
        { "OnGetUpdateUrlFromSdk", "https://store/p", "Script Bridge on get update url: https://store/p", null, null },
    };

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void CallbacksArriveAsMessagesAndGoOnToTheirScriptFunction(string callback, string payload, string? logLine, string? function, object?[]? args)
    {
        using var f = new BridgeFixture();
        var host = new BridgeObject(f);
        // The callback is found by its name as text, so renaming the method breaks its row here
        // even where direct calls still compile.
        Assert.Equal(1, host.Object.SendMessage(callback, payload));
        // Compares the whole log, so a null logLine asserts that nothing at all was logged.
        Assert.Equal(logLine is null ? [] : new[] { logLine }, f.Log);
        if (function is null)
        {
            Assert.Empty(f.ScriptCalls);
        }
        else
        {
            var (called, calledArgs) = Assert.Single(f.ScriptCalls);
            Assert.Equal(function, called);
            Assert.Equal(args, calledArgs);
        }
        // The token is a credential: no log line holds it.
        Assert.DoesNotContain(f.Log, l => l.Contains("secret-token", StringComparison.Ordinal));
    }

    [Fact]
    public void CallbacksWithoutTheirScriptFunctionStillStoreTheirPayload()
    {
        using var f = new BridgeFixture();
        // Takes away the script functions that the callbacks look for, so the checks below show
        // that storing a payload does not depend on a script being there to receive it.
        f.ScriptTables.Clear();
        var bridge = new BridgeObject(f).Bridge;
        bridge.OnLoginTokenResult("tok");
        bridge.OnLoginExtendDataResult("{\"vip\":1}");
        bridge.OnGetUpdateUrlFromSdk("https://store.quillmarsh.test/new");
        Assert.Empty(f.ScriptCalls);
        Assert.True(ScriptBridge.HasChannelToken());
        Assert.Equal(("tok", "{\"vip\":1}"), (ScriptBridge.ChannelToken, ScriptBridge.ChannelExtendData));
        Assert.Equal("https://store.quillmarsh.test/new", Global.PackageUpdateLink);

        // No callback in this test delivers a uid, so it is assigned directly. The reset must then
        // clear all three channel values: token, uid and extend data.
        ScriptBridge.ChannelUid = "u1";
        Assert.True(ScriptBridge.HasChannelUid());
        ScriptBridge.ResetChannelData();
        Assert.False(ScriptBridge.HasChannelToken());
        Assert.False(ScriptBridge.HasChannelUid());
        Assert.Equal("", ScriptBridge.ChannelExtendData);
    }

    [Fact]
    public void UseThisNeedsTheDeviceIdentifierInTheWhiteList()
    {
        using var f = new BridgeFixture();
        // BD holds the list as one text, here with semicolons between entries. An empty list and a
        // list with another device both answer false; the last case puts the identifier between
        // two other entries.
        Global.BD = "";
        Assert.False(ScriptBridge.UseThis());
        Global.BD = "other-device";
        Assert.False(ScriptBridge.UseThis());
        Global.BD = "a;" + Global.deviceIdentifier + ";b";
        Assert.True(ScriptBridge.UseThis());
    }

    [Fact]
    public void ScreenshotIsCapturedThenHandedToTheAndroidSideAfterAboutOnePointOneSeconds()
    {
        using var f = new BridgeFixture();
        // Records the frame as well as the name, because the delay before the capture is checked
        // further down.
        var captured = new List<(int Frame, string Name)>();
        // CaptureScreen is static, so a replacement would outlast this test; the earlier delegate
        // is kept for the finally block.
        var previous = ScriptBridge.CaptureScreen;
        ScriptBridge.CaptureScreen = (engine, name) => captured.Add((engine.Time.FrameCount, name));
        try
        {
            // No bridge object is in the scene yet, and the request is dropped rather than queued:
            // after the same name is asked for again below, there is still just one capture and
            // one Android call.
            ScriptBridge.CaptureAndSaveScreenshot("shot.png");
            Assert.Empty(f.Android!.Calls);
            new BridgeObject(f);
            f.Harness.Step();
            // The file path is the persistent data folder joined with the name, so a name that
            // climbs out of that folder is refused with a log line and is not captured.
            ScriptBridge.CaptureAndSaveScreenshot("../outside.png");
            Assert.Contains(f.Log, l => l.Contains("refused", StringComparison.Ordinal));
            ScriptBridge.CaptureAndSaveScreenshot("shot.png");
            // Frames are counted from the one request that must succeed. The limit of 200 frames
            // is about 3.3 seconds at 60 a second, well past the 1.2 allowed below.
            int start = f.Harness.Engine.Time.FrameCount;
            f.Harness.StepUntil(() => f.Android.Calls.Count > 0, 200);
            var (method, args) = Assert.Single(f.Android.Calls);
            Assert.Equal("CaptureAndSaveScreenshot", method);
            Assert.Equal(new object?[] { f.Harness.Engine.Paths.PersistentDataPath + "/shot.png", "shot.png" }, args);
            // At 60 frames a second the Android call must come 66 to 72 frames after the request,
            // and the capture 6 to 9 frames after it. About one second therefore lies between the
            // capture and the hand-over, and a change to either wait can break these ranges.
            var elapsed = (f.Harness.Engine.Time.FrameCount - start) / 60f;
            Assert.InRange(elapsed, 1.1f, 1.2f);
            Assert.Equal("shot.png", Assert.Single(captured).Name);
            Assert.InRange((captured[0].Frame - start) / 60f, 0.1f, 0.15f);
        }
        finally
        {
            ScriptBridge.CaptureScreen = previous;
        }
    }

    [Fact]
    public void BindingResolvesEveryListedMemberOfTheBridgeAndTheGrids()
    {
        // Pairs in a set, so overloads of one name count once and a match needs both the class
        // path and the member name. The names below are samples from four class paths, not the
        // full list.
        var members = LuaBinder.Create().Describe().Select(m => (m.ClassPath, m.Name)).ToHashSet();
        Assert.Contains(("ScriptBridge", "RequestPermissions"), members);
        Assert.Contains(("ScriptBridge", "OnLoginTokenResult"), members);
        Assert.Contains(("ScriptBridge", "EntryG"), members);
        Assert.Contains(("WrapHorizontalGrid", "MaxColumn"), members);
        Assert.Contains(("WrapVerticalGrid", "OnItemUpdate"), members);
        Assert.Contains(("Global", "UserNoticeUrl"), members);
        Assert.Contains(("Global", "OpenURL"), members);
    }

    /// <summary>A scene object named as the Android side addresses it, carrying the bridge.</summary>
    private sealed class BridgeObject
    {
        /// <summary>
        /// Building the object already puts it in the harness's scene, so a test that needs just
        /// its presence can drop the result, as the screenshot test does.
        /// </summary>
        public BridgeObject(BridgeFixture f)
        {
            Object = f.Harness.Create(ScriptBridge.OBJECT_NAME);
            Bridge = Object.AddComponent<ScriptBridge>();
        }

        public Quillmarsh.Engine.Scene.SceneObject Object { get; }

        public ScriptBridge Bridge { get; }
    }
}
