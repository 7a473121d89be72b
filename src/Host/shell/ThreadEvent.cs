namespace Quillmarsh.Host.shell;

/// <summary>A thread event of the framework's vocabulary: a key and its parameters.</summary>
public sealed class ThreadEvent
{
    /// <summary>The event's key.</summary>
    public string Key = "";

    /// <summary>The event's parameters.</summary>
    public List<object> evParams = [];
}
