using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.App.Scenes;

/// <summary>A scene whose one object logs a line each second (`--scene demo`): shows a run is alive.</summary>
public static class DemoScene
{
    /// <summary>Registers the scene as build index 30, "demo".</summary>
    public static void Register(SceneManager scenes) =>
        scenes.Register(30, "demo", engine => new SceneObject(engine, "Demo").AddComponent<DemoTicker>());
}
