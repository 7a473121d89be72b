namespace Quillmarsh.UI.Events;

/// <summary>Receives the pointer events of the scene object it is a component of; every method is optional.</summary>
public interface IUIPointerHandler
{
    /// <summary>Called when the pointer went down on the object (true) and when it came up again (false).</summary>
    void OnUIPress(bool pressed)
    {
    }

    /// <summary>Called when a press and release fell on the object without a drag or a long press between them.</summary>
    void OnUIClick()
    {
    }

    /// <summary>Called once when the pointer was held in place on the object past the long-press threshold.</summary>
    void OnUILongPress()
    {
    }

    /// <summary>Called when the object became the selection (true) or stopped being it (false).</summary>
    void OnUISelect(bool selected)
    {
    }

    /// <summary>Called for each movement of a drag that started on the object, with the movement in world units.</summary>
    void OnUIDrag(Vector2 delta)
    {
    }
}
