using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Animation;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Host.bridge;
using Quillmarsh.Host.net;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.startup;
using Quillmarsh.Host.ui;
using Quillmarsh.UI;
using Quillmarsh.UI.Drawing;
using Quillmarsh.UI.Events;
using Quillmarsh.UI.Layout;
using Quillmarsh.UI.Panels;
using Quillmarsh.UI.Widgets;
using static Quillmarsh.App.Scenes.StartUpArt;

namespace Quillmarsh.App.Scenes;

/// <summary>
/// The scenes around the start-up: build index 0 plays the opening video, build index 1 is the
/// start-up scene (the logo, the consent panel, the hint box, a live address fetcher and the
/// inactive manager host), and "LoadingScene" starts the application anew.
/// </summary>
public static class StartUpScene
{
    /// <summary>The opening scene's build index.</summary>
    public const int OpeningIndex = 0;

    /// <summary>The start-up scene's build index.</summary>
    public const int StartUpIndex = 1;

    /// <summary>The restart scene's build index; the update driver loads it by its name.</summary>
    public const int LoadingIndex = 2;

    /// <summary>The opening scene's name.</summary>
    public const string OpeningName = "opening";

    /// <summary>The start-up scene's name.</summary>
    public const string StartUpName = "startup";

    /// <summary>The legacy start-up scene's name.</summary>
    public const string LegacyName = "startup-legacy";

    /// <summary>
    /// Registers the three scenes; on the legacy road build index 1 is the legacy start-up, so the
    /// opening and every restart stay on it. <paramref name="beforeStartUp"/> runs first each time
    /// the start-up scene is built (the product waits there for its server).
    /// </summary>
    public static void Register(SceneManager scenes, bool legacy = false, Action? beforeStartUp = null)
    {
        scenes.Register(OpeningIndex, OpeningName, BuildOpening);
        Action<EngineLoop> build = legacy ? BuildLegacy : Build;
        scenes.Register(StartUpIndex, legacy ? LegacyName : StartUpName, engine =>
        {
            beforeStartUp?.Invoke();
            build(engine);
        });
        scenes.Register(LoadingIndex, Host.update.GameManager.LOADING_SCENE, BuildLoading);
    }

    /// <summary>Makes the bridge's object, which the Android side addresses, unless it exists; it lives across scene loads.</summary>
    public static ScriptBridge EnsureBridge(EngineLoop engine)
    {
        if (engine.FindObject(ScriptBridge.OBJECT_NAME)?.GetComponent<ScriptBridge>() is { } existing)
        {
            return existing;
        }
        var go = new SceneObject(engine, ScriptBridge.OBJECT_NAME);
        go.KeepAcrossSceneLoads();
        return go.AddComponent<ScriptBridge>();
    }

    /// <summary>The name of the start-up screen's UI camera; the game's own UI camera replaces it.</summary>
    public const string UICameraName = "UI Camera";

