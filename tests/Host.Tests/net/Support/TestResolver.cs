using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Quillmarsh.Host.net;

namespace Quillmarsh.Host.Tests.net.Support;

/// <summary>Answers name lookups from a table, so that no lookup ever leaves the machine.</summary>
/// <remarks>An unknown name fails as the system resolver fails for it; a name mapped to null never answers.</remarks>
public sealed class TestResolver : IAddressResolver
{
    private readonly ConcurrentDictionary<string, string[]?> _table = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentQueue<string> _asked = new();

    public IReadOnlyList<string> Asked => _asked.ToArray();

    public TestResolver Map(string host, params string[] addresses)
    {
        _table[host] = addresses;
        return this;
    }

    public TestResolver Hang(string host)
    {
        _table[host] = null;
        return this;
    }

    public Task<IPAddress[]> GetHostAddressesAsync(string host, CancellationToken cancellationToken)
    {
        _asked.Enqueue(host);
        if (!_table.TryGetValue(host, out var addresses))
        {
            return Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound));
        }
        if (addresses is null)
        {
            return Task.Delay(Timeout.Infinite, cancellationToken).ContinueWith(_ => Array.Empty<IPAddress>(), TaskScheduler.Default);
        }
        return Task.FromResult(addresses.Select(IPAddress.Parse).ToArray());
    }
}
