/*
 * Builds the LuaBinding that decides which C# types and members Lua scripts can use. Create makes
 * one LuaBinding, passes it through a fixed series of private group methods and returns it; the
 * groups share no other state. Each chained statement gives a type, its Lua name, an optional
 * owning table, and then member names sorted by kind and access. Entries that live inside another
 * class's table are registered after that class, so keep the order of calls in Create.
 * ScriptPlatformClasses and ControlClasses belong to the same partial class and fill the same
 * object.
 */
using Quillmarsh.Engine;
using Quillmarsh.Engine.Animation;
using Quillmarsh.Engine.Assets;
using Quillmarsh.Engine.Audio;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Storage;
using Quillmarsh.Engine.Tasks;
using Quillmarsh.Engine.Transitions;
using Quillmarsh.Framework.Core;
using Quillmarsh.Framework.Lua;
using Quillmarsh.Framework.Managers;
using Quillmarsh.Framework.Network;
using Quillmarsh.Host.assets;
using Quillmarsh.Host.device;
using Quillmarsh.Host.diagnostics;
using Quillmarsh.Host.home;
using Quillmarsh.Host.net;
using Quillmarsh.Host.platform;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.ui;
using Quillmarsh.Host.update;
using Quillmarsh.Host.util;
using Quillmarsh.Http;
using Quillmarsh.Lua;
using Quillmarsh.UI;
using Quillmarsh.UI.Atlases;
using Quillmarsh.UI.Drawing;
using Quillmarsh.UI.Events;
using Quillmarsh.UI.Layout;
using Quillmarsh.UI.Panels;
using Quillmarsh.UI.Text;
using Quillmarsh.UI.Widgets;
using static Quillmarsh.Lua.LuaAccess;

namespace Quillmarsh.Host.bridge;

/// <summary>The member lists of every host class the scripts reach: the one place a new class or member is added.</summary>
/// <remarks>
/// Registration order: the root table's classes, the module "LuaHost", the enums of the module
/// "Global" (the class table <c>Global</c> itself), then the delegate constructors. Only what is
/// listed here is reachable; a name listed that the class does not have fails the build of the
/// binding, at start-up and in the tests.
/// </remarks>
public static partial class LuaBinder
{
    /// <summary>The module table of the framework group.</summary>
    public const string HostModule = "LuaHost";

    /// <summary>Builds the binding; <paramref name="memberFilter"/> (class path, member name) leaves out the members it refuses.</summary>
    public static LuaBinding Create(Func<string, string, bool>? memberFilter = null)
    {
        // Each call starts a fresh binding, so the filters of two callers cannot mix. The filter
        // is set before a group runs and is therefore in place when the first member is listed.
        // For example, a filter that returns false for the class InputEventTracker and the member
        // AddEventListener leaves that method out while the class itself stays listed.
        var b = new LuaBinding { MemberFilter = memberFilter };
        PlatformClasses(b);
        ScriptPlatformClasses(b);
        GameUIClasses(b);
        ControlClasses(b);
        HomeGameClasses(b);
        // This call registers Global, WrapVerticalGrid and WrapHorizontalGrid, which GlobalEnums
        // and DelegateConstructors name as owning tables further down. Moving either of those
        // above it would name an owner whose class is not registered yet.
        RootClasses(b);
        ComponentClasses(b);
        // Although it runs before HostModuleClasses, this group already puts LuaBehaviour into
        // HostModule, so the first entry of that module comes from here.
        ScriptBehaviourClasses(b);
        HostModuleClasses(b);
        GlobalEnums(b);
        DelegateConstructors(b);
        // No group is wrapped in a try block, so an exception thrown by one leaves Create and the
        // caller gets no half-filled binding.
        return b;
    }

    /// <summary>The engine's basic types the host's members take and return, so scripts can use what they get.</summary>
    private static void PlatformClasses(LuaBinding b)
    {
        // X and Y are public fields of the .NET type, hence Fields and not Properties. Vector2 is
        // a struct, and a C# property returns a struct by value: writing X on a vector read from a
        // property does not change the object it came from. The changed vector has to be assigned
        // back as a whole.
        b.Class<System.Numerics.Vector2>("Vector2").Constructor().Fields(ReadWrite, "X", "Y").Methods("Length");
        b.Class<System.Numerics.Vector3>("Vector3").Constructor().Fields(ReadWrite, "X", "Y", "Z").Methods("Length");
        b.Class<Quillmarsh.Engine.Color>("Color")
            .Constructor()
            .Fields(ReadWrite, "R", "G", "B", "A")
            .Properties(ReadOnly, "White", "Black", "Clear", "Red", "Green", "Blue", "Yellow", "Gray")
            .Methods("Lerp", "WithAlpha");
        b.Class<Quillmarsh.Engine.Rect>("Rect")
            .Constructor()
            .Fields(ReadWrite, "X", "Y", "Width", "Height")
            .Properties(ReadOnly, "XMin", "YMin", "XMax", "YMax", "Center", "Size")
            .Methods("Contains", "Overlaps");
        // Scripts may rename an object but can only read IsDestroyed. IsAlive is the same test
        // LuaBehaviour makes in AddClick and AddPress before it attaches a handler, so scripts and
        // host agree on which objects still count.
        b.Class<EngineObject>("EngineObject")
            .Property("Name", ReadWrite)
            .Property("IsDestroyed", ReadOnly)
            .Methods("Destroy", "IsAlive");
        // ActiveSelf, ActiveInHierarchy and SurvivesSceneLoads are read-only here; the listed
        // calls in that area are SetActive and KeepAcrossSceneLoads. Making one of these
        // properties writable would give scripts a second route past those methods.
        b.Class<SceneObject>("SceneObject")
            .Constructor()
            .Properties(ReadOnly, "Transform", "ActiveSelf", "ActiveInHierarchy")
            .Property("Layer", ReadWrite)
            .Property("SurvivesSceneLoads", ReadOnly)
            .Methods("SetActive", "GetComponent", "KeepAcrossSceneLoads", "Clone", "AddComponent", "SendMessage");
        // Scripts can re-parent an object in two ways, by assigning Parent or by calling
        // SetParent, so a change to re-parenting has to hold for both.
        b.Class<Transform>("Transform")
            .Properties(ReadOnly, "SceneObject", "ChildCount", "Root")
            .Properties(ReadWrite, "Parent", "LocalPosition", "LocalScale", "LocalAngle", "Position", "Angle")
            .Methods("GetChild", "Find", "SetParent", "IsChildOf");
        b.Class<Component>("Component")
            .Properties(ReadOnly, "SceneObject", "Transform")
            .Property("Enabled", ReadWrite)
            // Scripts run the step-wise tasks the host hands them on a component of theirs.
            .Methods("StartTask", "StopTask");
    }

