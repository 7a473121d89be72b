namespace Quillmarsh.Engine.Scene;

/// <summary>A scene as the game knows it: its build index and its name (index -1 and "" before any scene loads).</summary>
public sealed record SceneInfo(int BuildIndex, string Name)
{
    /// <summary>The state before the first scene loads.</summary>
    public static readonly SceneInfo None = new(-1, "");
}
