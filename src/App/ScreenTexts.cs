using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.App;

/// <summary>The texts the screen shows: every active label's, the script error box's left out.</summary>
public static class ScreenTexts
{
    private const int ShortLength = 60;

    /// <summary>Gathers the texts of the active, enabled labels with something to show.</summary>
    public static HashSet<string> Of(EngineLoop engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var texts = new HashSet<string>(StringComparer.Ordinal);
        foreach (var root in engine.RootObjects)
        {
            if (root.Name != "Script Errors")
            {
                Gather(root, texts);
            }
        }
        return texts;
    }

    /// <summary>Cuts a text to one short line for the log.</summary>
    public static string Short(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var line = text.ReplaceLineEndings(" ");
        return line.Length <= ShortLength ? line : line[..(ShortLength - 1)] + "…";
    }

    private static void Gather(SceneObject go, HashSet<string> texts)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        foreach (var component in go.Components)
        {
            if (component is UILabel { Enabled: true } label && !string.IsNullOrWhiteSpace(label.Text))
            {
                texts.Add(label.Text);
            }
        }
        foreach (var child in go.Transform.Children)
        {
            Gather(child.SceneObject, texts);
        }
    }
}
