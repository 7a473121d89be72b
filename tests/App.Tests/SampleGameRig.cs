using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Input;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Formats;
using Quillmarsh.Framework.Core;
using Quillmarsh.Host.home;
using Quillmarsh.Host.net;
using Quillmarsh.Host.platform;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.update;

namespace Quillmarsh.App.Tests;

/// <summary>The sample game driven frame by frame on a headless engine: the built content, the embedded server, and the manager host started as the start-up leaves it.</summary>
public sealed class SampleGameRig : IDisposable
{
    public SampleGameRig(ProductContent content, string dataFolder)
    {
        Harness = new EngineHarness(dataFolder);
        var settings = HostSettings.Load(Path.Combine(content.PackageContent, ProductContent.SettingsFileName));
        HostSettings.Apply(settings);
        Server = EmbeddedServer.Start(content, settings, 0);
        Server.Apply();
        Global.ResourceAddress = "127.0.0.1";
        Global.ResourceHost = "localhost";
        Global.ResourcePostfix = EmbeddedServer.ResourcePostfix;
        Global.ResourceAddressSource = Global.NetworkAddressSource.Domain;
        Global.SvnVersion = content.ResourceVersion;
        DesktopOptions.AutoConsent = true;
        AppConst.EnableLog = true;

        Harness.Engine.Paths.ApplicationDataPath = content.ContentDir;
        Harness.Engine.Paths.StreamingAssetsPath = content.PackageContent;
        Facade.ClearInstance();
        Controller.ClearInstance();
        // The desktop device answers the channel SDK (login, purchases) as in the product.
        HostStart.Install(Harness.Engine, Quillmarsh.Host.platform.Desktop.DeviceProfile.Default(), autoConsent: true);
        Harness.Create(Quillmarsh.Host.bridge.ScriptBridge.OBJECT_NAME).AddComponent<Quillmarsh.Host.bridge.ScriptBridge>();
        var host = Harness.Create("GameManager");
        host.AddComponent<Main>();
    }

    public EngineHarness Harness { get; }

    public EmbeddedServer Server { get; }

    public GameManager? Manager => Facade.Current?.GetManager<GameManager>(ManagerName.Game);

    public IEnumerable<string> Log => Harness.Messages.Select(m => m.Text);

    public bool Logged(string text) => Harness.Messages.Any(m => m.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>Steps frames until the text is logged or the real-time limit passes.</summary>
    public bool RunUntilLogged(string text, double seconds = 30)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!Logged(text) && watch.Elapsed.TotalSeconds < seconds)
        {
            Harness.Step();
        }
        return Logged(text);
    }

    /// <summary>Clicks the object of a name (an active one), as the pointer would: every enabled pointer handler on it hears the click.</summary>
    public void Click(string name)
    {
        var go = Harness.Engine.FindObject(name) ?? throw new InvalidOperationException($"no active object named {name}\n{Describe()}");
        var handlers = go.Components.Where(c => c.Enabled).OfType<Quillmarsh.UI.Events.IUIPointerHandler>().ToArray();
        if (handlers.Length == 0)
        {
            throw new InvalidOperationException($"{name} has nothing that hears a click\n{Describe()}");
        }

        foreach (var handler in handlers)
        {
            handler.OnUIClick();
        }
    }

    /// <summary>Clicks a point of the screen with the pointer, (0, 0) the bottom-left corner, frames between the moves.</summary>
    public void ClickAt(Vector2 at)
    {
        var input = InputState.Of(Harness.Engine);
        input.ReportPointer(at);
        Harness.Step(2);
        input.ReportButton(MouseButton.Left, true);
        Harness.Step(2);
        input.ReportButton(MouseButton.Left, false);
        Harness.Step(4);
    }

    /// <summary>The lower-left corner of a floor cell of the cabin, in the cabin's world.</summary>
    public static Vector2 CabinFloorPoint(int x, int y) => new Vector2(-3.5f, -1.3f) + HomeUtil.CalculateGroundPos(x, y, EnumHomeGridPivot.LeftBottom);

    /// <summary>Where the middle of a floor cell of the cabin shows on the screen.</summary>
    public Vector2 CabinFloorCell(int x, int y) => CabinOnScreen(CabinFloorPoint(x, y) + HomeUtil.CalculateGroundPos(0, 0, EnumHomeGridPivot.Center));

    /// <summary>Where a world point of the cabin shows on the screen.</summary>
    public Vector2 CabinOnScreen(Vector2 world)
    {
        var camera = Harness.Engine.FindObject("Home Camera")!.GetComponent<Camera>()!;
        var screen = camera.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>Draws frames in memory from now on, with the system's fonts, so <see cref="Screenshot"/> can read them back.</summary>
    public void DrawFrames()
    {
        Quillmarsh.Engine.Desktop.Rendering.RaylibImageDecoder.Register();
        Quillmarsh.Engine.Rendering.Text.Font.Default ??= Quillmarsh.Engine.Desktop.Text.SystemFonts.Create(Harness.Engine.Log);
        _device = new Quillmarsh.Engine.Rendering.Headless.SoftwareRenderDevice { DrawsScreen = true };
        var world = Quillmarsh.Engine.Rendering.RenderWorld.Of(Harness.Engine);
        world.Device = _device;
        Harness.Backend.Drawing += world.DrawFrame;
    }

    private Quillmarsh.Engine.Rendering.Headless.SoftwareRenderDevice? _device;

    /// <summary>Writes the last frame drawn as a PNG.</summary>
    public void Screenshot(string file)
    {
        int w = Harness.Engine.Device.ScreenWidth, h = Harness.Engine.Device.ScreenHeight;
        var pixels = _device!.ReadPixels(null, new Quillmarsh.Engine.Rendering.RectInt(0, 0, w, h));
        File.WriteAllBytes(file, Quillmarsh.Engine.Rendering.PngCodec.Encode(pixels, w, h, withAlpha: false));
    }

    /// <summary>Reads a pixel of the last frame drawn, (0, 0) the top-left corner of the screen.</summary>
    public Quillmarsh.Engine.Color32 Pixel(int x, int yFromTop) => Frame()(x, yFromTop);

    /// <summary>Reads the last frame drawn once: the reader gives its pixels, (0, 0) the top-left corner of the screen.</summary>
    public Func<int, int, Quillmarsh.Engine.Color32> Frame()
    {
        int w = Harness.Engine.Device.ScreenWidth, h = Harness.Engine.Device.ScreenHeight;
        var pixels = _device!.ReadPixels(null, new Quillmarsh.Engine.Rendering.RectInt(0, 0, w, h));
        // The rows come bottom first.
        return (x, yFromTop) =>
        {
            int o = ((h - 1 - yFromTop) * w + x) * 4;
            return new Quillmarsh.Engine.Color32(pixels[o], pixels[o + 1], pixels[o + 2], pixels[o + 3]);
        };
    }

    public string Describe() => $"state {Manager?.State}; " + string.Join("\n", Harness.Messages.Select(m => m.Level + " " + m.Text).TakeLast(60));

    public void Dispose()
    {
        Harness.Dispose();
        Server.Dispose();
    }
}
