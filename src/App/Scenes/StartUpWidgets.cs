using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;
using Quillmarsh.UI.Events;
using Quillmarsh.UI.Panels;
using Quillmarsh.UI.Text;
using Quillmarsh.UI.Widgets;
using static Quillmarsh.App.Scenes.StartUpArt;

namespace Quillmarsh.App.Scenes;

/// <summary>Makes the start-up screens' widgets in the game's look: objects, panels, sprites, labels, buttons and links.</summary>
internal sealed class StartUpWidgets(EngineLoop engine)
{
    private readonly IUIFont _font = UIDefaultFont.Instance;

    public EngineLoop Engine => engine;

    public SceneObject Child(SceneObject? parent, string name, float x = 0, float y = 0)
    {
        var go = new SceneObject(engine, name);
        if (parent is not null)
        {
            go.Transform.SetParent(parent.Transform, false);
        }
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        return go;
    }

    /// <summary>An object with a panel of its own, drawn above the panels of lower depth.</summary>
    public SceneObject Layer(SceneObject parent, string name, int depth)
    {
        var go = Child(parent, name);
        go.AddComponent<UIPanel>().Depth = depth;
        return go;
    }

    public UISprite Sprite(SceneObject parent, string sprite, float x, float y, int width, int height, int depth, Color? color = null, bool sliced = false)
    {
        var go = Child(parent, sprite, x, y);
        var s = go.AddComponent<UISprite>();
        s.Atlas = Atlas;
        s.SpriteName = sprite;
        s.SetDimensions(width, height);
        s.Depth = depth;
        s.Color = color ?? Color.White;
        if (sliced)
        {
            s.Type = UISpriteType.Sliced;
        }
        return s;
    }

    /// <summary>Black at 60 % over the whole screen, catching the pointer so nothing below is clicked.</summary>
    public UISprite Dim(SceneObject parent, int depth)
    {
        var dim = Sprite(parent, "white", 0, 0, 2600, 1500, depth, new Color(0, 0, 0, 0.6f));
        dim.Name = "Dim";
        dim.SceneObject.AddComponent<UICollider>();
        return dim;
    }

    /// <summary>A dialog's panel, centred on its parent.</summary>
    public UISprite Window(SceneObject parent, int width, int height, int depth)
    {
        var panel = Sprite(parent, "panel", 0, 0, width, height, depth, sliced: true);
        panel.Name = "Window";
        return panel;
    }

    public UILabel Label(SceneObject parent, string text, int size, Color color, float x, float y, int width, UIPivot pivot, int depth, bool wrap = false, string name = "Label")
    {
        var go = Child(parent, name, x, y);
        var label = go.AddComponent<UILabel>();
        label.Font = _font;
        label.FontSize = size;
        label.Pivot = pivot;
        label.Color = color;
        label.Depth = depth;
        label.SetDimensions(width, (int)MathF.Ceiling(_font.GetLineHeight(size)));
        // Long texts wrap and grow downwards; one-line texts shrink to stay in their box.
        label.Overflow = wrap ? UIOverflow.ResizeHeight : UIOverflow.ShrinkContent;
        label.Text = text;
        return label;
    }

    /// <summary>A button at least 200 × 64: primary in the accent colour with dark text, secondary in the panel colour with a border.</summary>
    public UIButton Button(SceneObject parent, string name, string caption, bool primary, float x, float y, int depth, int width = 240, int height = 64, Color? fill = null)
    {
        var sprite = Sprite(parent, primary ? "button" : "button_secondary", x, y, width, height, depth, primary ? fill ?? Palette.Accent : Color.White, sliced: true);
        sprite.Name = name;
        sprite.SceneObject.AddComponent<UICollider>();
        var label = Label(sprite.SceneObject, caption, 26, primary ? Palette.DarkText : Palette.Primary, 0, 0, width - 24, UIPivot.Center, depth + 1, name: "Caption");
        label.Alignment = UITextAlignment.Center;
        var button = sprite.SceneObject.AddComponent<UIButton>();
        button.TweenTarget = sprite;
        return button;
    }

    /// <summary>A link to a policy page: accent text on a faint pill.</summary>
    public UIButton Link(SceneObject parent, string name, string caption, float x, float y, int depth, int width = 276, int size = 22)
    {
        var sprite = Sprite(parent, "pill", x, y, width, 44, depth, new Color(1, 1, 1, 0.06f), sliced: true);
        sprite.Name = name;
        sprite.SceneObject.AddComponent<UICollider>();
        var label = Label(sprite.SceneObject, caption, size, Palette.Accent, 0, 0, width - 16, UIPivot.Center, depth + 1, name: "Caption");
        label.Alignment = UITextAlignment.Center;
        var button = sprite.SceneObject.AddComponent<UIButton>();
        button.TweenTarget = sprite;
        button.PressedOffset = 1;
        return button;
    }
}
