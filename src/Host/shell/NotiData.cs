namespace Quillmarsh.Host.shell;

/// <summary>A notification name with one parameter.</summary>
public sealed class NotiData
{
    /// <summary>The name.</summary>
    public string evName;

    /// <summary>The parameter.</summary>
    public object? evParam;

    /// <summary>Creates the record.</summary>
    public NotiData(string name, object? param)
    {
        evName = name;
        evParam = param;
    }
}
