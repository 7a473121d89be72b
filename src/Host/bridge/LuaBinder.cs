using Quillmarsh.Engine.Assets;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Framework.Core;
using Quillmarsh.Framework.Lua;
using Quillmarsh.Framework.Managers;
using Quillmarsh.Framework.Network;
using Quillmarsh.Host.assets;
using Quillmarsh.Host.diagnostics;
using Quillmarsh.Host.home;
using Quillmarsh.Host.net;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.update;
using Quillmarsh.Host.util;
using Quillmarsh.Http;
using Quillmarsh.Lua;
using static Quillmarsh.Lua.LuaAccess;

namespace Quillmarsh.Host.bridge;

/// <summary>The member lists of every host class the scripts reach: the one place a new class or member is added.</summary>
/// <remarks>
/// Registration order: the root table's classes, the module "LuaHost", the enums of the module
/// "Global" (the class table <c>Global</c> itself), then the delegate constructors. Only what is
/// listed here is reachable; a name listed that the class does not have fails the build of the
/// binding, at start-up and in the tests.
/// </remarks>
public static class LuaBinder
{
    /// <summary>The module table of the framework group.</summary>
    public const string HostModule = "LuaHost";

    /// <summary>Builds the binding.</summary>
    public static LuaBinding Create()
    {
        var b = new LuaBinding();
        RootClasses(b);
        HostModuleClasses(b);
        GlobalEnums(b);
        DelegateConstructors(b);
        return b;
    }

    private static void RootClasses(LuaBinding b)
    {
        b.Class(typeof(Global), "Global")
            .Methods("IsGreaterEqualThanVersion", "IsGreaterThanVersion", "IsLessEqualThanVersion", "IsLessThanVersion",
                "CurrentBigVersion", "GetBigVersion", "IsCheckVersion", "HasQuorlSdk", "GetLanguage", "SetLanguage",
                "GetValidLangauge", "MakeScrollViewFocusOn", "OnScrollViewFocusFinish", "GetHintMessage",
                "GetServerCache", "SetServerCache", "CleanServerCache", "ResetAddress", "SetServerAddress", "GateUrlOf",
                "ResourceUrlOf", "GameUrlOf", "ShouldUseProxy", "GetProxyOfHost", "IsIPAddress", "HasNextAddressSource",
                "PeekNextAddressSource", "NeedCheckAddress", "GetCheckUrl", "InitServerAddressData", "AddServerAddressData",
                "GetServerAddressData")
            .Method("GetHttpHintMessage", typeof(HttpRequest))
            .Fields(ReadWrite, "ChannelId", "ChannelVersion", "HasChannelAccount", "LoginChannelAccountWhenLaunch", "MajorVersion",
                "MinorVersion", "PolicyRemindVersion", "GameProxyLink", "UploadQuestionLink", "PackageUpdateLink",
                "PackageUpdateHint", "PackageForceUpdateHint", "PackageButtonDesc", "EnablePackageUpdateHint", "SvnVersion",
                "ServerStatus", "MinServerVersion", "MaxServerVersion", "CheckServerVersion", "BD", "SpecialSwitch",
                "MaintainDesc", "ExtraData", "ForceOpenProxy", "HintMessageCN_Hans", "HintMessageCN_Hant", "HintMessageEN",
                "GateHost", "GatePort", "ProductMode", "GameHost", "GamePort", "GameHostName", "ResourceHost",
                "ResourcePostfix", "GateAddressSource", "GateAddress", "GameAddressSource", "GameAddress",
                "ResourceAddressSource", "ResourceAddress", "UseProxy")
            // Constants in C#: scripts read them, and cannot change what the host compiled in.
            .Fields(ReadOnly, "LANGUAGE_CN_HANS", "LANGUAGE_EN", "LANGUAGE_CN_HANT", "EDITOR_SERVER_NAME_KEY")
            .Properties(ReadOnly, "deviceIdentifier", "SupportHttps", "httpPrefix", "currentPlatform", "GameUrl", "proxy")
            .Properties(ReadWrite, "fitWidth", "fitHeight");

        b.Class<NetworkFetcher>("NetworkFetcher")
            .Methods("FetchNextNetworkAddress", "AnalyzeDomain")
            // The host sets the instance when the fetcher wakes; scripts read it.
            .Property("Instance", ReadOnly)
            .Field("TAG", ReadOnly);

        b.Class(typeof(DataDecode), "DataDecode")
            .Methods("EncryptWithKey", "DecryptWithKey", "DecryptLuaBuffer", "EncryptLuaProto", "DecryptLuaProto", "EncryptDNS",
                "DecryptDNS", "CompressStringUseGZip", "CompressBufferUseGZip", "UncompressStringUseGZip", "UncompressBufferUseGZip");

        b.Class(typeof(LogTracker), "LogTracker")
            .Methods("Clean", "HasErrorInfo", "CheckSize", "GetCurrentSize", "GetErrorInfo")
            .Fields(ReadWrite, "EnableTracker", "MaxSize");

        b.Class(typeof(XDebugTimer), "XDebugTimer").Methods("Start", "Log");

        b.Class<HomeGrid>("HomeGrid")
            .Method("GetPos")
            .Fields(ReadWrite, "gridType", "showGizmos", "gridColor", "rectColor", "colCount", "rowCount", "autoFillZone", "zones", "center");

        b.Class<HomeItem>("HomeItem")
            .Methods("SetSize", "RefreshSprite", "RefreshCollider", "CanRotate", "UpdateFace", "HasFace", "GetRenderer", "GetFaceNode",
                "GetInteractiveAnchor", "UpdateSortingOrder")
            .Field("face", ReadWrite)
            .Property("interactiveObj", ReadWrite);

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
            .Methods("LoadAsset", "GetAllAssetNames", "Contains")
            .Property("Name", ReadOnly);

        b.Class<TextAsset>("TextAsset").Properties(ReadOnly, "Name", "Text", "Bytes");

        // The framework's bases: registered so their subclasses' userdata know them; their
        // members are the framework's and none is listed for scripts.
        b.Class<Base>("Base");
        b.Class<Manager>("Manager");
    }

