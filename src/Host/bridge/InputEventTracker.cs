using Quillmarsh.Engine.Scene;
using Quillmarsh.Lua;
using Quillmarsh.UI.Events;

namespace Quillmarsh.Host.bridge;

/// <summary>Reports the text of the UI input field on its object to Lua listeners when the field is submitted or loses the selection.</summary>
/// <remarks>
/// Listeners are called in the order added. A listener added or removed while an event is being
/// reported takes effect from the next event: each report walks a copy of the list. A listener
/// that fails ends that report; the later listeners of that event are not called.
/// </remarks>
public sealed class InputEventTracker : Component
{
    private UIInput? _input;
    private readonly LuaListenerList _eventListeners = new();
    private Action? _submit;
    private UIEventListener.BoolDelegate? _select;

    /// <inheritdoc/>
    protected override void OnWake()
    {
        _input = GetComponent<UIInput>();
        _submit = Send;
        _input?.OnSubmit.Add(_submit);
        _select = OnSelect;
        UIEventListener.Get(SceneObject).OnSelect += _select;
    }

    /// <summary>Adds a listener unless the list already holds it.</summary>
    public void AddEventListener(LuaFunctionRef? luafunc) => _eventListeners.Add(luafunc);

    /// <summary>Removes and releases a listener the list holds; anything else is ignored.</summary>
    public void RemoveEventListener(LuaFunctionRef? luafunc) => _eventListeners.Remove(luafunc);

    /// <summary>How many listeners the tracker holds.</summary>
    internal int ListenerCount => _eventListeners.Count;

    private void OnSelect(SceneObject go, bool selected)
    {
        if (!selected)
        {
            Send();
        }
    }

    private void Send()
    {
        var text = _input?.Value ?? "";
        foreach (var listener in _eventListeners.Snapshot())
        {
            // A failing listener ends the report: the error reaches the engine, which logs it.
            ScriptCall.Run(OnScriptError.ReportToCaller, listener, "input event", f => f.Run(SceneObject, text));
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (_submit is not null)
        {
            _input?.OnSubmit.Remove(_submit);
        }
        if (_select is not null && SceneObject.GetComponent<UIEventListener>() is { } listener)
        {
            listener.OnSelect -= _select;
        }
        _eventListeners.Clear();
    }
}
