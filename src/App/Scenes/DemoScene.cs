using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.App.Scenes;

/// <summary>The opening scene for now: one object whose component logs a line each second.</summary>
public static class DemoScene
{
    /// <summary>Registers the scene as build index 0, "demo".</summary>
    public static void Register(SceneManager scenes) =>
        scenes.Register(0, "demo", engine => new SceneObject(engine, "Demo").AddComponent<DemoTicker>());
}
