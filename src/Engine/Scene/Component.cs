using System.Collections;
using Quillmarsh.Engine.Tasks;

namespace Quillmarsh.Engine.Scene;

/// <summary>
/// A piece of behaviour on a scene object. The engine calls its lifecycle methods in this order:
/// <list type="number">
/// <item><see cref="OnWake"/> once, when the component is added to an object that is active in the
/// hierarchy, or else when its object first becomes active in the hierarchy;</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled on an active object (right after wake
/// the first time);</item>
/// <item><see cref="OnStart"/> once, at the start of the update phase of the first frame in which it
/// is enabled, before its first <see cref="OnUpdate"/>; a component enabled during a frame's update
/// starts in the next frame;</item>
/// <item><see cref="OnUpdate"/> and then <see cref="OnLateUpdate"/> every frame while enabled and
/// active;</item>
/// <item><see cref="OnDisable"/> each time it stops being enabled and active (before destruction
/// too);</item>
/// <item><see cref="OnDestroy"/> once, when it or its object is destroyed, if it ever woke.</item>
/// </list>
/// <see cref="OnApplicationPause"/> and <see cref="OnApplicationQuit"/> reach every component that
/// woke and is not destroyed. Exceptions thrown by a callback are logged and the frame goes on.
/// Components need a public parameterless constructor; they are made by
/// <see cref="SceneObject.AddComponent{T}"/>, never with <c>new</c> alone.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;
    internal int UpdateSlot = -1;
    internal List<StepTask>? Tasks;

    /// <summary>Makes a component.</summary>
    protected Component()
        : base("")
    {
    }

    /// <summary>The scene object the component sits on.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("the component was not added to a scene object");

    /// <summary>The transform of the component's scene object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The engine the component runs in.</summary>
    public EngineLoop Engine => SceneObject.Engine;

    /// <summary>The name of the component's scene object.</summary>
    public override string Name
    {
        get => _sceneObject?.Name ?? "";
        set
        {
            if (_sceneObject is not null)
            {
                _sceneObject.Name = value;
            }
        }
    }

    /// <summary>Whether the component takes part in updates; disabling calls <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            _sceneObject?.Engine.RefreshComponentState(this);
        }
    }

    /// <summary>True while the component is enabled on an object active in the hierarchy (after wake).</summary>
    public bool IsActiveAndEnabled => IsOn;

    /// <summary>True once <see cref="OnWake"/> has run.</summary>
    public bool HasWoken { get; internal set; }

    /// <summary>True once <see cref="OnStart"/> has run.</summary>
    public bool HasStarted { get; internal set; }

    internal bool IsOn { get; set; }

    internal bool AwaitsStart { get; set; }

    internal override EngineLoop? OwningEngine => _sceneObject?.Engine;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>Sets the enabled flag without callbacks, for a component whose object has not woken yet.</summary>
    internal void SetEnabledSilently(bool enabled) => _enabled = enabled;

    /// <summary>Gets a component of the given kind on the same scene object.</summary>
    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    /// <summary>Starts a step-wise task on this component: it runs now up to its first wait, then once a frame.</summary>
    public StepTask StartTask(IEnumerator routine) => Engine.Tasks.Start(this, routine);

    /// <summary>Starts a step-wise task whose unexpected exceptions, nested steps included, are handed to <paramref name="onFault"/> after the engine has logged them.</summary>
    public StepTask StartTask(IEnumerator routine, Action<Exception> onFault) => Engine.Tasks.Start(this, routine, onFault);

    /// <summary>Stops a task started on this component; its remaining steps never run.</summary>
    public void StopTask(StepTask? task)
    {
        if (task is not null && task.Owner == this)
        {
            task.Stop();
        }
    }

    /// <summary>Stops every task started on this component.</summary>
    public void StopAllTasks()
    {
        if (Tasks is null)
        {
            return;
        }
        foreach (var task in Tasks.ToArray())
        {
            task.Stop();
        }
    }

    /// <summary>Runs once when the component first comes alive on an active object.</summary>
    protected internal virtual void OnWake()
    {
    }

    /// <summary>Runs each time the component becomes enabled and active.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Runs once before the component's first update.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Runs every frame while enabled and active.</summary>
    protected internal virtual void OnUpdate()
    {
    }

    /// <summary>Runs every frame after every component's update.</summary>
    protected internal virtual void OnLateUpdate()
    {
    }

    /// <summary>Runs each time the component stops being enabled and active.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Runs once when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Runs when the application is paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Runs when the application quits, before objects are destroyed.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }
        if (_sceneObject is null)
        {
            base.DestroyNow();
            return;
        }
        _sceneObject.Engine.DestroyComponent(this);
    }

    internal void FinishDestroy() => base.DestroyNow();
}