    private static void RootClasses(LuaBinding b)
    {
        // The typeof form also accepts a static class, which C# does not allow as a type argument.
        // Fields under ReadWrite are shared with the host: when a script assigns GateHost or
        // UseProxy, C# code reading that field sees the new value. GetHttpHintMessage is listed
        // with its parameter type, HttpRequest, to say which signature is meant. Every name must
        // match the C# member letter for letter, odd spellings and lower-case names such as
        // httpPrefix included, or the build of the binding fails.
        b.Class(typeof(Global), "Global")
            .Methods("IsGreaterEqualThanVersion", "IsGreaterThanVersion", "IsLessEqualThanVersion", "IsLessThanVersion",
                "CurrentBigVersion", "GetBigVersion", "IsCheckVersion", "HasQuorlSdk", "GetLanguage", "SetLanguage",
                "GetValidLangauge", "MakeScrollViewFocusOn", "OnScrollViewFocusFinish", "GetHintMessage",
                "GetServerCache", "SetServerCache", "CleanServerCache", "ResetAddress", "SetServerAddress", "GateUrlOf",
                "ResourceUrlOf", "GameUrlOf", "ShouldUseProxy", "GetProxyOfHost", "IsIPAddress", "HasNextAddressSource",
                "PeekNextAddressSource", "NeedCheckAddress", "GetCheckUrl", "InitServerAddressData", "AddServerAddressData",
                "GetServerAddressData", "GetRealChannelId", "GetPolicyUrlData", "OpenURL")
            .Method("GetHttpHintMessage", typeof(HttpRequest))
            .Fields(ReadWrite, "ChannelId", "ChannelVersion", "HasChannelAccount", "LoginChannelAccountWhenLaunch", "MajorVersion",
                "MinorVersion", "PolicyRemindVersion", "GameProxyLink", "UploadQuestionLink", "PackageUpdateLink",
                "PackageUpdateHint", "PackageForceUpdateHint", "PackageButtonDesc", "EnablePackageUpdateHint", "SvnVersion",
                "ServerStatus", "MinServerVersion", "MaxServerVersion", "CheckServerVersion", "BD", "SpecialSwitch",
                "MaintainDesc", "ExtraData", "ForceOpenProxy", "HintMessageCN_Hans", "HintMessageCN_Hant", "HintMessageEN",
                "GateHost", "GatePort", "ProductMode", "GameHost", "GamePort", "GameHostName", "ResourceHost",
                "ResourcePostfix", "GateAddressSource", "GateAddress", "GameAddressSource", "GameAddress",
                "ResourceAddressSource", "ResourceAddress", "UseProxy", "LANGUAGE_CN_HANS", "LANGUAGE_EN", "LANGUAGE_CN_HANT",
                "EDITOR_SERVER_NAME_KEY")
            .Properties(ReadOnly, "deviceIdentifier", "SupportHttps", "httpPrefix", "currentPlatform", "GameUrl", "proxy")
            .Properties(ReadOnly, "UserNoticeUrl", "UserPrivateUrl", "ChildrenPrivateUrl", "InformationSharingUrl")
            .Properties(ReadWrite, "fitWidth", "fitHeight");

        // The callbacks in the second list can be entered from two sides, by the Android code and
        // by a script, so a change to one has to hold for both callers. ChannelUid, ChannelToken
        // and ChannelExtendData are writable, which means their values may come from a script as
        // well as from the host.
        b.Class<ScriptBridge>("ScriptBridge")
            .Methods("InitStore", "RestoreStore", "ResetChannelSDKFlag", "InitChannelSDK", "BuyProduct", "LoginGame", "LogoutGame", "ExitGame",
                "CreateRole", "UploadRoleInfo", "ConsumePurchase", "ReportAccountLogin", "ReportRestart", "ReportEvent", "ReportCustomEvent",
                "InitializeQuorlAd", "SwitchAppIcon", "CaptureAndSaveScreenshot", "OpenMoment", "CloseMoment", "UseThis", "ResetChannelData",
                "HasChannelUid", "HasChannelToken", "GetAllNeedPermissions", "IsPermissionsGranted", "RequestPermission", "RequestPermissions",
                "GetPermissionGroupName", "GetPermissionGroupDesc", "GetZellMootChannelId", "GetZellMootPrivacyConfig", "SetGeetestAPIUrl",
                "StartGeetest")
            // The Android side's callbacks, also callable from the scripts.
            .Methods("OnChannelSDKInited", "OnGetUpdateUrlFromSdk", "OnPurchaseFailed", "OnPurchaseSucceed", "OnPurchaseReplaceOrder",
                "OnExitGame", "OnLoginExtendDataResult", "OnLoginTokenResult", "OnLogout", "OnRequestPermissionsResult",
                "OnGeetestAPI1Complete", "OnGeetestAPI2Complete", "SendDataToLua")
            .Fields(ReadWrite, "ChannelUid", "ChannelToken", "ChannelExtendData")
            .Properties(ReadOnly, "EntryG", "EntryL", "EntryP");

        // The desktop program's switches for automated runs: scripts answer their own questions with yes under AutoConsent,
        // and the launcher takes the download without asking on a development watch's restart.
        b.Class(typeof(DesktopOptions), "DesktopOptions").Properties(ReadOnly, "AutoConsent", "DevelopmentRestart");

        // The two wrap grids mirror each other with the axes swapped: ColumnLimit, NeedRow and
        // MaxRow here correspond to RowLimit, NeedColumn and MaxColumn in WrapHorizontalGrid. A
        // member added to one usually needs its counterpart in the other. DelegateConstructors
        // later adds an OnUpdateItem constructor to each grid's own table.
        b.Class<WrapVerticalGrid>("WrapVerticalGrid")
            .Methods("SortBasedOnScrollMovement", "WrapContent", "ForceUpdateItems")
            .Fields(ReadWrite, "CellWidth", "CellHeight", "ColumnLimit", "NeedRow", "MaxRow", "OnItemUpdate")
            .Properties(ReadOnly, "ScrollViewSize", "NeedCellCount", "IsFull");

        b.Class<WrapHorizontalGrid>("WrapHorizontalGrid")
            .Methods("SortBasedOnScrollMovement", "WrapContent", "ForceUpdateItems")
            .Fields(ReadWrite, "CellWidth", "CellHeight", "RowLimit", "NeedColumn", "MaxColumn", "OnItemUpdate")
            .Properties(ReadOnly, "ScrollViewSize", "NeedCellCount", "IsFull");

        b.Class<NetworkFetcher>("NetworkFetcher")
            .Methods("FetchNextNetworkAddress", "AnalyzeDomain")
            // The host sets the instance when the fetcher wakes; scripts may replace it.
            .Field("Instance", ReadWrite)
            .Field("TAG", ReadOnly);

        // The names pair up, such as EncryptDNS with DecryptDNS and CompressStringUseGZip with
        // UncompressStringUseGZip, except DecryptLuaBuffer, which is listed alone. Before taking
        // one half of a pair off the list, check whether scripts still call the other half.
        b.Class(typeof(DataDecode), "DataDecode")
            .Methods("EncryptWithKey", "DecryptWithKey", "DecryptLuaBuffer", "EncryptLuaProto", "DecryptLuaProto", "EncryptDNS",
                "DecryptDNS", "CompressStringUseGZip", "CompressBufferUseGZip", "UncompressStringUseGZip", "UncompressBufferUseGZip");

        // Scripts can set EnableTracker and MaxSize while the program runs, so host code must read
        // them afresh and not assume their starting values.
        b.Class(typeof(LogTracker), "LogTracker")
            .Methods("Clean", "HasErrorInfo", "CheckSize", "GetCurrentSize", "GetErrorInfo")
            .Fields(ReadWrite, "EnableTracker", "MaxSize");

        b.Class(typeof(XDebugTimer), "XDebugTimer").Methods("Start", "Log");

        // These lower-case names are the C# fields' own. Changing their case here to look like the
        // other classes would name members that do not exist and fail the build of the binding.
        b.Class<HomeGrid>("HomeGrid")
            .Method("GetPos")
            .Fields(ReadWrite, "gridType", "showGizmos", "gridColor", "rectColor", "colCount", "rowCount", "autoFillZone", "zones", "center");

        // The call has to match the kind of member: face is a C# field and interactiveObj is a
        // property. Turning face into a property in C# also means moving its name from Field to
        // Property here.
        b.Class<HomeItem>("HomeItem")
            .Methods("SetSize", "RefreshSprite", "RefreshCollider", "CanRotate", "UpdateFace", "HasFace", "GetRenderer", "GetFaceNode",
                "GetInteractiveAnchor", "UpdateSortingOrder")
            .Field("face", ReadWrite)
            .Property("interactiveObj", ReadWrite);

        // UpdateFace, HasFace and face appear on HomeItem as well; the two lists are separate, so
        // a rename that touches both classes has to be made twice.
        b.Class<HomeItemForWall>("HomeItemForWall")
            .Methods("UpdateFace", "HasFace")
            .Field("face", ReadWrite);

        b.Class<HomeObstacleGroup>("HomeObstacleGroup")
            .Methods("AutoAlign", "AutoRect", "RefreshSprite", "SetSize", "GetPos")
            .Fields(ReadWrite, "showGizmos", "color", "region");

        // What ResourceManager.LoadAsset gives the scripts: they make instances of it.
        b.Class<SceneObjectTemplate>("SceneObjectTemplate")
            .Method("Instantiate", typeof(Transform))
            .Property("Name", ReadOnly);

        // What ResourceManager.LoadBundle gives: the scripts read assets from it; unloading goes
        // through the resource manager, which keeps the counts.
        b.Class<AssetBundle>("AssetBundle")
            .Methods("LoadAsset", "LoadAssetWithSubAssets", "GetAllAssetNames", "Contains")
            .Property("Name", ReadOnly);

        // Scripts get the content for reading only; neither a setter nor a constructor is listed,
        // so they cannot make or alter a TextAsset through this table.
        b.Class<TextAsset>("TextAsset").Properties(ReadOnly, "Name", "Text", "Bytes");

        // The framework's bases: registered so their subclasses' userdata know them; their
        // members are the framework's and none is listed for scripts.
        b.Class<Base>("Base");
        b.Class<Manager>("Manager");
    }

