namespace Quillmarsh.UI.Events;

/// <summary>The editing keys the selected object receives.</summary>
public enum UIKey
{
    Enter,
    Backspace,
    Delete,
    Escape,
    Tab,
    Left,
    Right,
    Home,
    End,
}