    /// <summary>The world camera (100 pixels a unit) over a space gradient; it leaves the UI layer to the UI camera.</summary>
    private static SceneObject[] Sky(EngineLoop engine)
    {
        var cameraObject = new SceneObject(engine, "Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 3.6f;
        camera.IsMain = true;
        camera.BackgroundColor = Palette.SpaceTop;
        camera.CullingMask = ~(1 << Layers.NameToLayer("UI"));
        var background = new SceneObject(engine, "Background");
        var renderer = background.AddComponent<MeshRenderer>();
        renderer.SortingOrder = -100;
        var fitter = background.AddComponent<BackgroundFitter>();
        fitter.Top = Palette.SpaceTop;
        fitter.Bottom = Palette.SpaceBottom;
        return [cameraObject, background];
    }

    /// <summary>
    /// The UI root with the pointer wired in, and a UI camera unless one that outlives scene loads
    /// already draws the UI layer (the game's, when the start-up runs again): the UI is drawn once.
    /// </summary>
    private static (SceneObject Root, SceneObject? Camera) UIRootOf(EngineLoop engine)
    {
        int ui = Layers.NameToLayer("UI");
        SceneObject? cameraObject = null;
        if (!RenderWorld.Of(engine).Cameras.Any(c => c.SeesLayer(ui) && c.SceneObject.SurvivesSceneLoads && !EngineObject.IsAlive(c.Target)))
        {
            cameraObject = new SceneObject(engine, UICameraName);
            UIViewCamera.Create(cameraObject, depth: 10f, clear: false);
        }
        // The pointer's event system has an object of its own: it serves the game after the start-up screen goes.
        new SceneObject(engine, "UI Events").AddComponent<UIEventSystem>().InputSource = new UIEngineInput(engine);
        var rootObject = new SceneObject(engine, "UI Root");
        var root = rootObject.AddComponent<UIRoot>();
        root.FitWidth = true;
        root.FitHeight = true;
        root.UpdateScale();
        rootObject.AddComponent<UIPanel>();
        return (rootObject, cameraObject);
    }

    private static void Stars(StartUpWidgets w, SceneObject parent, int seed)
    {
        var random = new Random(seed);
        for (int i = 0; i < 40; i++)
        {
            int size = random.Next(3, 8);
            var star = w.Sprite(parent, "star", random.Next(-630, 630), random.Next(-350, 350), size, size, -10);
            star.Alpha = 0.2f + (float)random.NextDouble() * 0.45f;
        }
    }

    // ---- Build index 0: the opening video ----

    /// <summary>Builds the opening scene: the video full screen, then the start-up scene.</summary>
    public static void BuildOpening(EngineLoop engine)
    {
        EnsureBridge(engine);
        StartUpArt.PrepareInBackground();
        Sky(engine);
        var video = new SceneObject(engine, "OpeningVideo");
        video.AddComponent<MeshRenderer>();
        var player = video.AddComponent<Engine.Video.VideoPlayer>();
        // A video shipped in the package content wins over the one drawn here.
        var shipped = Engine.Video.VideoClip.FromFolder(Path.Combine(engine.Paths.StreamingAssetsPath, "Video", "Opening"), OpeningFrameRate);
        player.Clip = shipped ?? new Engine.Video.VideoClip(OpeningVideo, OpeningFrameRate, "opening");
        player.Size = new Vector2(12.8f, 7.2f);
        if (shipped is null)
        {
            // The drawn flight ends on the logo, laid over the video at its own resolution.
            var logo = new SceneObject(engine, "OpeningLogo");
            logo.Transform.SetParent(video.Transform, keepWorld: false);
            var renderer = logo.AddComponent<MeshRenderer>();
            // The logo's picture is still being painted when the video starts; the logo is clear
            // for the video's first third, and takes its picture once it is there (see OpeningLogoFade).
            renderer.Enabled = false;
            renderer.SortingOrder = 1;
            renderer.Color = Color.Clear;
            const float height = 4.8f;
            float width = height * OpeningLogoAspect;
            renderer.Mesh.AddQuad(new Rect(-width / 2, -height / 2, width, height), new Rect(0, 0, 1, 1), Color.White.ToColor32());
            logo.AddComponent<OpeningLogoFade>().Player = player;
        }
        engine.Log.Info($"opening video: {player.Clip.Frames.Count} frames at {player.Clip.FrameRate:F0} a second ({player.Clip.Length * 1000:F0} ms)");
        video.AddComponent<PlayLogo>();
    }

    // ---- Build index 1: the start-up ----

    /// <summary>Builds the start-up scene and every field of its <see cref="StartUp"/>.</summary>
    public static void Build(EngineLoop engine)
    {
        var screen = BuildScreen(engine, legacy: false);
        var consent = ConsentPanelBuilder.Build(screen.Widgets, screen.UIRoot);
        var hintBox = HintBox(screen.Widgets, screen.UIRoot);

        var startUp = screen.StartUpObject.AddComponent<StartUp>();
        startUp.GameManager = screen.ManagerHost;
        startUp.MessagePanelObj = screen.MessagePanel;
        startUp.HintBox = hintBox;
        startUp.LogoAnimation = screen.Logo;
        startUp.LogoMeshRenderer = screen.LogoRenderer;
        startUp.VersionLabel = screen.VersionLabel;
        startUp.HintLabel = screen.HintLabel;
        startUp.userPermissionCtrl = consent;
        screen.StartUpObject.SetActive(true);
    }

    /// <summary>Builds the legacy start-up scene: the same screen without the consent panel, carrying <see cref="StartUpBackup"/>, over a manager host whose update driver is the legacy updater.</summary>
    public static void BuildLegacy(EngineLoop engine)
    {
        var screen = BuildScreen(engine, legacy: true);
        var hintBox = HintBox(screen.Widgets, screen.UIRoot);

        var startUp = screen.StartUpObject.AddComponent<StartUpBackup>();
        startUp.GameManager = screen.ManagerHost;
        startUp.HintBox = hintBox;
        startUp.LogoAnimation = screen.Logo;
        startUp.LogoMeshRenderer = screen.LogoRenderer;
        startUp.VersionLabel = screen.VersionLabel;
        startUp.HintLabel = screen.HintLabel;
        screen.StartUpObject.SetActive(true);
    }

    /// <summary>What both start-up scenes show: sky, address fetcher, inactive manager host, logo, title, hint and version.</summary>
    private sealed record StartUpParts(StartUpWidgets Widgets, SceneObject UIRoot, SceneObject ManagerHost, SceneObject StartUpObject,
        SceneObject MessagePanel, SkeletonAnimation Logo, MeshRenderer LogoRenderer, UILabel HintLabel, UILabel VersionLabel);

    private static StartUpParts BuildScreen(EngineLoop engine, bool legacy)
    {
        EnsureBridge(engine);
        var sky = Sky(engine);
        var w = new StartUpWidgets(engine);

        new SceneObject(engine, "NetworkFetcher").AddComponent<NetworkFetcher>();

        var managerHost = new SceneObject(engine, RestartGame.MANAGER_HOST);
        managerHost.SetActive(false);
        var main = managerHost.AddComponent<Main>();
        if (legacy)
        {
            main.GameManagerType = typeof(Host.update.GameManagerBackup);
        }

        var (uiRoot, uiCamera) = UIRootOf(engine);
        Stars(w, uiRoot, 23);

        // The component's object holds the logo: both go when the game resources are ready.
        var startUpObject = new SceneObject(engine, "StartUp");
        startUpObject.SetActive(false);
        var logo = w.Child(startUpObject, "Logo", 0, 1.05f);
        var logoRenderer = logo.AddComponent<MeshRenderer>();
        logoRenderer.Enabled = false;
        var animation = logo.AddComponent<SkeletonAnimation>();
        animation.Size = new Vector2(4.8f, 2.4f);
        foreach (var (name, frames) in LogoClips)
        {
            animation.AnimationState.AddClip(new AnimationClip(name, frames, name == StartUp.LOGO_START ? 14f : 10f));
        }

        var messagePanel = w.Child(uiRoot, "MessagePanel");
        w.Label(messagePanel, "Quillmarsh", 44, Palette.Primary, 0, -62, 600, UIPivot.Center, 1, name: "Title").Alignment = UITextAlignment.Center;
        w.Label(messagePanel, "怪咖星系 · A quirky galaxy", 22, Palette.Secondary, 0, -106, 600, UIPivot.Center, 1, name: "Subtitle").Alignment = UITextAlignment.Center;
        var hintLabel = w.Label(messagePanel, "", 24, Palette.Secondary, 0, -232, 900, UIPivot.Center, 1, name: "HintLabel");
        hintLabel.Alignment = UITextAlignment.Center;
        var versionLabel = w.Label(messagePanel, "", 18, Palette.Secondary, 608, -336, 400, UIPivot.BottomRight, 1, name: "VersionLabel");
        versionLabel.Alignment = UITextAlignment.Right;

        // The start-up screen's cameras, sky and widgets go with the start-up: the game draws its own.
        startUpObject.AddComponent<StartUpScreen>().Objects = [.. sky, uiRoot, .. uiCamera is null ? Array.Empty<SceneObject>() : [uiCamera]];
        return new StartUpParts(w, uiRoot, managerHost, startUpObject, messagePanel, animation, logoRenderer, hintLabel, versionLabel);
    }

    /// <summary>The hint box: a message and the retry and report buttons side by side; inactive until shown.</summary>
    private static MessageHint HintBox(StartUpWidgets w, SceneObject uiRoot)
    {
        var box = w.Layer(uiRoot, "HintBox", 20);
        box.SetActive(false);
        w.Dim(box, 0);
        w.Window(box, 640, 272, 1);
        w.Sprite(box, "disc", 0, 92, 44, 44, 2, Palette.Refuse).Name = "Mark";
        w.Label(box, "!", 30, Palette.DarkText, 0, 92, 40, UIPivot.Center, 3, name: "MarkText").Alignment = UITextAlignment.Center;
        var hint = box.AddComponent<MessageHint>();
        // The message wraps inside a clipped band between the mark and the buttons; a longer one scrolls there.
        // The band holds four whole lines and ends well above the buttons, so no cut line runs into them.
        var view = w.Child(box, "HintScrollView", 0, 19);
        var clip = view.AddComponent<UIPanel>();
        clip.Depth = 21;
        clip.Clipping = UIClipping.Clip;
        clip.BaseClipRegion = new Vector4(0, 0, 592, 98);
        var scroll = view.AddComponent<UIScrollView>();
        scroll.Movement = UIScrollMovement.Vertical;
        scroll.DisableDragIfFits = true;
        hint.HintScrollView = scroll;
        hint.HintLabel = w.Label(view, "", 24, Palette.Primary, -288, 47, 576, UIPivot.TopLeft, 2, wrap: true, name: "HintLabel");
        hint.HintLabel.Alignment = UITextAlignment.Center;
        hint.HintLabel.SceneObject.AddComponent<UICollider>();
        var buttons = w.Child(box, "Buttons", 0, -78);
        var table = buttons.AddComponent<UITable>();
        table.Pivot = UIPivot.Center;
        table.Padding = new Vector2(10, 0);
        hint.ButtonTable = table;
        hint.ButtonConfirm = w.Button(buttons, "Confirm", "", primary: true, 0, 0, 2, fill: Palette.Confirm);
        hint.ConfirmLabel = hint.ButtonConfirm.SceneObject.Transform.Find("Caption")!.SceneObject.GetComponent<UILabel>();
        hint.ButtonUpload = w.Button(buttons, "Upload", "", primary: false, 0, 0, 2);
        hint.UploadLabel = hint.ButtonUpload.SceneObject.Transform.Find("Caption")!.SceneObject.GetComponent<UILabel>();
        return hint;
    }

    // ---- "LoadingScene": the restart ----

    /// <summary>Builds the restart scene: a moment of sky, then the start-up scene anew.</summary>
    public static void BuildLoading(EngineLoop engine)
    {
        Sky(engine);
        var w = new StartUpWidgets(engine);
        var (uiRoot, _) = UIRootOf(engine);
        Stars(w, uiRoot, 41);
        w.Label(uiRoot, Global.GetHintMessage(Global.HintCode.GameInitializing), 24, Palette.Secondary, 0, -232, 900, UIPivot.Center, 1).Alignment = UITextAlignment.Center;
        new SceneObject(engine, "Restart").AddComponent<RestartGame>();
    }
}
