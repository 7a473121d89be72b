using Quillmarsh.Framework.Network;

namespace Quillmarsh.Host.shell;

/// <summary>Gives the event codes of the socket protocol, offered to the scripts.</summary>
public static class Protocal
{
    /// <summary>The socket connected.</summary>
    public const int Connect = SocketEvents.Connect;

    /// <summary>The socket failed; the connection is gone.</summary>
    public const int Exception = SocketEvents.Exception;

    /// <summary>The peer or the client closed the connection.</summary>
    public const int Disconnect = SocketEvents.Disconnect;
}
