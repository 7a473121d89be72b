namespace Quillmarsh.Framework.Core;

/// <summary>A notification that carries a callback for its handler to run.</summary>
public interface ICallbackMessage
{
    /// <summary>The callback, or null.</summary>
    Action? Callback { get; set; }
}