    /// <summary>
    /// Each class in this group passes HostModule as its owner, so scripts find it in the LuaHost
    /// table and not at the root. Leaving that argument out still compiles, but it registers the
    /// class in the root table, where a script that looks under LuaHost does not find it.
    /// </summary>
    private static void HostModuleClasses(LuaBinding b)
    {
        // The two field lists draw the line between what scripts may set and what they may only
        // read. LAUNCH_FILE_NAME and GAME_FILE_NAME look like constants by their case but are on
        // the writable side, so their values can change after start-up.
        b.Class<AppConst>("AppConst", HostModule)
            .Constructor()
            .Fields(ReadWrite, "DebugMode", "UpdateMode", "EnableLog", "LAUNCH_FILE_NAME", "GAME_FILE_NAME", "UserId", "SocketPort", "SocketAddress")
            .Fields(ReadOnly, "AppName", "LuaTempDir", "ExtName", "AppPrefix", "WebUrl")
            .Property("FrameworkRoot", ReadOnly);

        // The eight operations listed for GameManagerBackup are all listed here too, so launcher
        // scripts can use the same names on either manager. OnLaunchResourceInited,
        // OnGameResourceInited and Update are listed for this class alone. Renaming a shared
        // operation means changing both classes and both lists.
        b.Class<GameManager>("GameManager", HostModule)
            .Methods("CheckExtractGameResource", "OnLaunchResourceInited", "OnGameResourceInited", "OnUpdateQueryResult", "FinishHint",
                "FinishResourceUpdate", "ReFetchResourceAddressWithClean", "ReFetchResourceAddress", "ReFetchResourceAddressWithSource",
                "ForceSetResourceAddress", "Update");

        // The legacy updater: on the legacy start-up road it is the manager host's "GameManager", and
        // the launcher finds it there by its type. Only the launcher's operations are reachable.
        b.Class<GameManagerBackup>("GameManagerBackup", HostModule)
            .Methods("CheckExtractGameResource", "OnUpdateQueryResult", "FinishHint", "FinishResourceUpdate", "ReFetchResourceAddressWithClean",
                "ReFetchResourceAddress", "ReFetchResourceAddressWithSource", "ForceSetResourceAddress");

        // SendRequest hands back an HttpRequest, whose own members are listed in
        // ScriptPlatformClasses; a script keeps that object and reads IsDone, then Response. The
        // timeouts are writable fields, so scripts can change them at run time.
        b.Class<HttpManager>("HttpManager", HostModule)
            .Methods("SendRequest", "SendDownload", "DoDownload", "DoDownloadTexture")
            .Fields(ReadWrite, "GateTimeout", "FetchAddressTimeout", "TestAddressTimeout", "RequestTimeout", "DownloadTimeout");

        // Some of these methods serve the host as well: LuaBehaviour.OnDestroy calls ClearMemory
        // and Log from C#. A changed signature there is caught by the compiler for C# callers, but
        // script callers have to be checked by hand.
        b.Class<Util>("Util", HostModule)
            .Constructor()
            .Methods("Int", "Float", "Long", "Random", "Uid", "GetTime", "Child", "Peer", "md5", "md5file", "sizefile",
                "ClearChild", "ClearMemory", "AppContentPath", "AddClick", "Log", "LogWarning", "LogError", "AddComponent", "LoadPrefab", "CallMethod", "GetMethod", "CheckEnvironment",
                "HasMacroDefinition", "EnsureDirectoryExist")
            .Properties(ReadOnly, "DataPath", "NetAvailable", "IsWifi", "IsEditor", "IsSkipComic", "IsSkipRealName", "IsSupportGeetest",
                "IsSupportXAsset", "IsAssetDevMode");

        // AssetBundle lists no unload call of its own, so UnloadBundle is the route by which
        // scripts give a bundle back. Taking it off this list would leave them able to load
        // bundles but not release them.
        b.Class<ResourceManager>("ResourceManager", HostModule)
            .Methods("initialize", "LoadBundle", "LoadBundleAsync", "UnloadBundle", "LoadAsset", "LoadAssetAsync", "LoadSprites",
                "LoadSound", "LoadTexture", "UnloadAsset", "GetBundleLog");

        b.Class<PanelManager>("PanelManager", HostModule).Methods("CreatePanel", "CreatePanelAsync");

        // GetType is listed with its string parameter because object already has a GetType without
        // parameters, and the one meant here is the helper's own. Action and VoidDelegate are
        // methods of this class; the root-level Action from DelegateConstructors is a separate
        // entry.
        b.Class(typeof(LuaHelper), "LuaHelper", HostModule)
            .Method("GetType", typeof(string))
            .Methods("GetPanelManager", "GetResManager", "GetNetManager", "GetSoundManager", "GetHttpManager", "Action",
                "VoidDelegate", "OnCallLuaFunc", "OnJsonCallFunc");

        // The Lua name differs from the C# name: scripts know LuaScriptMgr as LuaManager. The C#
        // class can be renamed without touching scripts, but changing the string breaks each
        // script that uses it.
        b.Class<LuaScriptMgr>("LuaManager", HostModule)
            .Methods("InitStart", "DoFile", "CallFunction", "GetLuaFunction", "LuaGC", "GetTable", "Close");

        // The Write and Read methods come in nine matching pairs, from WriteByte and ReadByte to
        // WriteBuffer and ReadBuffer. A new data type should get both halves, or scripts could
        // write a value they have no matching call to read.
        b.Class<ByteBuffer>("ByteBuffer", HostModule)
            .Constructor()
            .Methods("WriteByte", "WriteShort", "WriteInt", "WriteLong", "WriteFloat", "WriteDouble", "WriteString", "WriteBytes",
                "WriteBuffer", "ReadByte", "ReadShort", "ReadInt", "ReadLong", "ReadFloat", "ReadDouble", "ReadString", "ReadBytes",
                "ReadBuffer", "ToBytes", "Flush", "Close");

        // CanPlayBackSound and PlayBacksound differ in the case of one letter. Both are listed as
        // the class declares them, so do not align one with the other here alone.
        b.Class<SoundManager>("SoundManager", HostModule).Methods("LoadAudioClip", "CanPlayBackSound", "PlayBacksound", "CanPlaySoundEffect", "Play");

        b.Class<TimerManager>("TimerManager", HostModule)
            .Methods("StartTimer", "StopTimer", "AddTimerEvent", "RemoveTimerEvent", "StopTimerEvent", "ResumeTimerEvent")
            .Property("Interval", ReadWrite);

        b.Class<ThreadManager>("ThreadManager", HostModule).Method("AddEvent");

        b.Class<NetworkManager>("NetworkManager", HostModule).Methods("OnInit", "Unload", "CallMethod", "AddEvent", "SendConnect", "SendMessage");

        // This is a different class from WrapVerticalGrid and WrapHorizontalGrid, which are in the
        // root table; here scripts get InitGrid and nothing else.
        b.Class<WrapGrid>("WrapGrid", HostModule).Method("InitGrid");
    }

