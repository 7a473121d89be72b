namespace Quillmarsh.UI.Events;

/// <summary>The editing keys the selected object receives.</summary>
public enum UIKey
{
    /// <summary>Stands for enter.</summary>
    Enter,
    /// <summary>Stands for backspace.</summary>
    Backspace,
    /// <summary>Stands for delete.</summary>
    Delete,
    /// <summary>Stands for escape.</summary>
    Escape,
    /// <summary>Stands for tab.</summary>
    Tab,
    /// <summary>Stands for left.</summary>
    Left,
    /// <summary>Stands for right.</summary>
    Right,
    /// <summary>Stands for home.</summary>
    Home,
    /// <summary>Stands for end.</summary>
    End,
}
