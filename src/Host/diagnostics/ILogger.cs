namespace Quillmarsh.Host.diagnostics;

/// <summary>Prints tagged lines with a per-tag switch.</summary>
public interface ILogger
{
    /// <summary>Switches a tag's information and warning lines on or off.</summary>
    void SetEnable(string tag, bool flag);

    /// <summary>Whether a tag is enabled; true for a tag never set.</summary>
    bool GetEnable(string tag);

    /// <summary>Prints an information line unless the tag is disabled.</summary>
    void PrintLog(string tag, string message);

    /// <summary>Prints an error line whatever the tag's switch says.</summary>
    void PrintError(string tag, string message);

    /// <summary>Prints a warning line unless the tag is disabled.</summary>
    void PrintWarning(string tag, string message);
}
