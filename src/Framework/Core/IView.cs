namespace Quillmarsh.Framework.Core;

/// <summary>Receives the notifications it registered for, synchronously, on the sender's thread.</summary>
public interface IView
{
    /// <summary>Handles a notification.</summary>
    void OnMessage(IMessage message);
}