    // The script behaviours and device services: the trackers and the scheduler in the root
    // table, LuaBehaviour in the framework group.
    private static void ScriptBehaviourClasses(LuaBinding b)
    {
        b.Class(typeof(NotificationScheduler), "NotificationScheduler")
            .Methods("RegisterNotification", "ScheduleNotification", "CleanNotification");

        // A listener is called with the tracker's scene object and the field's text, which is an
        // empty string when the object has no UIInput. Destroying the tracker clears its list, so
        // scripts need RemoveEventListener only to stop listening earlier. ListenerCount is left
        // out because it is internal to the host.
        b.Class<InputEventTracker>("InputEventTracker").Methods("AddEventListener", "RemoveEventListener");
        b.Class<RigEventTracker>("RigEventTracker").Methods("AddEventListener", "RemoveEventListener").Field("data", ReadWrite);

        // A second AddClick or AddPress on the same object releases the new function and throws,
        // so scripts must remove the old registration first. A press function gets the panel
        // object, the pressed object, the state and a long-press flag: pressing down ends in true,
        // false; letting go in false, false; a long press in true, true.
        b.Class<LuaBehaviour>("LuaBehaviour", HostModule)
            .Methods("AddClick", "RemoveClick", "AddPress", "RemovePress", "ClearClick", "ClearPress");

        // LuaLocalize and SoundPlayer call the scripts by table and function name; the scripts
        // never reach them, so they are not bound.
    }

