using System.Collections;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Tasks;

namespace Quillmarsh.Host.startup;

/// <summary>Restarts the application from the start-up scene: drops the manager host (which closes the Lua VM) and loads build index 1.</summary>
public sealed class RestartGame : Component
{
    /// <summary>The name of the manager host, which survives scene loads.</summary>
    public const string MANAGER_HOST = "GameManager";

    /// <inheritdoc/>
    protected override void OnStart() => StartTask(RestartLater());

    private IEnumerator RestartLater()
    {
        yield return new WaitSeconds(0.1f);
        Restart();
    }

    private void Restart()
    {
        var host = Engine.FindObject(MANAGER_HOST);
        if (host is not null)
        {
            DestroyImmediate(host);
        }
        Engine.Scenes.LoadScene(1);
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
    }
}
