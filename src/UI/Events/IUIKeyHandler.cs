namespace Quillmarsh.UI.Events;

/// <summary>Receives typing while its scene object is the selection.</summary>
public interface IUIKeyHandler
{
    /// <summary>Called with text typed (one or more chars, no control chars).</summary>
    void OnUIText(string text);

    /// <summary>Called for an editing key.</summary>
    void OnUIKey(UIKey key);
}