    // The engine's and the UI toolkit's classes the sample game's panels are built with. Their
    // members are the platform's; only what the scripts use is listed.
    private static void GameUIClasses(LuaBinding b)
    {
        // Type.GetType has several overloads in .NET; giving typeof(string) names the one that
        // takes just the type name.
        b.Class(typeof(Type), "Type").Method("GetType", typeof(string)).Property("Name", ReadOnly);
        b.Class<System.Numerics.Vector4>("Vector4").Constructor().Fields(ReadWrite, "X", "Y", "Z", "W");
        b.Class<EngineLoop>("EngineLoop")
            .Methods("Quit", "FindObject")
            .Properties(ReadOnly, "Time", "Settings", "Device", "Scenes", "IsPaused", "IsQuitting")
            .Property("Current", ReadOnly);
        b.Class<Time>("Time")
            .Properties(ReadOnly, "DeltaTime", "UnscaledDeltaTime", "TimeSinceStart", "UnscaledTimeSinceStart", "RealTimeSinceStart", "FrameCount")
            .Properties(ReadWrite, "TimeScale", "TargetFrameRate");
        // Values are stored as strings, integers or floats, each with a Get and a Set. There is no
        // pair for booleans, so a script has to keep a flag in one of these three forms.
        b.Class<StoredSettings>("StoredSettings").Methods("GetString", "SetString", "GetInt", "SetInt", "GetFloat", "SetFloat", "HasKey", "DeleteKey").Property("Keys", ReadOnly);
        b.Class<AudioClip>("AudioClip").Property("Length", ReadOnly);
        b.Class<Texture>("Texture").Properties(ReadOnly, "Width", "Height").Property("Filter", ReadWrite);

        b.Class<UIAtlas>("UIAtlas").Method("GetSprite");
        // Size, depth, colour and alpha are listed here and not repeated under UISprite or
        // UILabel, whose lists hold just what is particular to them.
        b.Class<UIWidget>("UIWidget")
            .Methods("SetDimensions", "MarkAsChanged")
            .Properties(ReadWrite, "Width", "Height", "Pivot", "Depth", "Color", "Alpha");
        b.Class<UISprite>("UISprite").Properties(ReadWrite, "Atlas", "SpriteName", "Type", "Flip");
        b.Class<UILabel>("UILabel")
            .Properties(ReadWrite, "Font", "Text", "FontSize", "Overflow", "Alignment", "SpacingY", "MaxLineCount")
            .Properties(ReadOnly, "PrintedSize", "FinalFontSize");
        // Scripts set BaseClipRegion and ClipOffset but can only read FinalClipRegion.
        b.Class<UIPanel>("UIPanel")
            .Methods("GetViewSize", "SetDirty")
            .Properties(ReadWrite, "Depth", "Alpha", "Clipping", "BaseClipRegion", "ClipOffset")
            .Property("FinalClipRegion", ReadOnly);
        b.Class<UIRoot>("UIRoot").Method("UpdateScale").Properties(ReadWrite, "FitWidth", "FitHeight");
        b.Class<UIScrollView>("UIScrollView")
            .Methods("ResetPosition", "RestrictWithinBounds", "MoveRelative", "ConstrainOffset")
            .Properties(ReadWrite, "Movement", "RestrictWithinPanel", "DisableDragIfFits", "DragEffect")
            .Property("Panel", ReadOnly);
        b.Class<UIGrid>("UIGrid").Method("Reposition").Properties(ReadWrite, "Arrangement", "CellWidth", "CellHeight", "MaxPerLine");
        // The type is registered with no members of its own listed, so scripts can refer to it but
        // are given nothing specific to call or set.
        b.Class<UICollider>("UICollider");
        b.Class<UIButton>("UIButton").Method("Click").Properties(ReadWrite, "TweenTarget", "IsEnabled");
        // Only Get is listed. The handlers OnClick, OnPress, OnLongPress and OnSelect stay out of
        // reach because LuaBehaviour assigns the first three outright and later sets them to null:
        // a handler put there by a script would be overwritten or lost. Scripts register through
        // LuaBehaviour or InputEventTracker.
        b.Class<UIEventListener>("UIEventListener").Method("Get");
        // Value is the text InputEventTracker sends to its listeners. OnSubmit is not listed, so
        // scripts learn of a submit through that tracker and not from the field itself.
        b.Class<UIInput>("UIInput").Properties(ReadWrite, "Label", "DefaultText", "CharacterLimit", "Value");
        b.Class<UIEventSystem>("UIEventSystem").Property("Current", ReadOnly).Property("InputSource", ReadWrite);
        b.Class<UIEngineInput>("UIEngineInput").Constructor();
        b.Class<UIDefaultFont>("UIDefaultFont").Property("Instance", ReadOnly);
        b.Class<UIViewCamera>("UIViewCamera").Method("Create");
        // Main can only be read, while IsMain is writable on each camera.
        b.Class<Camera>("Camera")
            .Properties(ReadWrite, "BackgroundColor", "Depth", "OrthographicSize", "IsMain", "ClearMode", "CullingMask", "Viewport", "Target")
            .Methods("ScreenToWorldPoint", "WorldToScreenPoint", "SeesLayer", "Render")
            .Property("Main", ReadOnly);
        b.Enum<CameraClear>("CameraClear");

        // Enums take no member list, so there are no value names to keep in step here when a C#
        // enum changes.
        b.Enum<UIPivot>("UIPivot");
        b.Enum<UISpriteType>("UISpriteType");
        b.Enum<UIOverflow>("UIOverflow");
        b.Enum<UITextAlignment>("UITextAlignment");
        b.Enum<UIClipping>("UIClipping");
        b.Enum<UIScrollMovement>("UIScrollMovement");
        b.Enum<UIDragEffect>("UIDragEffect");
        b.Enum<UIGridArrangement>("UIGridArrangement");
    }

