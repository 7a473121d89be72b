namespace Quillmarsh.Framework.Network;

/// <summary>Event codes of the socket client, dispatched in place of a message id.</summary>
public static class SocketEvents
{
    /// <summary>The connection was made.</summary>
    public const int Connect = 101;

    /// <summary>Connecting, sending or receiving failed; the connection is closed.</summary>
    public const int Exception = 102;

    /// <summary>The peer or the client closed the connection.</summary>
    public const int Disconnect = 103;
}
