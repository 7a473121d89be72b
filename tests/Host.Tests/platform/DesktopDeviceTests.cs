using System.Text.Json;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Host.bridge;
using Quillmarsh.Host.net;
using Quillmarsh.Host.platform;
using Quillmarsh.Host.platform.Desktop;
using Quillmarsh.Host.Tests.bridge;
using Quillmarsh.Host.Tests.shell;

namespace Quillmarsh.Host.Tests.platform;

public sealed class DesktopDeviceTests
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    /// <summary>
    /// Puts a device with the given profile behind the bridge; the default "{}" leaves every field
    /// at its default value. The object must bear ScriptBridge.OBJECT_NAME, the name the device was
    /// given as the target of its callbacks. The step at the end lets the new component begin its
    /// life before the test calls it.
    /// </summary>
    private static (DesktopDevice Device, SceneObject Host) Start(BridgeFixture f, string profileJson = "{}")
    {
        var device = new DesktopDevice(f.Harness.Engine, DeviceProfile.Parse(profileJson, "test profile"), ScriptBridge.OBJECT_NAME);
        AndroidActivity.Current = device;
        var host = f.Harness.Create(ScriptBridge.OBJECT_NAME);
        host.AddComponent<ScriptBridge>();
        f.Harness.Step();
        return (device, host);
    }

    [Fact]
    public void SdkInitialisedCallbackArrivesOnTheBridgeObjectAfterTheProfilesDelayAndNeverInTheSameFrame()
    {
        using var f = new BridgeFixture();
        var (device, _) = Start(f, """{ "SdkInitDelaySeconds": 0.25 }""");
        // -1 stands for not called yet, as no frame has that number.
        int calledAt = -1;
        ScriptBridge.InitChannelSDK(() => calledAt = f.Harness.Engine.Time.FrameCount);
        // Read after the call, yet still the same frame, because frames advance only when the
        // harness steps.
        int sentAt = f.Harness.Engine.Time.FrameCount;
        Assert.Equal(-1, calledAt);
        Assert.True(f.Harness.StepUntil(() => calledAt >= 0, 100));
        // Counted at 60 frames a second: 0.25 s is 15 frames and 0.3 s is 18, so the callback may
        // come up to three frames late but never early.
        Assert.InRange((calledAt - sentAt) / 60f, 0.25f, 0.3f);
        Assert.Equal(("OnChannelSDKInited", (string?)null), Assert.Single(device.Sent));

        // A zero delay still waits for the next frame.
        using var g = new BridgeFixture();
        // Start makes g's device the current one, so the bridge call below goes to g and no longer
        // to f.
        var (_, _) = Start(g, """{ "SdkInitDelaySeconds": 0 }""");
        var done = false;
        ScriptBridge.InitChannelSDK(() => done = true);
        Assert.False(done);
        g.Harness.Step();
        Assert.True(done);
    }

    [Fact]
    public void CallbackToAMissingObjectIsDroppedWithALogLine()
    {
        using var f = new BridgeFixture();
        var (device, host) = Start(f, """{ "SdkInitDelaySeconds": 0 }""");
        ScriptBridge.InitChannelSDK(() => { });
        // Switched off after the call but before the delivery, so the receiver is looked for when
        // the callback is due. An inactive object counts as missing.
        host.SetActive(false);
        // With no delay the callback falls due in the next frame; the second frame is a margin.
        f.Harness.Step(2);
        // Sent lists delivered callbacks only; a dropped one leaves just the warning.
        Assert.Empty(device.Sent);
        Assert.Contains(f.Harness.MessagesAtLeast(Quillmarsh.Engine.LogLevel.Warning), m => m.Contains("OnChannelSDKInited dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void PermissionsFollowTheProfileAndARequestGrantsAndAnswersWithItsNumber()
    {
        using var f = new BridgeFixture();
        var (device, _) = Start(f, """
            { "Permissions": [ { "Name": "android.permission.CAMERA", "Granted": false },
                               { "Name": "android.permission.READ_PHONE_STATE", "Granted": true } ] }
            """);
        // In this list 1 marks a permission still to be granted and 0 one already granted.
        Assert.Equal("android.permission.CAMERA:1,android.permission.READ_PHONE_STATE:0", ScriptBridge.GetAllNeedPermissions());
        // The names are joined by commas and all of them must be granted, so the refused camera
        // makes the whole answer false.
        Assert.False(ScriptBridge.IsPermissionsGranted("android.permission.CAMERA,android.permission.READ_PHONE_STATE"));
        Assert.True(ScriptBridge.IsPermissionsGranted("android.permission.READ_PHONE_STATE"));

        Assert.True(ScriptBridge.RequestPermissions("android.permission.CAMERA"));
        // The result of the wait is not checked; if nothing arrives within 60 frames,
        // Assert.Single fails on the empty list.
        f.Harness.StepUntil(() => device.Sent.Count > 0, 60);
        var (method, payload) = Assert.Single(device.Sent);
        Assert.Equal("OnRequestPermissionsResult", method);
        using var result = JsonDocument.Parse(payload!);
        Assert.Equal(1, result.RootElement.GetProperty("requestCode").GetInt32());
        Assert.True(result.RootElement.GetProperty("grants")[0].GetBoolean());
        // The bridge hands the payload on to the script function unchanged.
        Assert.Equal(("UserPermissionCtrl.OnRequestPermissionsResult", payload), (f.ScriptCalls[0].Function, (string?)f.ScriptCalls[0].Args[0]));
        // The request changed the device's own state, so the same question now gets another
        // answer.
        Assert.True(ScriptBridge.IsPermissionsGranted("android.permission.CAMERA"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoginAnswersWithTheTokenOrAnEmptyOne(bool succeeds)
    {
        using var f = new BridgeFixture();
        // With two dollar signs only doubled braces are filled in, so the single ones stay as
        // JSON.
        Start(f, $$"""{ "Login": { "Succeeds": {{(succeeds ? "true" : "false")}}, "Token": "tok-1", "ExtendData": "{\"uid\":7}" } }""");
        ScriptBridge.LoginGame();
        // Waits for the script call and not for the device's callback, since the bridge's values
        // are read right after it.
        f.Harness.StepUntil(() => f.ScriptCalls.Any(c => c.Function == "ChannelHelper.LoginTokenResultFromSdk"), 120);
        Assert.Equal(succeeds, ScriptBridge.HasChannelToken());
        // A failed login must not let the profile's token or extra data through, though both are
        // set in either case.
        Assert.Equal(succeeds ? "tok-1" : "", ScriptBridge.ChannelToken);
        Assert.Equal(succeeds ? "{\"uid\":7}" : "", ScriptBridge.ChannelExtendData);
    }

    [Fact]
    public void PurchaseAnswersThroughTheStoresCallbacks()
    {
        using var f = new BridgeFixture();
        Start(f, """{ "PurchaseSucceeds": false }""");
        ScriptBridge.BuyProduct("wx", "gems", "iap.gems.60", "order-9");
        f.Harness.StepUntil(() => f.ScriptCalls.Count > 0, 120);
        // Exactly one script call: a refused purchase is reported once, and no success is reported
        // beside it.
        var (function, args) = Assert.Single(f.ScriptCalls);
        Assert.Equal("IAPManager.OnPurchaseFailed", function);
        Assert.Contains("order-9", (string)args[0]!, StringComparison.Ordinal);
    }

    [Fact]
    public void UnknownMethodAndWrongArgumentsFailAsThePhoneWould()
    {
        using var f = new BridgeFixture();
        var (device, _) = Start(f);
        Assert.Throws<MissingMethodException>(() => device.Call("NoSuchMethod"));
        // The method exists, but its first argument has to be an array of names, not a string.
        Assert.Throws<ArgumentException>(() => device.Call("RequestPermissions", "not an array", 1));
        // Both failed calls are recorded, so a call is noted even when it throws. The count also
        // shows that Start makes no recorded call.
        Assert.Equal(2, device.Calls.Count);
    }

    /// <summary>
    /// Each row holds a profile text and a part of the message expected for it. The name "a,b" is
    /// refused because permission names are joined by commas elsewhere and it would read as two.
    /// </summary>
    public static TheoryData<string, string> BadProfiles => new()
    {
        { """{ "Permisions": [] }""", "Permisions" },
        { """{ "Permissions": [ { "Name": "a,b", "Granted": true } ] }""", "permission name \"a,b\"" },
        { """{ "SdkInitDelaySeconds": -1 }""", "delays must not be negative" },
        { "[1]", "not a valid profile" },
        { "{ oops", "not a valid profile" },
    };

    [Theory]
    [MemberData(nameof(BadProfiles))]
    public void MalformedProfileIsOneLineNamingTheFileAndTheProblem(string json, string expected)
    {
        var e = Assert.Throws<DeviceProfileException>(() => DeviceProfile.Parse(json, "/tmp/p.json"));
        Assert.StartsWith("device profile /tmp/p.json: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        // Keeps the message to a single line, also where the JSON itself could not be parsed.
        Assert.DoesNotContain('\n', e.Message);
    }

    // Profile texts, and whether the quick reading takes them (else the serializer reads them).
    public static TheoryData<string, bool> ProfileTexts => new()
    {
        { "{}", true },
        {
            """
            {
              // every field, with comments and trailing commas
              "ChannelId": 3, "ApplicationVersion": "2.0.1", "SdkChannelId": 104,
              "SdkInitDelaySeconds": 0.25, "CallbackDelaySeconds": 1e-1,
              "Login": { "Succeeds": false, "Token": "t\u00e9", "ExtendData": "{\"a\":1}" },
              "PurchaseSucceeds": false, "GrantOnRequest": false,
              "Permissions": [ { "Name": "android.permission.CAMERA", "Granted": true }, { "Name": "x" }, ],
              "PrivacyConfig": { "privacyPolicy": "https://p.test/", "list": [1, "two", null] },
              "SafeArea": { "Left": 96, "Right": 48, "Top": 0, "Bottom": 12 },
            }
            """, true
        },
        { """{ "ChannelId": null, "SafeArea": null, "PrivacyConfig": null, "Permissions": [], "Login": {} }""", true },
        { """{ "PrivacyConfig": "plain text" }""", true },
        { """{ "Chann\u0065lId": 7 }""", true },
        { """{ "ChannelId": "3" }""", false },
        { """{ "ChannelId": 1.5 }""", false },
        { """{ "ChannelId": 3000000000 }""", false },
        { """{ "channelId": 3 }""", false },
        { """{ "SdkChannelId": 1, "SdkChannelId": 2 }""", false },
        { """{ "ApplicationVersion": null }""", false },
        { """{ "PurchaseSucceeds": 1 }""", false },
        { """{ "Login": { "Succeeds": true, "Password": "x" } }""", false },
        { """{ "Permissions": [ { "Name": "a", "Granted": "yes" } ] }""", false },
        { """{ "Permissions": { } }""", false },
        { """{ "SafeArea": { "Left": 1.5 } }""", false },
        { """{ "SafeArea": [] }""", false },
        { "[1]", false },
        { "{ oops", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(ProfileTexts))]
    public void QuickReadingOfAPlainProfileGivesWhatTheSerializerGivesAndLeavesTheRestToIt(string json, bool plain)
    {
        // Turns a profile or its error into one string, so that a single comparison covers both.
        // Any other kind of exception passes through and fails the test.
        static string Outcome(Func<DeviceProfile> read)
        {
            try
            {
                return JsonSerializer.Serialize(read(), DeviceProfileJson.Default.DeviceProfile);
            }
            catch (DeviceProfileException e)
            {
                return "error: " + e.Message;
            }
        }
        Assert.Equal(plain, DeviceProfile.ReadPlain(json) is not null);
        // For texts that are not plain both sides call Deserialize, so this comparison says
        // something about the plain rows only; the assertion before it carries the others.
        Assert.Equal(Outcome(() => DeviceProfile.Deserialize(json, "p.json")), Outcome(() => DeviceProfile.ReadPlain(json) ?? DeviceProfile.Deserialize(json, "p.json")));
    }

    [Fact]
    public void TheShippedProfileIsReadQuickly()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output folder to the first folder above it that holds the shipped
        // profile.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "content", "StreamingAssets", DeviceProfile.FileName)))
        {
            dir = dir.Parent;
        }
        // Null means the root was reached without finding the file; this fails here, before a path
        // is built from it.
        Assert.NotNull(dir);
        var json = File.ReadAllText(Path.Combine(dir.FullName, "content", "StreamingAssets", DeviceProfile.FileName));
        var quick = DeviceProfile.ReadPlain(json);
        Assert.NotNull(quick);
        // Compared as JSON text, which sets the serialized values side by side whatever equality
        // the class itself has.
        Assert.Equal(JsonSerializer.Serialize(DeviceProfile.Deserialize(json, "shipped"), DeviceProfileJson.Default.DeviceProfile),
            JsonSerializer.Serialize(quick, DeviceProfileJson.Default.DeviceProfile));
    }

    [Fact]
    public void ProfileIsTakenFromTheCommandLineThenTheDataFolderThenThePackage()
    {
        var root = Directory.CreateTempSubdirectory("qm-profile-").FullName;
        try
        {
            string data = Path.Combine(root, "data"), content = Path.Combine(root, "content"), given = Path.Combine(root, "given.json");
            Directory.CreateDirectory(data);
            Directory.CreateDirectory(content);
            // No file anywhere is no error: the defaults apply and ChannelId stays null.
            Assert.Null(DeviceProfile.Find(null, data, content).ChannelId);
            File.WriteAllText(Path.Combine(content, DeviceProfile.FileName), """{ "ChannelId": 3 }""");
            Assert.Equal(3, DeviceProfile.Find(null, data, content).ChannelId);
            // The files written earlier stay in place, so each new value shows that its location
            // wins over the ones below it.
            File.WriteAllText(Path.Combine(data, DeviceProfile.FileName), """{ "ChannelId": 4 }""");
            Assert.Equal(4, DeviceProfile.Find(null, data, content).ChannelId);
            File.WriteAllText(given, """{ "ChannelId": 5 }""");
            Assert.Equal(5, DeviceProfile.Find(given, data, content).ChannelId);
            // A path given explicitly must exist; the search does not fall back to the 4 in the
            // data folder.
            Assert.Throws<DeviceProfileException>(() => DeviceProfile.Find(given + ".missing", data, content));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void DefaultPhoneGrantsEverythingAndItsGroupsHaveSystemTexts()
    {
        using var f = new BridgeFixture();
        Start(f);
        // The mark :1 would mean a permission not granted, so its absence means that the default
        // profile grants them all.
        Assert.DoesNotContain(":1", ScriptBridge.GetAllNeedPermissions(), StringComparison.Ordinal);
        Assert.Equal("相机", ScriptBridge.GetPermissionGroupName("android.permission-group.CAMERA"));
        // An unknown group has no text and gives back its own name.
        Assert.Equal("android.permission-group.UNKNOWN", ScriptBridge.GetPermissionGroupDesc("android.permission-group.UNKNOWN"));
        Assert.Equal("https://pages.quillmarsh.test/privacy.html", JsonDocument.Parse(ScriptBridge.GetZellMootPrivacyConfig()).RootElement.GetProperty("privacyPolicy").GetString());
    }

    [Fact]
    public void TheProfilesSafeAreaMarginsFollowTheScreenAndNegativeOnesAreRefused()
    {
        using var f = new BridgeFixture();
        Start(f, """{ "SafeArea": { "Left": 88, "Right": 40, "Bottom": 24 } }""");
        var device = f.Harness.Engine.Device;
        // The left and right margins, 88 + 40 = 128, come off the width, and the bottom 24 off the
        // height, giving 1152 by 696. Y starts at the bottom margin, so it counts upwards; Top is
        // left out and counts as 0.
        Assert.Equal(new Quillmarsh.Engine.Rect(88, 24, 1280 - 128, 720 - 24), device.SafeArea);
        f.Harness.Backend.Resize(1600, 900);
        // The area is checked after a frame has followed the resize. The margins stay fixed in
        // pixels and do not scale: 1472 by 876.
        f.Harness.Step();
        Assert.Equal(new Quillmarsh.Engine.Rect(88, 24, 1600 - 128, 900 - 24), device.SafeArea);

        // Refused while parsing, before any device exists.
        var error = Assert.Throws<DeviceProfileException>(() => DeviceProfile.Parse("""{ "SafeArea": { "Top": -1 } }""", "notch.json"));
        Assert.Contains("safe area margins must not be negative", error.Message);
    }
}