    // What the game's home draws and reads with: world sprites, the pointer and keys, the
    // cabin's geometry, its cell map and its save file.
    private static void HomeGameClasses(LuaBinding b)
    {
        b.Class<Sprite>("Sprite").Constructor().Method("Whole").Properties(ReadOnly, "Size", "Pivot", "PixelsPerUnit", "Texture", "Rect", "Border");
        b.Class<SpriteRenderer>("SpriteRenderer")
            .Properties(ReadWrite, "Sprite", "Color", "FlipX", "SortingOrder", "SortingLayerName", "SharedMaterial");
        b.Class<SortingGroup>("SortingGroup").Properties(ReadWrite, "SortingOrder", "SortingLayerName");
        b.Class<Material>("Material")
            .Constructor()
            .Methods("SetFloat", "SetInt", "GetInt", "GetFloat", "SetColor", "GetColor", "SetTexture", "GetTexture", "HasProperty")
            .Properties(ReadWrite, "Shader", "MainTexture", "Color");
        // The class shares its name with the namespace that holds it, and that namespace is not
        // among the usings, so the full name is written out here and for the two enums below.
        b.Class(typeof(Quillmarsh.Engine.Input.Input), "Input")
            .Methods("GetKey", "GetKeyDown", "GetKeyUp", "GetMouseButton", "GetMouseButtonDown", "GetMouseButtonUp")
            .Properties(ReadOnly, "MousePosition", "MouseWheel");
        b.Enum<Quillmarsh.Engine.Input.KeyCode>("KeyCode");
        b.Enum<Quillmarsh.Engine.Input.MouseButton>("MouseButton");

        b.Class(typeof(HomeUtil), "HomeUtil")
            .Methods("CalculateGridPos", "CalculateGroundPos", "CalcGrid", "CalcGroundGrid", "CalcCenter", "AddFaceOffset")
            .Fields(ReadOnly, "INTERACTIVE_ANCHOR_NAME", "s_fGroundGridHalfW", "s_fGroundGridHalfH", "s_fWallGridH");
        // The enum is nested in HomeUtil in C#, and the second argument gives it the same place in
        // Lua, as HomeUtil.EnumGridType. The two enums after it have no owner and go into the root
        // table.
        b.Enum<HomeUtil.EnumGridType>("EnumGridType", "HomeUtil");
        b.Enum<EnumHomeItemFace>("EnumHomeItemFace");
        b.Enum<EnumHomeGridPivot>("EnumHomeGridPivot");
        // A grid point is read-only and has no constructor listed, so scripts work with points
        // that host members hand them. HomeRect, by contrast, can be constructed and has writable
        // fields.
        b.Class<HomeGridPoint>("HomeGridPoint").Properties(ReadOnly, "x", "y");
        b.Class<HomeRect>("HomeRect").Constructor().Fields(ReadWrite, "x", "y", "w", "h").Method("IsInside");
        b.Class<HomeOccupancy>("HomeOccupancy")
            .Constructor()
            .Methods("Footprint", "At", "IsFree", "Place", "AddObstacle", "Remove", "ClearItems")
            .Properties(ReadOnly, "ColCount", "RowCount")
            .Field("OBSTACLE", ReadOnly);
        b.Class<HomeLayoutStore>("HomeLayoutStore")
            .Constructor()
            .Methods("Exists", "Load", "Save", "ReportDamaged", "ForPlayerFile")
            .Properties(ReadOnly, "FilePath", "LastError", "LastDamagedPath")
            .Fields(ReadOnly, "HEADER", "DAMAGED_SUFFIX");
        b.Class<HomeSprites>("HomeSprites").Methods("Load", "LoadAtlas", "Get", "Whole").Property("Count", ReadOnly);
        b.Class<HomeWarFog>("HomeWarFog").Method("UpdateData").Field("maxCount", ReadWrite);
        b.Class(typeof(HomeFogShader), "HomeFogShader").Property("Shader", ReadOnly);
        b.Class(typeof(HomeOutlineShader), "HomeOutlineShader").Property("Shader", ReadOnly);
    }

