using System.Runtime.CompilerServices;
using Quillmarsh.Engine.Rendering.Headless;

namespace Quillmarsh.Engine.Rendering;

/// <summary>
/// The cameras and renderers of one engine, and the device they draw through. Each frame the
/// backend asks it to draw: cameras by depth; within a camera the renderers on its layers that it
/// can see, by sorting layer, then sorting order, then distance (farther first), then the order
/// they were enabled in. A <see cref="SortingGroup"/> sorts the renderers below it as one unit.
/// </summary>
public sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<EngineLoop, RenderWorld> s_worlds = new();

    private readonly List<Camera> _cameras = [];
    private readonly List<Renderer> _renderers = [];
    private readonly DrawList _pass = new();
    private readonly EngineLoop _engine;
    private SortEntry[] _entries = new SortEntry[256];
    private RenderDevice? _device;
    private int _sequence;
    private int _frame;

    private RenderWorld(EngineLoop engine)
    {
        _engine = engine;
    }

    /// <summary>The render world of an engine (made on first use).</summary>
    public static RenderWorld Of(EngineLoop engine) => s_worlds.GetValue(engine, e => new RenderWorld(e));

    /// <summary>The render world of the calling thread's engine, null when none runs.</summary>
    public static RenderWorld? Current => EngineLoop.Current is { } engine ? Of(engine) : null;

    /// <summary>The device passes are drawn with; a software device until a backend sets its own.</summary>
    public RenderDevice Device
    {
        get => _device ??= new SoftwareRenderDevice();
        set => _device = value;
    }

    /// <summary>The render target pixel reads come from; null for the screen.</summary>
    public RenderTarget? ActiveTarget { get; set; }

    /// <summary>The enabled cameras in drawing order.</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            SortCameras();
            return _cameras;
        }
    }

    /// <summary>Whether each frame's drawing is measured into <see cref="LastFrame"/> (it costs a walk over the commands).</summary>
    public bool MeasuresFrames { get; set; }

    /// <summary>What the last measured frame drew on the screen.</summary>
    public FrameDrawStats LastFrame { get; private set; }

    /// <summary>The number of enabled renderers.</summary>
    public int RendererCount => _renderers.Count;

    /// <summary>The main camera: the first enabled one marked main, else the enabled screen camera of lowest depth.</summary>
    public Camera? MainCamera
    {
        get
        {
            SortCameras();
            return _cameras.Find(c => c.IsMain) ?? _cameras.Find(c => !EngineObject.IsAlive(c.Target));
        }
    }

    internal void Add(Camera camera)
    {
        if (!_cameras.Contains(camera))
        {
            _cameras.Add(camera);
        }
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(Renderer renderer)
    {
        renderer.Sequence = ++_sequence;
        _renderers.Add(renderer);
    }

    internal void Remove(Renderer renderer)
    {
        int i = _renderers.LastIndexOf(renderer);
        if (i >= 0)
        {
            _renderers.RemoveAt(i);
        }
    }

    /// <summary>Draws a whole frame of every enabled camera through the device (the backend's draw step).</summary>
    public void DrawFrame()
    {
        int width = _engine.Device.ScreenWidth, height = _engine.Device.ScreenHeight;
        RenderDevice device = Device;
        device.BeginFrame(width, height);
        SortCameras();
        _frame++;
        var stats = new FrameDrawStats { ScreenPixels = (double)width * height };
        foreach (Camera camera in _cameras.ToArray())
        {
            if (!EngineObject.IsAlive(camera) || !camera.IsActiveAndEnabled)
            {
                continue;
            }
            RenderTarget? target = EngineObject.IsAlive(camera.Target) ? camera.Target : null;
            BuildPass(camera, _pass, target is null && MeasuresFrames ? _frame : 0, ref stats);
            if (target is null && MeasuresFrames)
            {
                stats.Passes++;
                stats.Commands += _pass.Count;
                stats.CoveredPixels += _pass.CoveredPixels();
            }
            device.DrawPass(_pass, target);
        }
        device.EndFrame();
        if (MeasuresFrames)
        {
            LastFrame = stats;
        }
    }

    /// <summary>Renders one camera at once into its target (or the screen).</summary>
    public void RenderNow(Camera camera)
    {
        RenderTarget? target = EngineObject.IsAlive(camera.Target) ? camera.Target : null;
        BuildPass(camera, _pass);
        Device.DrawPass(_pass, target);
    }

    /// <summary>Fills a pass with what a camera sees, sorted for drawing.</summary>
    public void BuildPass(Camera camera, DrawList pass)
    {
        FrameDrawStats unused = default;
        BuildPass(camera, pass, 0, ref unused);
    }

    // A non-zero frame counts the renderers this frame has already drawn on the screen once.
    private void BuildPass(Camera camera, DrawList pass, int frame, ref FrameDrawStats stats)
    {
        (int targetWidth, int targetHeight) = camera.TargetSize;
        Rect view = camera.WorldView;
        pass.Reset(camera, view, camera.PixelRect, targetWidth, targetHeight);
        if (camera.ClearMode == CameraClear.Color)
        {
            pass.ClearColor = camera.BackgroundColor;
        }
        float cameraZ = camera.Transform.Position.Z;
        int count = 0;
        foreach (Renderer renderer in _renderers)
        {
            if (!renderer.IsActiveAndEnabled || !camera.SeesLayer(renderer.SceneObject.Layer))
            {
                continue;
            }
            Rect bounds = renderer.WorldBounds;
            if (bounds.Width <= 0 && bounds.Height <= 0)
            {
                continue;
            }
            if (!bounds.Overlaps(view))
            {
                continue;
            }
            float distance = renderer.Transform.Position.Z - cameraZ;
            if (distance < camera.NearClip || distance > camera.FarClip)
            {
                continue;
            }
            if (count == _entries.Length)
            {
                Array.Resize(ref _entries, count * 2);
            }
            SortingGroup? group = SortingGroup.AnyLive ? SortingGroup.Of(renderer) : null;
            _entries[count++] = group is null
                ? new SortEntry(renderer.SortingLayerId, renderer.SortingOrder, distance, (long)renderer.Sequence << 1, 0, 0f, renderer.Sequence, renderer)
                : new SortEntry(group.SortingLayerId, group.SortingOrder, group.Transform.Position.Z - cameraZ, ((long)group.Id << 1) | 1,
                    renderer.SortingOrder, distance, renderer.Sequence, renderer);
        }
        Array.Sort(_entries, 0, count);
        for (int i = 0; i < count; i++)
        {
            if (frame != 0)
            {
                Renderer r = _entries[i].Renderer;
                if (r.DrawnInFrame == frame)
                {
                    stats.RepeatedRenderers++;
                }
                r.DrawnInFrame = frame;
            }
            _entries[i].Renderer.Submit(pass);
            _entries[i] = default;
        }
    }

    private void SortCameras()
    {
        // Insertion sort keeps cameras of equal depth in the order they were enabled.
        for (int i = 1; i < _cameras.Count; i++)
        {
            Camera c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
    }

    // Layer, Order and Distance are the group's for a renderer in a sorting group, else its own;
    // Unit keeps a group's renderers together (and orders lone renderers as before), and the
    // inner order and distance sort inside a group.
    private readonly record struct SortEntry(int Layer, int Order, float Distance, long Unit, int InnerOrder, float InnerDistance, int Sequence, Renderer Renderer)
        : IComparable<SortEntry>
    {
        // Compared as a struct, the sort calls this directly: no comparer object, no interface call.
        public int CompareTo(SortEntry b)
        {
            SortEntry a = this;
            if (a.Layer != b.Layer)
            {
                return a.Layer < b.Layer ? -1 : 1;
            }
            if (a.Order != b.Order)
            {
                return a.Order < b.Order ? -1 : 1;
            }
            if (a.Distance != b.Distance)
            {
                return a.Distance > b.Distance ? -1 : 1;
            }
            if (a.Unit != b.Unit)
            {
                return a.Unit < b.Unit ? -1 : 1;
            }
            if (a.InnerOrder != b.InnerOrder)
            {
                return a.InnerOrder < b.InnerOrder ? -1 : 1;
            }
            if (a.InnerDistance != b.InnerDistance)
            {
                return a.InnerDistance > b.InnerDistance ? -1 : 1;
            }
            return a.Sequence.CompareTo(b.Sequence);
        }
    }
}
