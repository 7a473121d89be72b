using System.Net;
using System.Net.Sockets;
using Quillmarsh.Host.net;

namespace Quillmarsh.App.Tests.StartUp;

/// <summary>Answers no name: every lookup fails as behind a broken DNS, so no lookup leaves the machine.</summary>
public sealed class TableResolver : IAddressResolver
{
    public Task<IPAddress[]> GetHostAddressesAsync(string host, CancellationToken cancellationToken) =>
        Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound));
}