    // The host's own widgets and layout components, the scene variables that panel templates name
    // their parts with, and what the screens between them are made of.
    private static void ComponentClasses(LuaBinding b)
    {
        b.Class<InverseSlicedSprite>("InverseSlicedSprite")
            .Method("OnFill")
            .Properties(ReadOnly, "FillWidth", "FillHeight");

        b.Class<ScrollingSprite>("ScrollingSprite")
            .Method("OnFill")
            .Fields(ReadWrite, "MoveSpeed", "OffsetScale")
            .Property("Moving", ReadWrite);

        b.Class<PositionAdapter>("PositionAdapter")
            .Methods("SetHorizontalConstraint", "SetVerticalConstraint", "RefreshPosition", "RefreshAllPositions")
            .Fields(ReadWrite, "HorizontalConstraint", "HorizontalDistance", "VerticalConstraint", "VerticalDistance", "RootCamera")
            .Fields(ReadWrite, "left", "right", "bottom", "top");
        // Both side enums are nested in PositionAdapter and join its Lua table, so they follow the
        // statement that registers that class.
        b.Enum<PositionAdapter.HorizontalSide>("HorizontalSide", "PositionAdapter");
        b.Enum<PositionAdapter.VerticalSide>("VerticalSide", "PositionAdapter");

        b.Class<ScalableDialogItem>("ScalableDialogItem")
            .Method("MeasureText")
            .Fields(ReadWrite, "BG", "Text", "DownArrow", "UpArrow", "MaxWidth", "MinWidth", "SizeGap");

        // Panel templates name their widgets with scene variables; the scripts read them by name.
        b.Class<XMonoVariables>("XMonoVariables").Method("GetValue");

        b.Class<ComicSequence>("ComicSequence").Field("PageSequence", ReadWrite);
        b.Class<ComicSequence.ComicPage>("ComicPage", "ComicSequence")
            .Constructor()
            .Fields(ReadWrite, "animator", "AnimationSequence");
        // The comic's pages play frame clips that the scripts make from the bundle's pictures.
        b.Class<SkeletonAnimation>("SkeletonAnimation").Method("Show").Properties(ReadOnly, "AnimationState").Properties(ReadWrite, "Size", "Color");
        // AnimationState, AnimationTrackEntry, AnimationClip and the SkeletonAnimation above are
        // also listed in ScriptPlatformClasses, which runs earlier and has the longer lists. The
        // one name found here and not there is FromFrames on AnimationClip. When a member of these
        // classes is renamed or removed, look in both groups, because a stale name in either one
        // fails the build of the binding.
        b.Class<AnimationState>("AnimationState").Methods("AddClip", "SetAnimation", "GetCurrent", "HasAnimation", "ClearTrack");
        b.Class<AnimationTrackEntry>("AnimationTrackEntry").Properties(ReadOnly, "Clip", "IsComplete", "TrackTime").Property("Loop", ReadWrite);
        b.Class<AnimationClip>("AnimationClip").Method("FromFrames").Properties(ReadOnly, "Name", "Duration");
        b.Class<MeshRenderer>("MeshRenderer").Properties(ReadWrite, "SortingOrder", "Color");

        // The screen transitions: the runner's script calls, and the two transitions' settings.
        b.Class<TransitionRunner>("TransitionRunner")
            .Methods("transitionWithDelegate", "waitForComplete", "ClearTexture", "TickProgress")
            .Field("isCompleted", ReadWrite)
            .Field("context", ReadWrite)
            .Fields(ReadWrite, "KeepInstance", "UseUnscaledTime")
            .Properties(ReadOnly, "Instance", "TransitionCamera", "TransitionMaterial", "DeltaTime", "IsRunning", "Progress");
        // Duration is listed here and not repeated for the fade and wind transitions, which add
        // their own settings. Those two have constructors listed and this class has none, so
        // scripts create one of them.
        b.Class<ScreenTransition>("ScreenTransition").Property("Duration", ReadWrite);
        b.Class<FadeTransition>("FadeTransition").Constructor().Properties(ReadWrite, "Color", "Delay");
        b.Class<WindTransition>("WindTransition").Constructor().Properties(ReadWrite, "Size", "Segments", "Reverse", "Color");
        // Component.StartTask and StopTask are the matching calls for step-wise tasks; this entry
        // lets a script that holds a task stop it or ask whether it has finished.
        b.Class<StepTask>("StepTask").Methods("Stop").Property("IsDone", ReadOnly);
    }

