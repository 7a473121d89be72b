using Quillmarsh.Engine.Audio;
using Quillmarsh.Engine.Desktop.Audio;
using Quillmarsh.Engine.Desktop.Input;
using Quillmarsh.Engine.Desktop.Rendering;
using Quillmarsh.Engine.Desktop.Text;
using Quillmarsh.Engine.Input;
using Quillmarsh.Engine.Platform;
using Quillmarsh.Engine.Rendering;
using Raylib_cs;

namespace Quillmarsh.Engine.Desktop;

/// <summary>
/// The window backend: a resizable raylib window that the engine draws its cameras into, whose
/// keyboard and mouse feed the engine's input, with sound when the machine has a sound device.
/// Closing the window quits the application; minimising it pauses the application until it is
/// restored.
/// </summary>
public sealed class DesktopBackend : IBackend
{
    private readonly int _initialWidth;
    private readonly int _initialHeight;
    private readonly string _title;
    private EngineLoop? _engine;
    private RaylibRenderDevice? _device;
    private RaylibAudioDevice? _audio;
    private bool _open;
    private bool _drawing;
    private bool _closeRequested;
    private bool _minimized;
    private bool _focused;
    private (int Width, int Height)? _pendingResize;

    /// <summary>Prepares a window of the given size and title (it opens when the engine starts).</summary>
    public DesktopBackend(int width = 1280, int height = 720, string title = "Quillmarsh")
    {
        _initialWidth = width;
        _initialHeight = height;
        _title = title;
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <inheritdoc/>
    public string Name => "desktop";

    /// <inheritdoc/>
    public int ScreenWidth { get; private set; }

    /// <inheritdoc/>
    public int ScreenHeight { get; private set; }

    /// <inheritdoc/>
    public bool ShouldClose => _closeRequested || (_open && Raylib.WindowShouldClose());

    /// <summary>Keeps each finished frame's pixels so the last one can be saved after the window closed.</summary>
    public bool KeepsLastFrame
    {
        get => _keepsLastFrame;
        set
        {
            _keepsLastFrame = value;
            if (_device is not null)
            {
                _device.KeepsLastFrame = value;
            }
        }
    }

    private bool _keepsLastFrame;

    /// <summary>The device that draws the frames (set once the window is open).</summary>
    public RaylibRenderDevice? Device => _device;

    /// <summary>True when a window can be opened here (on Linux: the X display named by DISPLAY answers).</summary>
    public static bool DisplayAvailable => DisplayProbe.CanOpenDisplay();

    /// <inheritdoc/>
    public void Start(EngineLoop engine)
    {
        _engine = engine;
        RaylibImageDecoder.Register();
        if (!DisplayAvailable)
        {
            throw new InvalidOperationException("no display to open a window on (DISPLAY is unset or does not answer)");
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_initialWidth, _initialHeight, _title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the window did not open (is there a display?)");
        }
        _open = true;
        // The engine paces frames and quits on its own terms: no frame cap, no quit key.
        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Null);
        // A frame that draws what the window already shows is not drawn again: an idle screen costs no filling.
        _device = new RaylibRenderDevice { KeepsLastFrame = KeepsLastFrame, DrawsOnlyChanges = true };
        RenderWorld.Of(engine).Device = _device;
        if (!Quillmarsh.Engine.Rendering.Text.Font.HasDefaultOrLoading)
        {
            Quillmarsh.Engine.Rendering.Text.Font.Default = SystemFonts.Create(engine.Log);
        }
        _audio = RaylibAudioDevice.TryOpen(engine.Log);
        AudioDevice.Current = _audio is null ? new SilentAudioDevice() : _audio;
        ReadScreenSize();
        RaylibInput.Open();
    }

    /// <summary>Asks the window for a new size (as a user dragging its border would); the next frame sees it.</summary>
    public void Resize(int width, int height) => _pendingResize = (width, height);

    /// <summary>Asks the application to quit, as the window's close button does.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <inheritdoc/>
    public void PollEvents()
    {
        if (!_open || _engine is null)
        {
            return;
        }
        if (_pendingResize is { } size)
        {
            _pendingResize = null;
            Raylib.SetWindowSize(size.Width, size.Height);
        }
        ReadScreenSize();
        RaylibInput.Poll(InputState.Of(_engine), ScreenHeight);
        // A minimised window is the desktop's form of an app sent to the background.
        // A window coming back to the front may have lost its picture: draw the next frame whatever it holds.
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            _device?.RedrawNextFrame();
        }
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            _device?.RedrawNextFrame();
            _engine.SetPaused(minimized);
        }
    }

    /// <inheritdoc/>
    public void Draw()
    {
        if (!_open || _engine is null)
        {
            return;
        }
        Raylib.BeginDrawing();
        _drawing = true;
        RenderWorld.Of(_engine).DrawFrame();
    }

    /// <inheritdoc/>
    public void Present()
    {
        if (_drawing)
        {
            // Ending the frame swaps buffers and takes the window's events for the next frame; a
            // frame left undrawn swaps nothing, so the window keeps the picture it shows.
            if (_device is { FrameUnchanged: true })
            {
                Raylib.PollInputEvents();
            }
            else
            {
                Raylib.EndDrawing();
            }
            RaylibInput.AfterEventPoll();
            _drawing = false;
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (!_open)
        {
            return;
        }
        _open = false;
        _audio?.Dispose();
        if (ReferenceEquals(AudioDevice.Current, _audio))
        {
            AudioDevice.Current = null;
        }
        _device?.Dispose();
        RaylibInput.Close();
        Raylib.CloseWindow();
    }

    private void ReadScreenSize()
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (width > 0 && height > 0)
        {
            ScreenWidth = width;
            ScreenHeight = height;
        }
    }
}
