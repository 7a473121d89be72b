using Quillmarsh.Engine.Scene;
using Quillmarsh.Host.home;

namespace Quillmarsh.App.Scenes.Home;

/// <summary>Hands the fog its lights again each frame, so lights that move or switch clear the fog where they are.</summary>
public sealed class HomeFogRefresher : Component
{
    /// <inheritdoc/>
    protected override void OnLateUpdate()
    {
        SceneObject.GetComponent<HomeWarFog>()?.UpdateData();
    }
}
