using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Host.shell;

/// <summary>Entry component on the manager host: when it starts, builds a fresh facade and runs its start-up.</summary>
/// <remarks>Clearing first makes a scene restart register the managers again on the new manager host.</remarks>
public sealed class Main : Component
{
    /// <summary>The update driver registered as "GameManager" on this host; null for the built-in one (the legacy start-up road sets the legacy updater).</summary>
    public Type? GameManagerType;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        AppFacade.ClearInstance();
        AppFacade.Instance.StartUp();
    }
}
