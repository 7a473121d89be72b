using System.Collections.Concurrent;
using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Input;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Lua;
using Quillmarsh.UI;
using Quillmarsh.UI.Atlases;
using Quillmarsh.UI.Drawing;
using Quillmarsh.UI.Panels;
using Quillmarsh.UI.Text;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.Host.diagnostics;

/// <summary>
/// In development runs, shows the last script error over the game: where (the source file under
/// the content folder, not the data folder's copy the game runs), the message and the first lines
/// of the traceback, and how often it repeated. F4 hides it until the next new error.
/// </summary>
public sealed class ScriptErrorOverlay : Component
{
    /// <summary>The layer the overlay is drawn on, by a camera of its own over every other.</summary>
    public const int OVERLAY_LAYER = 31;

    /// <summary>How many lines of the traceback show.</summary>
    public const int TRACEBACK_LINES = 4;

    private static UIAtlas? s_atlas;
    private readonly ConcurrentQueue<(LuaRuntime? Runtime, string? Line)> _reported = new();
    private SceneObject? _box;
    private UILabel? _text;
    private string? _shownLine;
    private int _repeats;
    private bool _hidden;

    /// <summary>The content source folder whose lua/ the scripts come from (its copy runs from the data folder).</summary>
    public string SourceFolder { get; set; } = "";

    /// <summary>The name the source folder shows as ("content").</summary>
    public string SourceName { get; set; } = "content";

    /// <summary>Adds the overlay on an object of its own that lives for the whole run.</summary>
    public static ScriptErrorOverlay Install(EngineLoop engine, string sourceFolder)
    {
        var go = new SceneObject(engine, "Script Errors");
        go.KeepAcrossSceneLoads();
        var overlay = go.AddComponent<ScriptErrorOverlay>();
        overlay.SourceFolder = sourceFolder;
        overlay.SourceName = ShownName(sourceFolder, Environment.CurrentDirectory);
        return overlay;
    }

    /// <summary>Names a source folder as its developer knows it: from the working folder when it lies within it, else from the project that holds it (its own name, "content").</summary>
    public static string ShownName(string sourceFolder, string workingFolder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(sourceFolder));
        var shown = Path.GetRelativePath(workingFolder, full);
        if (shown == "." || shown.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(shown))
        {
            // A copy elsewhere (a temporary folder, another checkout) shows as the project's own folder would.
            shown = Path.GetFileName(full);
        }
        return shown.Replace('\\', '/');
    }

    /// <summary>The text the overlay shows for an error line: the source path in place of the running copy's, the traceback cut short.</summary>
    public string Describe(LuaRuntime? runtime, string line, int repeats)
    {
        var text = line;
        if (runtime is { IsOpen: true } && SourceFolder.Length > 0)
        {
            foreach (var folder in runtime.SearchPaths)
            {
                text = text.Replace(folder.TrimEnd('/') + "/", SourceName + "/lua/", StringComparison.Ordinal);
            }
        }
        var lines = text.Replace("\t", "  ", StringComparison.Ordinal).Split('\n');
        int traceback = Array.FindIndex(lines, l => l.StartsWith("stack traceback", StringComparison.Ordinal));
        var kept = traceback < 0 ? lines : lines.Take(traceback + 1 + TRACEBACK_LINES).ToArray();
        return string.Join("\n", kept) + (repeats > 0 ? $"\n(repeated {repeats} times)" : "");
    }

    /// <inheritdoc/>
    protected override void OnWake()
    {
        ScriptErrors.Reported += OnReported;
        ScriptErrors.Cleared += OnCleared;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        ScriptErrors.Reported -= OnReported;
        ScriptErrors.Cleared -= OnCleared;
    }

    private void OnReported(LuaRuntime? runtime, string line) => _reported.Enqueue((runtime, line));

    // A null line: the errors so far are out of date, the box goes.
    private void OnCleared(LuaRuntime? runtime) => _reported.Enqueue((runtime, null));

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        bool changed = false;
        LuaRuntime? runtime = null;
        while (_reported.TryDequeue(out var e))
        {
            runtime = e.Runtime;
            if (e.Line is null)
            {
                if (_shownLine is not null)
                {
                    Engine.Log.Info("script error cleared");
                }
                _shownLine = null;
                _repeats = 0;
                _hidden = true;
                continue;
            }
            else if (e.Line == _shownLine)
            {
                _repeats++;
            }
            else
            {
                _shownLine = e.Line;
                _repeats = 0;
                _hidden = false;
            }
            changed = true;
        }
        if (InputState.Of(Engine).GetKeyDown(KeyCode.F4) && _box is not null)
        {
            _hidden = true;
        }
        if (_hidden)
        {
            if (_box is not null)
            {
                EngineObject.Destroy(_box);
                _box = null;
                _text = null;
            }
            return;
        }
        if (changed && _shownLine is not null)
        {
            var text = Describe(runtime, _shownLine, _repeats);
            if (_repeats == 0)
            {
                Engine.Log.Info("script error shown: " + text.Split('\n')[0]);
            }
            Show(text);
        }
    }

    private void Show(string text)
    {
        if (_box is null)
        {
            Build();
        }
        _text!.Text = text;
    }

    private void Build()
    {
        s_atlas ??= new UIShapeAtlas().RoundedRect("box", 12, UIColors.Hex("#3A1426", 0.94f), UIColors.Hex("#FF6B6B"), 2f).Build("script errors", 64);
        var box = new SceneObject(Engine, "ScriptErrorBox") { Layer = OVERLAY_LAYER };
        box.Transform.SetParent(Transform, false);
        var root = box.AddComponent<UIRoot>();
        root.FitWidth = true;
        root.FitHeight = true;
        root.UpdateScale();
        box.AddComponent<UIPanel>().Depth = 2000;
        var card = Child(box, "Card", 0, -200);
        var sprite = card.AddComponent<UISprite>();
        sprite.Atlas = s_atlas;
        sprite.SpriteName = "box";
        sprite.Type = UISpriteType.Sliced;
        sprite.SetDimensions(1216, 272);
        var title = Label(card, "Lua error · F4 hides", 22, "#FF6B6B", -588, 116, 1176, 30);
        title.Overflow = UIOverflow.ClampContent;
        _text = Label(card, "", 17, "#F3F4F8", -588, 92, 1176, 224);
        _text.Overflow = UIOverflow.ShrinkContent;
        var cameraObject = new SceneObject(Engine, "Script Error Camera");
        cameraObject.Transform.SetParent(box.Transform, false);
        UIViewCamera.Create(cameraObject, 110f, false).CullingMask = 1 << OVERLAY_LAYER;
        _box = box;
    }

    private SceneObject Child(SceneObject parent, string name, float x, float y)
    {
        var go = new SceneObject(Engine, name) { Layer = parent.Layer };
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        return go;
    }

    private UILabel Label(SceneObject parent, string text, int size, string color, float x, float y, int width, int height)
    {
        var label = Child(parent, "Label", x, y).AddComponent<UILabel>();
        label.Font = UIDefaultFont.Instance;
        label.FontSize = size;
        label.Color = UIColors.Hex(color);
        label.Depth = 1;
        label.Pivot = UIPivot.TopLeft;
        label.Alignment = UITextAlignment.Left;
        label.SetDimensions(width, height);
        label.Text = text;
        return label;
    }
}
