namespace Quillmarsh.Host.diagnostics;

/// <summary>Holds the logger's constants and its colour conversion.</summary>
public static partial class XDebugUtil
{
    /// <summary>The build switch that keeps the logger's calls; without it they are removed at the call site.</summary>
    public const string CONDITIONAL_NAME = "XDEBUG";

    /// <summary>Key of the editor's logger configuration path (not read at run time).</summary>
    public const string CONFIG_PATH_KEY = "XDebug_Config_Path";

    /// <summary>Default editor configuration path (not read at run time).</summary>
    public const string DEFAULT_CONFIG_PATH = "Assets/EditorConfig/";

    /// <summary>The default tag.</summary>
    public const string DEFAULT_TAG = "Default";
}
