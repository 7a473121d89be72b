using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.App.Scenes;

/// <summary>
/// Takes the start-up screen's own objects (its cameras, sky and UI root) away with the start-up
/// component's object, so none of them draws again once the game shows its screen.
/// </summary>
public sealed class StartUpScreen : Component
{
    /// <summary>The objects that end with the start-up.</summary>
    public SceneObject[] Objects { get; set; } = [];

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        foreach (SceneObject go in Objects)
        {
            if (EngineObject.IsAlive(go))
            {
                Destroy(go);
            }
        }
        Objects = [];
        base.OnDestroy();
    }
}
