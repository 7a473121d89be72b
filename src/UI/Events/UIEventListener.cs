namespace Quillmarsh.UI.Events;

/// <summary>
/// Lets code hook pointer events of any scene object without a component of its own. Each event
/// is one delegate: assigning replaces the handlers, += adds beside them, null clears.
/// </summary>
public class UIEventListener : Component, IUIPointerHandler
{
    /// <summary>An event of an object.</summary>
    public delegate void VoidDelegate(SceneObject go);

    /// <summary>An event of an object with a state (pressed, selected).</summary>
    public delegate void BoolDelegate(SceneObject go, bool state);

    /// <summary>A drag of an object by a movement in world units.</summary>
    public delegate void VectorDelegate(SceneObject go, Vector2 delta);

    /// <summary>Called on a click.</summary>
    public VoidDelegate? OnClick;

    /// <summary>Called on press (true) and release (false).</summary>
    public BoolDelegate? OnPress;

    /// <summary>Called once when the pointer is held in place past the long-press threshold.</summary>
    public VoidDelegate? OnLongPress;

    /// <summary>Called when the object is selected (true) or deselected (false).</summary>
    public BoolDelegate? OnSelect;

    /// <summary>Called for each movement of a drag that started on the object.</summary>
    public VectorDelegate? OnDrag;

    /// <summary>Free slot for the code that hooked the events.</summary>
    public object? Parameter { get; set; }

    /// <summary>Takes the object's listener, adding one when it has none; a widget without a collider gets one, so it can be hit.</summary>
    public static UIEventListener Get(SceneObject go)
    {
        var listener = go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
        if (go.GetComponent<Widgets.UIWidget>() is not null)
        {
            UICollider.Ensure(go);
        }
        return listener;
    }

    void IUIPointerHandler.OnUIClick() => OnClick?.Invoke(SceneObject);

    void IUIPointerHandler.OnUIPress(bool pressed) => OnPress?.Invoke(SceneObject, pressed);

    void IUIPointerHandler.OnUILongPress() => OnLongPress?.Invoke(SceneObject);

    void IUIPointerHandler.OnUISelect(bool selected) => OnSelect?.Invoke(SceneObject, selected);

    void IUIPointerHandler.OnUIDrag(Vector2 delta) => OnDrag?.Invoke(SceneObject, delta);
}