    private static void GlobalEnums(LuaBinding b)
    {
        b.Enum<Global.ServerType>("ServerType", "Global");
        b.Enum<Global.NetworkAddressSource>("NetworkAddressSource", "Global");
    }

    /// <summary>
    /// A C# member that takes a callback needs a delegate of the exact type, and these entries let
    /// scripts construct one. A callback with a new signature therefore needs its own entry. The
    /// Lua name joins the type and its arguments with underscores, so Action&lt;string&gt; becomes
    /// Action_string, and a nested type's dot becomes an underscore too, as in
    /// Action_Global_NetworkAddressSource_string.
    /// </summary>
    private static void DelegateConstructors(LuaBinding b)
    {
        b.Delegate<Action>("Action");
        b.Delegate<Action<int>>("Action_int");
        b.Delegate<Action<bool>>("Action_bool");
        b.Delegate<Action<string>>("Action_string");
        b.Delegate<Action<NotiData>>("Action_NotiData");
        b.Delegate<Action<Global.NetworkAddressSource, string>>("Action_Global_NetworkAddressSource_string");
        b.Delegate<Func<string>>("Func_string");
        b.Delegate<Func<bool>>("Func_bool");
        // The last type argument of a Func is its result, so this one takes an int and returns an
        // int.
        b.Delegate<Func<int, int>>("Func_int_int");
        // The result is not part of the name here: Predicate<int> takes one int and returns a
        // bool, while Comparison<int> below takes two and returns a negative number, zero or a
        // positive number for less, equal or greater.
        b.Delegate<Predicate<int>>("Predicate_int");
        b.Delegate<Comparison<int>>("Comparison_int");
        // Download completion: the destination file name and the finished request.
        b.Delegate<Action<string, HttpRequest>>("Action_string_HttpRequest");
        // The grids' cell callbacks, inside the grids' own tables.
        b.Delegate<WrapVerticalGrid.OnUpdateItem>("OnUpdateItem", "WrapVerticalGrid");
        // The name OnUpdateItem is used twice without a clash because each entry goes into its own
        // grid's table. They are separate C# delegate types, so a script must take the constructor
        // from the grid whose callback it sets.
        b.Delegate<WrapHorizontalGrid.OnUpdateItem>("OnUpdateItem", "WrapHorizontalGrid");
    }
}
