/*
 * Builds the small UI scene the test classes share: a harness, a root object carrying UIRoot,
 * UIPanel and UIEventSystem, a font and an atlas. Child places an object under a parent, and
 * Sprite and ScrollView build on it. Apart from Click, the helpers that build or inject do not run
 * frames, so a test calls Step before it looks at anything produced by a frame. Dispose ends the
 * harness and with it the scene, so a test class has to pass its own Dispose on.
 */
using Quillmarsh.UI.Atlases;
using Quillmarsh.UI.Events;
using Quillmarsh.UI.Panels;
using Quillmarsh.UI.Text;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.UI.Tests;

/// <summary>A headless engine with a UI root at one unit a pixel (1280 × 720), an event system and helpers to build widgets.</summary>
public sealed class UIFixture : IDisposable
{
    /// <summary>
    /// The harness comes first because objects are created through it. The closing step runs one
    /// frame, so tests start from a root that has been updated once.
    /// </summary>
    public UIFixture(int width = 1280, int height = 720)
    {
        Harness = new EngineHarness(screenWidth: width, screenHeight: height);
        RootObject = Harness.Create("UI Root");
        Root = RootObject.AddComponent<UIRoot>();
        Root.FitWidth = true;
        Root.FitHeight = true;
        RootPanel = RootObject.AddComponent<UIPanel>();
        Events = RootObject.AddComponent<UIEventSystem>();
        Font = new UIFixedAdvanceFont();
        Atlas = new UIAtlas("test", new Texture2D(256, 256));
        Atlas.Add(new UISpriteData("white", 0, 0, 8, 8));
        // Four different borders let a sliced sprite show a mix-up of sides, which equal ones
        // would hide.
        Atlas.Add(new UISpriteData("frame", 0, 64, 100, 60, borderLeft: 20, borderRight: 10, borderTop: 15, borderBottom: 5));
        Harness.Step();
    }

    public EngineHarness Harness { get; }
    public SceneObject RootObject { get; }
    public UIRoot Root { get; }
    public UIPanel RootPanel { get; }
    public UIEventSystem Events { get; }
    public UIFixedAdvanceFont Font { get; }
    public UIAtlas Atlas { get; }

    public SceneObject Child(SceneObject parent, string name, float x = 0, float y = 0)
    {
        var go = Harness.Create(name);
        go.Transform.SetParent(parent.Transform, false);
        // Set after the parent, so x and y are relative to it.
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        return go;
    }

    /// <summary>
    /// The sprite is centred on (x, y) unless the caller changes its Pivot. Ask for a collider when
    /// the sprite has to receive pointer events.
    /// </summary>
    public UISprite Sprite(SceneObject parent, string name, int width, int height, float x = 0, float y = 0, int depth = 0, bool collider = false)
    {
        var go = Child(parent, name, x, y);
        var s = go.AddComponent<UISprite>();
        s.Atlas = Atlas;
        s.SpriteName = "white";
        s.SetDimensions(width, height);
        s.Depth = depth;
        if (collider)
        {
            go.AddComponent<UICollider>();
        }
        return s;
    }

    /// <summary>A clipping panel with a scroll view at a position, clip region centred on it.</summary>
    public UIScrollView ScrollView(string name, float x, float y, float width, float height, UIScrollMovement movement)
    {
        // The panel and the scroll view sit on one object, so content goes under the returned
        // view's SceneObject and is clipped and moved together.
        var go = Child(RootObject, name, x, y);
        var panel = go.AddComponent<UIPanel>();
        panel.Clipping = UIClipping.Clip;
        panel.BaseClipRegion = new Vector4(0, 0, width, height);
        panel.Depth = 1;
        var sv = go.AddComponent<UIScrollView>();
        sv.Movement = movement;
        return sv;
    }

    /// <summary>The screen position of a UI world point (the root scales 1:1 at 1280 × 720).</summary>
    public static Vector2 Screen(float worldX, float worldY) => UIScreen.WorldToScreen(new Vector3(worldX, worldY, 0));

    public void Step(int frames = 1) => Harness.Step(frames);

    /// <summary>
    /// Press and release go in at the same point with no frame between them, then one frame runs.
    /// Tests that need a held button inject the events themselves.
    /// </summary>
    public void Click(float worldX, float worldY)
    {
        Events.InjectPointerDown(Screen(worldX, worldY));
        Events.InjectPointerUp(Screen(worldX, worldY));
        Step();
    }

    public void Dispose() => Harness.Dispose();
}
