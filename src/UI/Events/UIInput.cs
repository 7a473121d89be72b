using System.Globalization;
using System.Text;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.UI.Events;

/// <summary>A one-line text field: selected by a press on it, takes typing while selected, submits on Enter.</summary>
public class UIInput : Component, IUIPointerHandler, IUIKeyHandler
{
    [SavedField]
    private UILabel? _label;
    [SavedField]
    private string _defaultText = "";
    [SavedField]
    private Color _defaultTextColor = new(0.663f, 0.69f, 0.816f, 1f);
    [SavedField]
    private int _characterLimit;

    // Each engine runs on its own thread: the one being handled is per thread.
    [ThreadStatic]
    private static UIInput? t_current;

    [SavedField]
    private string _value = "";
    private bool _selected;
    private int _caret;
    private Color? _labelColor;

    /// <summary>The input whose handlers are running.</summary>
    public static UIInput? Current
    {
        get => t_current;
        private set => t_current = value;
    }

    /// <summary>The label that shows the text.</summary>
    public UILabel? Label
    {
        get => _label;
        set => _label = value;
    }

    /// <summary>Shown in the placeholder colour while the field is empty and not selected.</summary>
    public string DefaultText
    {
        get => _defaultText;
        set => _defaultText = value;
    }

    /// <summary>Colour of the placeholder text.</summary>
    public Color DefaultTextColor
    {
        get => _defaultTextColor;
        set => _defaultTextColor = value;
    }

    /// <summary>Most chars the field takes; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set => _characterLimit = value;
    }

    /// <summary>Handlers run in order when the text is submitted (Enter).</summary>
    public List<Action> OnSubmit { get; } = new();

    /// <summary>Handlers run in order after the text changed.</summary>
    public List<Action> OnChange { get; } = new();

    /// <summary>True while the field is the selection and takes typing.</summary>
    public bool IsSelected => _selected;

    /// <summary>The text; setting it puts the caret at its end and runs the change handlers when it differs.</summary>
    public string Value
    {
        get => _value;
        set
        {
            var v = Limit(value ?? "");
            SetValue(v, v.Length);
        }
    }

    /// <summary>Where typing goes: a char index of the text, always between two whole chars.</summary>
    public int Caret => _caret;

    /// <summary>Runs the submit handlers with the field as <see cref="Current"/>.</summary>
    public void Submit() => Run(OnSubmit);

    void IUIPointerHandler.OnUISelect(bool selected)
    {
        _selected = selected;
        if (selected)
        {
            _caret = _value.Length;
        }
        UpdateLabel();
    }

    void IUIKeyHandler.OnUIText(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char ch in text)
        {
            if (!char.IsControl(ch))
            {
                sb.Append(ch);
            }
        }
        if (sb.Length == 0)
        {
            return;
        }
        var typed = sb.ToString();
        if (CharacterLimit > 0)
        {
            // Only as many whole chars as the limit still allows.
            int room = CharacterLimit - new StringInfo(_value).LengthInTextElements;
            if (room <= 0)
            {
                return;
            }
            var starts = StringInfo.ParseCombiningCharacters(typed);
            if (starts.Length > room)
            {
                typed = typed[..starts[room]];
            }
        }
        SetValue(_value.Insert(_caret, typed), _caret + typed.Length);
    }

    void IUIKeyHandler.OnUIKey(UIKey key)
    {
        switch (key)
        {
            case UIKey.Backspace when _caret > 0:
                // Remove one whole char, not half of a surrogate pair.
                int before = Previous(_caret);
                SetValue(_value.Remove(before, _caret - before), before);
                break;
            case UIKey.Delete when _caret < _value.Length:
                SetValue(_value.Remove(_caret, Next(_caret) - _caret), _caret);
                break;
            case UIKey.Left:
                MoveCaret(Previous(_caret));
                break;
            case UIKey.Right:
                MoveCaret(Next(_caret));
                break;
            case UIKey.Home:
                MoveCaret(0);
                break;
            case UIKey.End:
                MoveCaret(_value.Length);
                break;
            case UIKey.Enter:
                Submit();
                break;
            case UIKey.Escape:
                UIEventSystem.Current?.Select(null);
                break;
        }
    }

    /// <inheritdoc />
    protected override void OnWake()
    {
        base.OnWake();
        UICollider.Ensure(SceneObject);
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        base.OnStart();
        UpdateLabel();
    }

    private string Limit(string v)
    {
        if (CharacterLimit <= 0)
        {
            return v;
        }
        var info = StringInfo.ParseCombiningCharacters(v);
        return info.Length <= CharacterLimit ? v : v[..info[CharacterLimit]];
    }

    private void UpdateLabel()
    {
        if (Label is null)
        {
            return;
        }
        _labelColor ??= Label.Color;
        if (_value.Length == 0 && !_selected)
        {
            Label.Text = DefaultText;
            Label.Color = DefaultTextColor;
            return;
        }
        Label.Color = _labelColor.Value;
        // A steady caret while selected: nothing on screen blinks.
        Label.Text = _selected ? _value.Insert(_caret, "|") : _value;
    }

    private void SetValue(string v, int caret)
    {
        _caret = Math.Clamp(caret, 0, v.Length);
        if (v == _value)
        {
            UpdateLabel();
            return;
        }
        _value = v;
        UpdateLabel();
        Run(OnChange);
    }

    private void MoveCaret(int caret)
    {
        _caret = Math.Clamp(caret, 0, _value.Length);
        UpdateLabel();
    }

    // The start of the whole char before the index, and the end of the one after it.
    private int Previous(int index)
    {
        int result = 0;
        foreach (int start in StringInfo.ParseCombiningCharacters(_value))
        {
            if (start >= index)
            {
                break;
            }
            result = start;
        }
        return result;
    }

    private int Next(int index)
    {
        foreach (int start in StringInfo.ParseCombiningCharacters(_value))
        {
            if (start > index)
            {
                return start;
            }
        }
        return _value.Length;
    }

    private void Run(List<Action> handlers)
    {
        var previous = Current;
        Current = this;
        try
        {
            foreach (var h in handlers.ToArray())
            {
                h();
            }
        }
        finally
        {
            Current = previous;
        }
    }
}
