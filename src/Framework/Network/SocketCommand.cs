using Quillmarsh.Framework.Core;

namespace Quillmarsh.Framework.Network;

/// <summary>Handles "DispatchMessage": hands each socket event or received frame (code, payload) to the handler the scripts installed.</summary>
public sealed class SocketCommand : ICommand
{
    /// <summary>Receives (event code or message id, payload); the Lua side installs its network module here.</summary>
    public static Action<int, ByteBuffer>? Handler { get; set; }

    /// <inheritdoc/>
    public void Execute(IMessage message)
    {
        if (message.Body is KeyValuePair<int, ByteBuffer> pair)
        {
            Handler?.Invoke(pair.Key, pair.Value);
        }
    }
}
