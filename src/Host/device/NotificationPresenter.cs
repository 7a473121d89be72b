using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Host.util;
using Quillmarsh.UI;
using Quillmarsh.UI.Atlases;
using Quillmarsh.UI.Drawing;
using Quillmarsh.UI.Panels;
using Quillmarsh.UI.Text;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.Host.device;

/// <summary>Shows the desktop service's notifications that fall due while the program runs: a line in the log and a banner at the top of the screen for a few seconds.</summary>
/// <remarks>Checks twice a second on the real-time clock; notifications due while the program was closed show at the next start.</remarks>
public sealed class NotificationPresenter : Component
{
    /// <summary>How long a banner stays, in seconds.</summary>
    public const float BannerSeconds = 5f;

    private static UIAtlas? s_atlas { get => PresenterValues.Of.s_atlas; set => PresenterValues.Of.s_atlas = value; }
    private double _nextCheck;
    private SceneObject? _banner;
    private SceneObject? _cameraObject;
    private double _bannerUntil;

    /// <summary>Raised for each notification shown.</summary>
    public static event Action<ScheduledNotification>? Shown;

    /// <summary>The layer banners are drawn on, by a camera of their own over every other (the game's screens, the cabin's own cameras).</summary>
    public const int BANNER_LAYER = 30;

    /// <summary>The depth of the banners' camera: after every camera of the game.</summary>
    public const float BANNER_CAMERA_DEPTH = 100f;

    /// <summary>Adds the presenter on an object of its own that lives for the whole run.</summary>
    public static NotificationPresenter Install(EngineLoop engine)
    {
        var go = new SceneObject(engine, "Notifications");
        go.KeepAcrossSceneLoads();
        var cameraObject = new SceneObject(engine, "Notification Camera");
        cameraObject.Transform.SetParent(go.Transform, false);
        var camera = UIViewCamera.Create(cameraObject, BANNER_CAMERA_DEPTH, false);
        camera.CullingMask = 1 << BANNER_LAYER;
        // The camera draws only while a banner shows, so an idle screen costs no extra pass.
        cameraObject.SetActive(false);
        var presenter = go.AddComponent<NotificationPresenter>();
        presenter._cameraObject = cameraObject;
        return presenter;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        double now = Engine.Time.RealTimeSinceStartPrecise;
        if (_banner is not null && now >= _bannerUntil)
        {
            EngineObject.Destroy(_banner);
            _banner = null;
            _cameraObject?.SetActive(false);
        }
        if (now < _nextCheck)
        {
            return;
        }
        _nextCheck = now + 0.5;
        if (LocalNotification.Service is not DesktopNotificationService service)
        {
            return;
        }
        foreach (var n in service.TakeDue(LocalNotification.LocalNow()))
        {
            Engine.Log.Info($"notification: {n.Title} — {n.Text}");
            Shown?.Invoke(n);
            ShowBanner(n, now);
        }
    }

    private void ShowBanner(ScheduledNotification n, double now)
    {
        if (_banner is not null)
        {
            EngineObject.Destroy(_banner);
        }
        s_atlas ??= new UIShapeAtlas().RoundedRect("toast", 16, UIColors.Hex("#2B3366", 0.96f), UIColors.Hex("#FFB347"), 2f).Build("notifications", 64);
        var banner = new SceneObject(Engine, "NotificationBanner") { Layer = BANNER_LAYER };
        banner.Transform.SetParent(Transform, false);
        var root = banner.AddComponent<UIRoot>();
        root.FitWidth = true;
        root.FitHeight = true;
        root.UpdateScale();
        banner.AddComponent<UIPanel>().Depth = 1000;
        var card = Child(banner, "Card", 0, 296);
        var sprite = card.AddComponent<UISprite>();
        sprite.Atlas = s_atlas;
        sprite.SpriteName = "toast";
        sprite.Type = UISpriteType.Sliced;
        sprite.SetDimensions(640, 96);
        Label(card, n.Title, 24, "#F3F4F8", 20);
        Label(card, n.Text, 18, "#A9B0D0", -18);
        _banner = banner;
        _bannerUntil = now + BannerSeconds;
        _cameraObject?.SetActive(true);
        Util.Log("notification shown: " + n.Title);
    }

    private SceneObject Child(SceneObject parent, string name, float x, float y)
    {
        var go = new SceneObject(Engine, name) { Layer = parent.Layer };
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        return go;
    }

    private void Label(SceneObject parent, string text, int size, string color, float y)
    {
        var label = Child(parent, "Label", 0, y).AddComponent<UILabel>();
        label.Font = UIDefaultFont.Instance;
        label.FontSize = size;
        label.Color = UIColors.Hex(color);
        label.Depth = 1;
        label.SetDimensions(600, size + 8);
        label.Overflow = UIOverflow.ShrinkContent;
        label.Text = text;
    }

    // The values behind the static names above, one set per host context.
    private sealed class PresenterValues
    {
        public static PresenterValues Of => HostContext.Current.Part<PresenterValues>();

        public UIAtlas? s_atlas;
    }
}
