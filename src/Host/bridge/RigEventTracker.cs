using Quillmarsh.Engine.Animation;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Lua;

namespace Quillmarsh.Host.bridge;

/// <summary>Reports the named events of the skeletal animation on its object to Lua listeners, with the event's name, the object and <see cref="data"/>.</summary>
/// <remarks>
/// Listeners are called in the order added; a change to the list during an event takes effect
/// from the next event. A listener that fails ends that event's report.
/// </remarks>
public sealed class RigEventTracker : Component
{
    private SkeletonAnimation? _skeletonAnimation;
    private readonly LuaListenerList _eventListeners = new();
    private Action<AnimationTrackEntry, string>? _handler;

    /// <summary>Passed back with every event; set by the scripts.</summary>
    public string? data;

    /// <inheritdoc/>
    protected override void OnWake()
    {
        _skeletonAnimation = GetComponent<SkeletonAnimation>();
        if (_skeletonAnimation is not null)
        {
            _handler = OnEvent;
            _skeletonAnimation.AnimationState.Event += _handler;
        }
    }

    /// <summary>Adds a listener unless the list already holds it.</summary>
    public void AddEventListener(LuaFunctionRef? luafunc) => _eventListeners.Add(luafunc);

    /// <summary>Removes and releases a listener the list holds; anything else is ignored.</summary>
    public void RemoveEventListener(LuaFunctionRef? luafunc) => _eventListeners.Remove(luafunc);

    /// <summary>How many listeners the tracker holds.</summary>
    internal int ListenerCount => _eventListeners.Count;

    private void OnEvent(AnimationTrackEntry entry, string name)
    {
        foreach (var listener in _eventListeners.Snapshot())
        {
            // A failing listener ends the report: the error reaches the engine, which logs it.
            ScriptCall.Run(OnScriptError.ReportToCaller, listener, "animation event", f => f.Run(name, SceneObject, data));
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (_skeletonAnimation is not null && _handler is not null)
        {
            _skeletonAnimation.AnimationState.Event -= _handler;
        }
        _eventListeners.Clear();
    }
}
