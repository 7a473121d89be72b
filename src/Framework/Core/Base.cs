using Quillmarsh.Engine.Scene;
using Quillmarsh.Framework.Managers;
using Quillmarsh.Framework.Network;

namespace Quillmarsh.Framework.Core;

/// <summary>Base of the framework's components: the facade, the message registration and the framework's managers.</summary>
/// <remarks>Partial so the Lua VM manager's accessor can sit beside the Lua VM manager's own files.</remarks>
public abstract partial class Base : Component
{
    /// <summary>The facade in use, or null before one exists.</summary>
    protected Facade? facade => Facade.Current;

    /// <summary>Lets a view receive the given notifications.</summary>
    protected void RegisterMessage(IView view, List<string> messages) => facade?.RegisterMessage(view, messages);

    /// <summary>Stops a view receiving the given notifications.</summary>
    protected void RemoveMessage(IView view, List<string> messages) => facade?.RemoveMessage(view, messages);

    /// <summary>The timer manager, or null before it is registered.</summary>
    protected TimerManager? TimerManager => facade?.GetManager<TimerManager>(FrameworkNames.TimerManager);

    /// <summary>The sound manager, or null before it is registered.</summary>
    protected SoundManager? SoundManager => facade?.GetManager<SoundManager>(FrameworkNames.SoundManager);

    /// <summary>The network manager, or null before it is registered.</summary>
    protected NetworkManager? NetManager => facade?.GetManager<NetworkManager>(FrameworkNames.NetworkManager);

    /// <summary>The object-pool manager, or null before it is registered.</summary>
    protected ObjectPoolManager? ObjPoolManager => facade?.GetManager<ObjectPoolManager>(FrameworkNames.ObjectPoolManager);
}
