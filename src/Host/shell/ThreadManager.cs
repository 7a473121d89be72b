namespace Quillmarsh.Host.shell;

/// <summary>The thread manager of the framework's vocabulary: everything runs on the main thread, so it does nothing.</summary>
public sealed class ThreadManager : Manager
{
    /// <summary>Accepts an event and its callback and does nothing with them.</summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData> func)
    {
    }
}
