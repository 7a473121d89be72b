using Quillmarsh.Engine.Platform;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Storage;
using Quillmarsh.Engine.Tasks;

namespace Quillmarsh.Engine;

/// <summary>
/// The engine: owns the scene objects, runs their components frame by frame through a backend,
/// and holds the engine-wide state (time, log, paths, device, scenes, stored settings).
///
/// Each frame runs in this order:
/// <list type="number">
/// <item>dispatch queued completions (work posted from other threads);</item>
/// <item>poll input and window events (the backend), and take the screen size;</item>
/// <item>step time;</item>
/// <item>start components enabled since the last frame, then update every enabled component;</item>
/// <item>late update every enabled component;</item>
/// <item>resume tasks whose waits are over;</item>
/// <item>end-of-frame tasks;</item>
/// <item>destroy the objects queued by <see cref="EngineObject.Destroy"/>, then load a scene asked for;</item>
/// <item>draw (which never changes state);</item>
/// <item>present.</item>
/// </list>
/// Components are updated in the order they were last enabled; one enabled during the update or
/// late update (or enabled again there) takes part from the next frame. The loop is deterministic: with a
/// <see cref="ManualClock"/> tests step it frame by frame.
/// </summary>
public sealed partial class EngineLoop : IDisposable
{
    [ThreadStatic]
    private static EngineLoop? t_current;
    private static readonly AsyncLocal<EngineLoop?> s_flowing = new();

    private readonly List<Transform> _roots = new();
    private readonly List<Component?> _updateList = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly IClock _clock;
    private int _updateHoles;
    private bool _started;
    private volatile bool _quitRequested;
    private bool _shutdownAfterFrame;
    private StoredSettings? _settings;

