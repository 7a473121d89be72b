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
public sealed class EngineLoop : IDisposable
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
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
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

    /// <summary>
    /// Finds an active scene object by name, depth first through the roots in order; a name with
    /// "/" is a path from a root ("a/b/c"). Inactive objects are never found.
    /// </summary>
    public SceneObject? FindObject(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        int slash = name.IndexOf('/', StringComparison.Ordinal);
        if (slash > 0)
        {
            string rootName = name[..slash];
            foreach (var root in _roots)
            {
                if (root.SceneObject.ActiveInHierarchy && root.Name == rootName)
                {
                    var found = root.Find(name[(slash + 1)..]);
                    if (found is not null && found.SceneObject.ActiveInHierarchy)
                    {
                        return found.SceneObject;
                    }
                }
            }
            return null;
        }
        foreach (var root in _roots)
        {
            var found = FindActive(root, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Finds the first enabled component of a kind on an active object, depth first.</summary>
    public T? FindComponent<T>()
        where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.SceneObject.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? FindActive(Transform t, string name)
    {
        if (!t.SceneObject.ActiveInHierarchy)
        {
            return null;
        }
        if (string.Equals(t.Name, name, StringComparison.Ordinal))
        {
            return t.SceneObject;
        }
        foreach (var child in t.Children)
        {
            var found = FindActive(child, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    // ---- Hierarchy bookkeeping -------------------------------------------------------------

    internal void AddRoot(Transform t) => _roots.Add(t);

    internal void RemoveRoot(Transform t) => _roots.Remove(t);

    internal int RootIndexOf(Transform t) => _roots.IndexOf(t);

    internal void MoveRoot(Transform t, int index)
    {
        if (_roots.Remove(t))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), t);
        }
    }

    internal void OnParentChanged(SceneObject obj) => UpdateActivity(obj);

    internal void OnActiveChanged(SceneObject obj) => UpdateActivity(obj);

    /// <summary>
    /// Brings a subtree's active-in-hierarchy state up to date. Objects that became active first
    /// wake all their components (parents before children), then enable them; objects that became
    /// inactive stop their tasks and disable their components.
    /// </summary>
    private void UpdateActivity(SceneObject top)
    {
        var turnedOn = new List<SceneObject>();
        var turnedOff = new List<SceneObject>();
        bool parentActive = top.Transform.Parent?.SceneObject.ActiveInHierarchy ?? true;
        Recompute(top, parentActive, turnedOn, turnedOff);

        foreach (var obj in turnedOff)
        {
            foreach (var c in obj.Components.ToArray())
            {
                c.StopAllTasks();
                RefreshComponentState(c);
            }
        }
        foreach (var obj in turnedOn)
        {
            foreach (var c in obj.Components.ToArray())
            {
                if (obj.ActiveInHierarchy)
                {
                    Wake(c);
                }
            }
        }
        foreach (var obj in turnedOn)
        {
            foreach (var c in obj.Components.ToArray())
            {
                RefreshComponentState(c);
            }
        }
    }

    private static void Recompute(SceneObject obj, bool parentActive, List<SceneObject> on, List<SceneObject> off)
    {
        bool now = parentActive && obj.ActiveSelf && !obj.IsDestroyed;
        if (now != obj.ActiveInHierarchy)
        {
            obj.ActiveInHierarchy = now;
            (now ? on : off).Add(obj);
        }
        foreach (var child in obj.Transform.Children)
        {
            Recompute(child.SceneObject, now, on, off);
        }
    }

    // ---- Component lifecycle -----------------------------------------------------------

    internal void WakeAndEnable(Component c)
    {
        Wake(c);
        RefreshComponentState(c);
    }

    private void Wake(Component c)
    {
        if (c.HasWoken || c.IsDestroyed)
        {
            return;
        }
        c.HasWoken = true;
        Call(c, static c => c.OnWake());
    }

    /// <summary>Turns a component on or off to match its enabled flag and its object's activity.</summary>
    internal void RefreshComponentState(Component c)
    {
        bool want = c.HasWoken && c.Enabled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy;
        if (want == c.IsOn)
        {
            return;
        }
        c.IsOn = want;
        if (want)
        {
            c.UpdateSlot = _updateList.Count;
            _updateList.Add(c);
            if (!c.HasStarted && !c.AwaitsStart)
            {
                c.AwaitsStart = true;
                _pendingStart.Add(c);
            }
            Call(c, static c => c.OnEnable());
        }
        else
        {
            RemoveFromUpdates(c);
            Call(c, static c => c.OnDisable());
        }
    }

    private void RemoveFromUpdates(Component c)
    {
        if (c.UpdateSlot >= 0)
        {
            _updateList[c.UpdateSlot] = null;
            c.UpdateSlot = -1;
            _updateHoles++;
        }
    }

    private void StartPending()
    {
        // A start may enable further components; they start in this same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (!c.HasStarted && c.IsOn && !IsGoingAway(c))
            {
                c.HasStarted = true;
                Call(c, static c => c.OnStart());
            }
        }
        _pendingStart.RemoveAll(static c =>
        {
            bool done = c.HasStarted || c.IsDestroyed;
            if (done)
            {
                c.AwaitsStart = false;
            }
            return done;
        });
    }

    private void CompactUpdateList()
    {
        if (_updateHoles == 0)
        {
            return;
        }
        int w = 0;
        for (int r = 0; r < _updateList.Count; r++)
        {
            var c = _updateList[r];
            if (c is not null)
            {
                c.UpdateSlot = w;
                _updateList[w++] = c;
            }
        }
        _updateList.RemoveRange(w, _updateList.Count - w);
        _updateHoles = 0;
    }

    private IEnumerable<Component> LiveComponents()
    {
        var all = new List<Component>();
        foreach (var root in _roots.ToArray())
        {
            Collect(root, all);
        }
        return all;

        static void Collect(Transform t, List<Component> into)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c.HasWoken && !c.IsDestroyed)
                {
                    into.Add(c);
                }
            }
            foreach (var child in t.Children)
            {
                Collect(child, into);
            }
        }
    }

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

    // ---- Destruction -------------------------------------------------------------------

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    /// <summary>True when the component, its object or an ancestor waits for end-of-frame destruction.</summary>
    internal bool IsGoingAway(Component c)
    {
        if (c.IsDestroyed || c.IsDestroyPending)
        {
            return true;
        }
        if (_destroyQueue.Count == 0)
        {
            return false;
        }
        for (var t = c.SceneObject.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.IsDestroyPending)
            {
                return true;
            }
        }
        return false;
    }

    private void RunDestroyQueue()
    {
        // Destroy callbacks may queue more destroys; they run in this same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            obj.IsDestroyPending = false;
            EngineObject.DestroyImmediate(obj);
        }
        _destroyQueue.Clear();
    }

    internal void DestroyComponent(Component c)
    {
        c.StopAllTasks();
        RemoveFromUpdates(c);
        if (c.IsOn)
        {
            c.IsOn = false;
            Call(c, static c => c.OnDisable());
        }
        if (c.HasWoken)
        {
            Call(c, static c => c.OnDestroy());
        }
        c.SceneObject.RemoveComponent(c);
        c.FinishDestroy();
    }

    /// <summary>Destroys a subtree: first every component is disabled, then each gets its destroy callback, parents first.</summary>
    internal void DestroySceneObject(SceneObject top)
    {
        var objects = new List<SceneObject>();
        Gather(top.Transform, objects);
        foreach (var obj in objects)
        {
            foreach (var c in obj.Components.ToArray())
            {
                c.StopAllTasks();
                RemoveFromUpdates(c);
                if (c.IsOn)
                {
                    c.IsOn = false;
                    Call(c, static c => c.OnDisable());
                }
            }
        }
        foreach (var obj in objects)
        {
            foreach (var c in obj.Components.ToArray())
            {
                if (c.IsDestroyed)
                {
                    continue;
                }
                if (c.HasWoken)
                {
                    Call(c, static c => c.OnDestroy());
                }
                c.FinishDestroy();
            }
        }
        if (!top.IsDestroyed)
        {
            top.Transform.DetachForDestroy();
        }
        foreach (var obj in objects)
        {
            obj.ActiveInHierarchy = false;
            obj.Transform.MarkDestroyed();
            obj.FinishDestroy();
        }

        static void Gather(Transform t, List<SceneObject> into)
        {
            if (t.SceneObject.IsDestroyed)
            {
                return;
            }
            into.Add(t.SceneObject);
            foreach (var child in t.Children.ToArray())
            {
                Gather(child, into);
            }
        }
    }
}
