using Quillmarsh.Engine.Input;

namespace Quillmarsh.UI.Events;

/// <summary>Reads the pointer, wheel and typing of an engine's input for the event system.</summary>
public sealed class UIEngineInput : IUIInputSource
{
    private static readonly (KeyCode Code, UIKey Key)[] s_keys =
    {
        (KeyCode.Enter, UIKey.Enter), (KeyCode.Backspace, UIKey.Backspace), (KeyCode.Delete, UIKey.Delete),
        (KeyCode.Escape, UIKey.Escape), (KeyCode.Tab, UIKey.Tab), (KeyCode.Home, UIKey.Home), (KeyCode.End, UIKey.End),
        (KeyCode.LeftArrow, UIKey.Left), (KeyCode.RightArrow, UIKey.Right),
    };

    private readonly EngineLoop _engine;
    private readonly List<UIKey> _pressed = new();

    /// <summary>Reads the given engine's input.</summary>
    public UIEngineInput(EngineLoop engine)
    {
        _engine = engine;
    }

    private InputState State => InputState.Of(_engine);

    /// <inheritdoc />
    public Vector2 PointerPosition
    {
        get
        {
            // The engine counts pointer rows from the bottom, the toolkit from the top.
            var p = State.PointerPosition;
            return new Vector2(p.X, _engine.Device.ScreenHeight - p.Y);
        }
    }

    /// <inheritdoc />
    public bool PointerHeld => State.GetButton(MouseButton.Left);

    /// <inheritdoc />
    public bool PointerPressed => State.GetButtonDown(MouseButton.Left);

    /// <inheritdoc />
    public bool PointerReleased => State.GetButtonUp(MouseButton.Left);

    /// <inheritdoc />
    public float WheelDelta => State.WheelDelta;

    /// <inheritdoc />
    public string TypedText => State.TypedText;

    /// <inheritdoc />
    public IReadOnlyList<UIKey> KeysPressed
    {
        get
        {
            _pressed.Clear();
            var state = State;
            foreach (var (code, key) in s_keys)
            {
                if (state.GetKeyDown(code))
                {
                    _pressed.Add(key);
                }
            }
            return _pressed;
        }
    }
}