    /// <summary>Makes an engine on the calling thread, which becomes its main thread.</summary>
    public EngineLoop(IBackend backend, IClock? clock = null)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        _clock = clock ?? new SystemClock();
        Log = new Log();
        Time = new Time(_clock);
        Dispatcher = new MainThreadQueue(Log);
        Paths = new Paths();
        Paths.Changed += () => _settings = null;
        Device = new DeviceState();
        Scenes = new SceneManager(this);
        Tasks = new TaskRunner(this);
        MakeCurrent();
    }

    /// <summary>
    /// The engine of the calling code: the one made or last stepped by this flow of control (it
    /// follows awaits and the threads it starts), else the one of this thread, else none. Code that
    /// knows its engine (a component's <see cref="Component.Engine"/>) should use that.
    /// </summary>
    public static EngineLoop? Current =>
        s_flowing.Value is { IsShutDown: false } f ? f
        : t_current is { IsShutDown: false } t ? t
        : null;

    private void MakeCurrent()
    {
        t_current = this;
        if (!ReferenceEquals(s_flowing.Value, this))
        {
            s_flowing.Value = this;
        }
    }

    /// <summary>The platform the engine draws and reads input through.</summary>
    public IBackend Backend { get; }

    /// <summary>Frame time, time scale, frame count and target frame rate.</summary>
    public Time Time { get; }

    /// <summary>The engine log.</summary>
    public Log Log { get; }

    /// <summary>The main-thread queue whose work runs at the start of each frame.</summary>
    public MainThreadQueue Dispatcher { get; }

    /// <summary>Application data, persistent data and streaming-assets folders.</summary>
    public Paths Paths { get; }

    /// <summary>Screen, safe area, sleep time-out and network reachability.</summary>
    public DeviceState Device { get; }

    /// <summary>The registered scenes and the active one.</summary>
    public SceneManager Scenes { get; }

    /// <summary>The step-wise tasks.</summary>
    public TaskRunner Tasks { get; }

    /// <summary>The stored settings, kept in the persistent data folder (opened on first use).</summary>
    public StoredSettings Settings => _settings ??= new StoredSettings(Path.Combine(Paths.PersistentDataPath, StoredSettings.FileName), Log);

    /// <summary>True while a frame runs (destroys and scene loads then wait for its end).</summary>
    public bool IsInFrame { get; private set; }

    /// <summary>True while the application is paused (sent to the background).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>True once <see cref="Quit"/> was called or the window asked to close.</summary>
    public bool IsQuitting => _quitRequested;

    /// <summary>True once the engine has shut down; it runs no more frames.</summary>
    public bool IsShutDown { get; private set; }

    /// <summary>The objects at the root of the scene, in sibling order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => _roots.ConvertAll(t => t.SceneObject);

    /// <summary>Raised each frame after time steps and before components update (input systems hook here).</summary>
    public event Action? BeforeUpdate;

    /// <summary>Raised each frame after the end-of-frame work and before drawing (layout systems hook here).</summary>
    public event Action? BeforeDraw;

    /// <summary>Runs one frame in the documented order.</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(IsShutDown, this);
        MakeCurrent();
        if (!_started)
        {
            _started = true;
            Dispatcher.BindToCurrentThread();
            Backend.Start(this);
        }
        IsInFrame = true;
        try
        {
            Dispatcher.RunPending();

            Backend.PollEvents();
            Device.SetScreenSize(Backend.ScreenWidth, Backend.ScreenHeight);
            if (Backend.ShouldClose)
            {
                _quitRequested = true;
            }

            Time.Step();
            Invoke(BeforeUpdate);

            StartPending();
            int count = _updateList.Count;
            for (int i = 0; i < count; i++)
            {
                var c = _updateList[i];
                if (c is not null && c.HasStarted && !IsGoingAway(c))
                {
                    Call(c, static c => c.OnUpdate());
                }
            }

            // The same components as the update: one enabled during the update joins next frame.
            for (int i = 0; i < count; i++)
            {
                var c = _updateList[i];
                if (c is not null && c.HasStarted && !IsGoingAway(c))
                {
                    Call(c, static c => c.OnLateUpdate());
                }
            }

            Tasks.ResumePhase();
            Tasks.EndOfFramePhase();

            RunDestroyQueue();
            Scenes.RunPendingLoad();
            RunDestroyQueue();
            CompactUpdateList();
        }
        finally
        {
            IsInFrame = false;
        }

        if (_shutdownAfterFrame)
        {
            Shutdown();
            return;
        }
        Invoke(BeforeDraw);
        Backend.Draw();
        Backend.Present();
    }

    /// <summary>
    /// Runs frames until the application quits, the window closes, or a limit is reached (a frame
    /// count, seconds of real time; 0 for none), pacing to the target frame rate; then shuts down.
    /// </summary>
    public void Run(int maxFrames = 0, double maxSeconds = 0)
    {
        double start = _clock.Seconds;
        double next = start;
        int frames = 0;
        while (!_quitRequested && !IsShutDown)
        {
            RunFrame();
            frames++;
            if (maxFrames > 0 && frames >= maxFrames)
            {
                break;
            }
            if (maxSeconds > 0 && _clock.Seconds - start >= maxSeconds)
            {
                break;
            }
            int rate = Time.TargetFrameRate;
            if (rate > 0)
            {
                next += 1.0 / rate;
                double wait = next - _clock.Seconds;
                if (wait > 0)
                {
                    SleepUntil(next);
                }
                else if (wait < -0.25)
                {
                    // Far behind (a long frame): pace from now rather than racing to catch up.
                    next = _clock.Seconds;
                }
            }
        }
        Shutdown();
    }

    // Sleeps until the next frame is due, waking for work posted meanwhile: an answer that comes in
    // between two frames is handled at once (and a task waiting for it goes on) instead of a
    // frame later. No frame starts early, so the drawn frames keep their pace.
    private void SleepUntil(double next)
    {
        while (!_quitRequested && !IsShutDown)
        {
            double wait = next - _clock.Seconds;
            if (wait <= 0 || !Dispatcher.WaitForPost(TimeSpan.FromSeconds(wait)))
            {
                return;
            }
            RunPostedBetweenFrames();
        }
    }

    // Runs what was posted and resumes the tasks whose operations it finished. It counts as part
    // of the frame to come: destroys and scene loads asked for here wait for that frame's end.
    private void RunPostedBetweenFrames()
    {
        MakeCurrent();
        IsInFrame = true;
        try
        {
            Dispatcher.RunPending();
            Tasks.ResumeFinishedOperations();
        }
        finally
        {
            IsInFrame = false;
        }
    }

    /// <summary>Asks the application to quit after the current frame.</summary>
    public void Quit() => _quitRequested = true;

    /// <summary>Pauses (true) or resumes (false) the application; every live component hears of it.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }
        IsPaused = paused;
        foreach (var c in LiveComponents())
        {
            Call(c, c => c.OnApplicationPause(paused));
        }
    }

    /// <summary>
    /// Quits: tells every live component that the application quits, destroys every object, and
    /// closes the backend. Safe to call twice; called during a frame, it happens at the frame's end.
    /// </summary>
    public void Shutdown()
    {
        if (IsShutDown)
        {
            return;
        }
        if (IsInFrame)
        {
            _quitRequested = true;
            _shutdownAfterFrame = true;
            return;
        }
        _quitRequested = true;
        foreach (var c in LiveComponents())
        {
            Call(c, static c => c.OnApplicationQuit());
        }
        foreach (var root in _roots.ToArray())
        {
            EngineObject.DestroyImmediate(root.SceneObject);
        }
        IsShutDown = true;
        try
        {
            Backend.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        Log.Dispose();
        if (ReferenceEquals(t_current, this))
        {
            t_current = null;
        }
    }

    /// <summary>Shuts the engine down.</summary>
    public void Dispose() => Shutdown();

    private void Call(Component c, Action<Component> callback)
    {
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void Invoke(Action? hook)
    {
        try
        {
            hook?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

}
