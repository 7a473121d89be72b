using System.Net;

namespace Quillmarsh.Host.net;

/// <summary>Looks up the addresses of a host name: the device's resolver, replaceable in tests.</summary>
public interface IAddressResolver
{
    /// <summary>Gives the host's addresses in the resolver's order; raises when the lookup fails.</summary>
    Task<IPAddress[]> GetHostAddressesAsync(string host, CancellationToken cancellationToken);
}
