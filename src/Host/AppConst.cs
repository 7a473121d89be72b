using Quillmarsh.Engine;

namespace Quillmarsh.Host;

/// <summary>Holds the application's settings; the scripts read all of them and write the settable ones.</summary>
/// <remarks>An instance exists only because the script binding offers a constructor; every member is static.</remarks>
public sealed class AppConst
{
    /// <summary>Development switch: plain-text consent files, editor data folder, and with <see cref="UpdateMode"/> off no file work at all.</summary>
    public static bool DebugMode { get => AppConstValues.Of.DebugMode; set => AppConstValues.Of.DebugMode = value; }

    /// <summary>Remote update on: the resource server is resolved and its index compared; off extracts only the package's files.</summary>
    public static bool UpdateMode { get => AppConstValues.Of.UpdateMode; set => AppConstValues.Of.UpdateMode = value; }

    /// <summary>Switches <c>Util.Log</c>, <c>LogWarning</c> and <c>LogError</c> on.</summary>
    public static bool EnableLog { get => AppConstValues.Of.EnableLog; set => AppConstValues.Of.EnableLog = value; }

    /// <summary>Framework setting, not read by the host.</summary>
    public const bool LuaByteMode = false;

    /// <summary>Framework setting, not read by the host.</summary>
    public const bool LuaBundleMode = false;

    /// <summary>Target frame rate that the update driver sets when it starts.</summary>
    public const int GameFrameRate = 60;

    /// <summary>Application name; its lower-case form names the writable data folder.</summary>
    public const string AppName = "LuaHost";

    /// <summary>Framework setting.</summary>
    public const string LuaTempDir = "Lua/";

    /// <summary>File extension of asset bundles.</summary>
    public const string ExtName = ".kesti3d";

    /// <summary>Name of the launch index file.</summary>
    public static string LAUNCH_FILE_NAME { get => AppConstValues.Of.LAUNCH_FILE_NAME; set => AppConstValues.Of.LAUNCH_FILE_NAME = value; }

    /// <summary>Name of the game index file.</summary>
    public static string GAME_FILE_NAME { get => AppConstValues.Of.GAME_FILE_NAME; set => AppConstValues.Of.GAME_FILE_NAME = value; }

    /// <summary>Framework setting.</summary>
    public const int TimerInterval = 1;

    /// <summary>Framework setting.</summary>
    public const string AppPrefix = "LuaHost_";

    /// <summary>Free slot for the scripts.</summary>
    public static string UserId { get => AppConstValues.Of.UserId; set => AppConstValues.Of.UserId = value; }

    /// <summary>Free slot for the scripts (the framework's socket client).</summary>
    public static int SocketPort { get => AppConstValues.Of.SocketPort; set => AppConstValues.Of.SocketPort = value; }

    /// <summary>Free slot for the scripts.</summary>
    public static string SocketAddress { get => AppConstValues.Of.SocketAddress; set => AppConstValues.Of.SocketAddress = value; }

    /// <summary>Framework setting, not read by the host.</summary>
    public const string WebUrl = "http://127.0.0.1:6688/";

    /// <summary>Framework setting.</summary>
    public const int FrameCodeVersion = 3;

    /// <summary>The framework's folder: the application data path + "/LuaHost".</summary>
    public static string FrameworkRoot => (EngineLoop.Current?.Paths.ApplicationDataPath ?? "") + "/LuaHost";

    // The values behind the static names above, one set per host context.
    private sealed class AppConstValues
    {
        public static AppConstValues Of => HostContext.Current.Part<AppConstValues>();

        public bool DebugMode = false;
        public bool UpdateMode = true;
        public bool EnableLog = false;
        public string LAUNCH_FILE_NAME = "gamelaunchfiles.dat";
        public string GAME_FILE_NAME = "gamefiles.dat";
        public string UserId = "";
        public int SocketPort = 0;
        public string SocketAddress = "";
    }
}
