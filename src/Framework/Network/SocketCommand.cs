using Quillmarsh.Framework.Core;

namespace Quillmarsh.Framework.Network;

/// <summary>Handles "DispatchMessage": hands each socket event or received frame (code, payload) to the handler the scripts installed.</summary>
public sealed class SocketCommand : ICommand
{
    /// <summary>Receives (event code or message id, payload); the Lua side installs its network module here.</summary>
    public static Action<int, ByteBuffer>? Handler { get => CommandValues.Of.Handler; set => CommandValues.Of.Handler = value; }

    /// <inheritdoc/>
    public void Execute(IMessage message)
    {
        if (message.Body is KeyValuePair<int, ByteBuffer> pair)
        {
            Handler?.Invoke(pair.Key, pair.Value);
        }
    }

    // The values behind the static names above, one set per engine.
    private sealed class CommandValues
    {
        public static CommandValues Of => PerEngine<CommandValues>.Current;

        public Action<int, ByteBuffer>? Handler;
    }
}
