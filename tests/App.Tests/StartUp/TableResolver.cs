using System.Net;
using System.Net.Sockets;
using Quillmarsh.Host.net;

namespace Quillmarsh.App.Tests.StartUp;

/// <summary>Answers only the names a test maps; every other lookup fails as behind a broken DNS, so no lookup leaves the machine.</summary>
public sealed class TableResolver : IAddressResolver
{
    private readonly Dictionary<string, IPAddress[]> _names = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Makes the name resolve to the given addresses.</summary>
    public TableResolver Map(string host, params string[] addresses)
    {
        _names[host] = addresses.Select(IPAddress.Parse).ToArray();
        return this;
    }

    public Task<IPAddress[]> GetHostAddressesAsync(string host, CancellationToken cancellationToken) =>
        _names.TryGetValue(host, out var found)
            ? Task.FromResult(found)
            : Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound));
}
