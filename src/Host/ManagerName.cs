namespace Quillmarsh.Host;

/// <summary>Names under which the managers are registered on the manager host object.</summary>
public static class ManagerName
{
    /// <summary>The framework's Lua VM manager.</summary>
    public const string Lua = "LuaScriptMgr";

    /// <summary>The resource update driver and script launcher.</summary>
    public const string Game = "GameManager";

    /// <summary>The framework's timer manager; note "TimeManager", not "TimerManager".</summary>
    public const string Timer = "TimeManager";

    /// <summary>The framework's sound manager.</summary>
    public const string Sound = "SoundManager";

    /// <summary>The panel service of the scripts.</summary>
    public const string Panel = "PanelManager";

    /// <summary>The framework's socket client.</summary>
    public const string Network = "NetworkManager";

    /// <summary>The asset service of the scripts.</summary>
    public const string Resource = "ResourceManager";

    /// <summary>The placeholder thread manager.</summary>
    public const string Thread = "ThreadManager";

    /// <summary>The framework's object-pool manager.</summary>
    public const string ObjectPool = "ObjectPoolManager";

    /// <summary>The HTTP request service.</summary>
    public const string Http = "HttpManager";
}
