namespace Quillmarsh.Framework.Core;

/// <summary>Names the framework itself relies on: the manager host object, its own managers and notifications.</summary>
public static class FrameworkNames
{
    /// <summary>The scene object that carries the managers.</summary>
    public const string ManagerHost = "GameManager";

    /// <summary>The scene object that receives the message view, when there is one.</summary>
    public const string GlobalGenerator = "GlobalGenerator";

    /// <summary>Name of the Lua VM manager.</summary>
    public const string LuaManager = "LuaScriptMgr";

    /// <summary>Name of the timer manager.</summary>
    public const string TimerManager = "TimeManager";

    /// <summary>Name of the sound manager.</summary>
    public const string SoundManager = "SoundManager";

    /// <summary>Name of the network (socket) manager.</summary>
    public const string NetworkManager = "NetworkManager";

    /// <summary>Name of the object-pool manager.</summary>
    public const string ObjectPoolManager = "ObjectPoolManager";

    /// <summary>The scripts' table whose functions <c>NetworkManager.CallMethod</c> calls.</summary>
    public const string NetworkScriptTable = "Network";

    /// <summary>Notification of every socket event and received frame.</summary>
    public const string DispatchMessage = "DispatchMessage";

    /// <summary>Notifications the message view shows.</summary>
    public const string UpdateMessage = "UpdateMessage";

    /// <summary>Notifications the message view shows.</summary>
    public const string UpdateExtract = "UpdateExtract";

    /// <summary>Notifications the message view shows.</summary>
    public const string UpdateDownload = "UpdateDownload";

    /// <summary>Notifications the message view shows.</summary>
    public const string UpdateProgress = "UpdateProgress";
}
