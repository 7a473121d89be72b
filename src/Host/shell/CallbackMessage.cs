using Quillmarsh.Framework.Core;

namespace Quillmarsh.Host.shell;

/// <summary>A notification that carries a parameterless callback, such as the retry of an error dialog.</summary>
public class CallbackMessage : Message, ICallbackMessage
{
    private Action? _callback;

    /// <summary>Creates the notification; its type label stays unset.</summary>
    public CallbackMessage(string name, object? body, Action? callback)
        : base(name, body)
    {
        _callback = callback;
    }

    /// <inheritdoc/>
    public Action? Callback
    {
        get => GetCallback();
        set => SetCallback(value);
    }

    /// <summary>Reads the callback.</summary>
    protected virtual Action? GetCallback() => _callback;

    /// <summary>Writes the callback.</summary>
    protected virtual void SetCallback(Action? callback) => _callback = callback;
}
