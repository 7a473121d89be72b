namespace Quillmarsh.UI.Events;

/// <summary>What the event system reads from the backend each frame: the pointer, the wheel and typing.</summary>
public interface IUIInputSource
{
    /// <summary>The pointer position in screen pixels from the top-left.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>True while the primary button (or a touch) is held.</summary>
    bool PointerHeld { get; }

    /// <summary>True when the primary button went down since the last frame (even if it is up again).</summary>
    bool PointerPressed { get; }

    /// <summary>True when the primary button came up since the last frame.</summary>
    bool PointerReleased { get; }

    /// <summary>Wheel movement since the last frame; positive away from the user.</summary>
    float WheelDelta { get; }

    /// <summary>Text typed since the last frame.</summary>
    string TypedText { get; }

    /// <summary>Editing keys that went down since the last frame.</summary>
    IReadOnlyList<UIKey> KeysPressed { get; }
}