    private static void HostModuleClasses(LuaBinding b)
    {
        b.Class<AppConst>("AppConst", HostModule)
            .Constructor()
            .Fields(ReadWrite, "DebugMode", "UpdateMode", "EnableLog", "LAUNCH_FILE_NAME", "GAME_FILE_NAME", "UserId", "SocketPort", "SocketAddress")
            .Fields(ReadOnly, "AppName", "LuaTempDir", "ExtName", "AppPrefix", "WebUrl")
            .Property("FrameworkRoot", ReadOnly);

        b.Class<GameManager>("GameManager", HostModule)
            .Methods("CheckExtractGameResource", "OnLaunchResourceInited", "OnGameResourceInited", "OnUpdateQueryResult", "FinishHint",
                "FinishResourceUpdate", "ReFetchResourceAddressWithClean", "ReFetchResourceAddress", "ReFetchResourceAddressWithSource",
                "ForceSetResourceAddress", "Update");

        b.Class<HttpManager>("HttpManager", HostModule)
            .Methods("SendRequest", "SendDownload", "DoDownload", "DoDownloadTexture")
            .Fields(ReadWrite, "GateTimeout", "FetchAddressTimeout", "TestAddressTimeout", "RequestTimeout", "DownloadTimeout");

        b.Class<Util>("Util", HostModule)
            .Constructor()
            .Methods("Int", "Float", "Long", "Random", "Uid", "GetTime", "Child", "Peer", "md5", "md5file", "sizefile",
                "ClearChild", "ClearMemory", "AppContentPath", "Log", "LogWarning", "LogError", "AddComponent", "LoadPrefab", "CallMethod", "GetMethod", "CheckEnvironment",
                "HasMacroDefinition", "EnsureDirectoryExist")
            .Properties(ReadOnly, "DataPath", "NetAvailable", "IsWifi", "IsEditor", "IsSkipComic", "IsSkipRealName", "IsSupportGeetest",
                "IsSupportXAsset", "IsAssetDevMode");

        b.Class<ResourceManager>("ResourceManager", HostModule)
            .Methods("initialize", "LoadBundle", "LoadBundleAsync", "UnloadBundle", "LoadAsset", "LoadAssetAsync", "LoadSprites",
                "LoadSound", "LoadTexture", "UnloadAsset", "GetBundleLog");

        b.Class<PanelManager>("PanelManager", HostModule).Methods("CreatePanel", "CreatePanelAsync");

        b.Class<LuaScriptMgr>("LuaManager", HostModule)
            .Methods("InitStart", "DoFile", "CallFunction", "GetLuaFunction", "LuaGC", "GetTable", "Close");

        b.Class<ByteBuffer>("ByteBuffer", HostModule)
            .Constructor()
            .Methods("WriteByte", "WriteShort", "WriteInt", "WriteLong", "WriteFloat", "WriteDouble", "WriteString", "WriteBytes",
                "ReadByte", "ReadShort", "ReadInt", "ReadLong", "ReadFloat", "ReadDouble", "ReadString", "ReadBytes", "ToBytes", "Close");

        b.Class<SoundManager>("SoundManager", HostModule).Methods("CanPlayBackSound", "PlayBacksound", "CanPlaySoundEffect", "Play");

        b.Class<TimerManager>("TimerManager", HostModule)
            .Methods("AddTimerEvent", "RemoveTimerEvent", "StopTimerEvent", "ResumeTimerEvent")
            .Property("Interval", ReadWrite);

        b.Class<ThreadManager>("ThreadManager", HostModule).Method("AddEvent");

        b.Class<NetworkManager>("NetworkManager", HostModule).Methods("SendConnect", "SendMessage");
    }

    private static void GlobalEnums(LuaBinding b)
    {
        b.Enum<Global.ServerType>("ServerType", "Global");
        b.Enum<Global.NetworkAddressSource>("NetworkAddressSource", "Global");
    }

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
        b.Delegate<Func<int, int>>("Func_int_int");
        b.Delegate<Predicate<int>>("Predicate_int");
        b.Delegate<Comparison<int>>("Comparison_int");
        // Download completion: the destination file name and the finished request.
        b.Delegate<Action<string, HttpRequest>>("Action_string_HttpRequest");
    }
}
