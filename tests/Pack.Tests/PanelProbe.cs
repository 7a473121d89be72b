using Quillmarsh.Engine.Assets;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;
using Quillmarsh.UI.Atlases;

namespace Quillmarsh.Pack.Tests;

/// <summary>A component for templates in tests: a reference inside the tree, one to another bundle's asset, and a plain value.</summary>
public sealed class PanelProbe : Component
{
    public SceneObject? Button;
    public TextAsset? Strings;
    public Sprite? Icon;
    public UIAtlas? Atlas;
    public string Title = "";
}
