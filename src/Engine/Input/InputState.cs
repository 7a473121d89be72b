using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Quillmarsh.Engine.Input;

/// <summary>
/// The keyboard and mouse of one engine as components see them during a frame. The backend (or a
/// test) reports what it sees at any time; the state takes it over at the start of each frame's
/// update, so "went down this frame" holds for exactly one frame. A press and release between two
/// frames still counts as going down. Pointer positions are screen pixels from the bottom-left.
/// </summary>
public sealed class InputState
{
    private const int KeySlots = 512;
    private const int ButtonSlots = 8;
    private static readonly ConditionalWeakTable<EngineLoop, InputState> s_states = new();

    private readonly bool[] _reportedKeys = new bool[KeySlots];
    private readonly bool[] _pressedSince = new bool[KeySlots];
    private readonly bool[] _keys = new bool[KeySlots];
    private readonly bool[] _keysDown = new bool[KeySlots];
    private readonly bool[] _keysUp = new bool[KeySlots];
    private readonly bool[] _reportedButtons = new bool[ButtonSlots];
    private readonly bool[] _buttonPressedSince = new bool[ButtonSlots];
    private readonly bool[] _buttons = new bool[ButtonSlots];
    private readonly bool[] _buttonsDown = new bool[ButtonSlots];
    private readonly bool[] _buttonsUp = new bool[ButtonSlots];
    private readonly StringBuilder _reportedText = new();
    private Vector2 _reportedPointer;
    private float _reportedWheel;

    private InputState(EngineLoop engine)
    {
        engine.BeforeUpdate += Advance;
    }

    /// <summary>The input of an engine (made, and hooked into its frames, on first use).</summary>
    public static InputState Of(EngineLoop engine) => s_states.GetValue(engine, e => new InputState(e));

    /// <summary>The pointer position this frame, screen pixels from the bottom-left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>How far the pointer moved since the last frame.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>The wheel's turn this frame (positive: away from the user).</summary>
    public float WheelDelta { get; private set; }

    /// <summary>The characters typed this frame.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>True while the key is held.</summary>
    public bool GetKey(KeyCode key) => Slot(key) is int i && _keys[i];

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(KeyCode key) => Slot(key) is int i && _keysDown[i];

    /// <summary>True in the frame the key came up.</summary>
    public bool GetKeyUp(KeyCode key) => Slot(key) is int i && _keysUp[i];

    /// <summary>True while the button is held.</summary>
    public bool GetButton(MouseButton button) => (uint)button < ButtonSlots && _buttons[(int)button];

    /// <summary>True in the frame the button went down.</summary>
    public bool GetButtonDown(MouseButton button) => (uint)button < ButtonSlots && _buttonsDown[(int)button];

    /// <summary>True in the frame the button came up.</summary>
    public bool GetButtonUp(MouseButton button) => (uint)button < ButtonSlots && _buttonsUp[(int)button];

    /// <summary>True when any key went down this frame.</summary>
    public bool AnyKeyDown => Array.IndexOf(_keysDown, true) >= 0 || Array.IndexOf(_buttonsDown, true) >= 0;

    /// <summary>Reports a key held or released (backends and tests).</summary>
    public void ReportKey(KeyCode key, bool down)
    {
        if (Slot(key) is not int i)
        {
            return;
        }
        if (down && !_reportedKeys[i])
        {
            _pressedSince[i] = true;
        }
        _reportedKeys[i] = down;
    }

    /// <summary>Reports a key that went down (and maybe up again) since the last report.</summary>
    public void ReportKeyPress(KeyCode key)
    {
        if (Slot(key) is int i)
        {
            _pressedSince[i] = true;
        }
    }

    /// <summary>Reports a button held or released.</summary>
    public void ReportButton(MouseButton button, bool down)
    {
        int i = (int)button;
        if ((uint)i >= ButtonSlots)
        {
            return;
        }
        if (down && !_reportedButtons[i])
        {
            _buttonPressedSince[i] = true;
        }
        _reportedButtons[i] = down;
    }

    /// <summary>Reports the pointer position in screen pixels from the bottom-left.</summary>
    public void ReportPointer(Vector2 position) => _reportedPointer = position;

    /// <summary>Reports a turn of the wheel (added up until the next frame).</summary>
    public void ReportWheel(float delta) => _reportedWheel += delta;

    /// <summary>Reports typed characters.</summary>
    public void ReportText(string text) => _reportedText.Append(text);

    /// <summary>Takes over what was reported as this frame's state (the engine calls it before updates).</summary>
    public void Advance()
    {
        for (int i = 0; i < KeySlots; i++)
        {
            bool was = _keys[i];
            bool now = _reportedKeys[i];
            _keysDown[i] = _pressedSince[i] || (now && !was);
            _keysUp[i] = (was || _pressedSince[i]) && !now;
            _keys[i] = now;
            _pressedSince[i] = false;
        }
        for (int i = 0; i < ButtonSlots; i++)
        {
            bool was = _buttons[i];
            bool now = _reportedButtons[i];
            _buttonsDown[i] = _buttonPressedSince[i] || (now && !was);
            _buttonsUp[i] = (was || _buttonPressedSince[i]) && !now;
            _buttons[i] = now;
            _buttonPressedSince[i] = false;
        }
        PointerDelta = _reportedPointer - PointerPosition;
        PointerPosition = _reportedPointer;
        WheelDelta = _reportedWheel;
        _reportedWheel = 0;
        TypedText = _reportedText.ToString();
        _reportedText.Clear();
    }

    private static int? Slot(KeyCode key) => (uint)key < KeySlots ? (int)key : null;
}
