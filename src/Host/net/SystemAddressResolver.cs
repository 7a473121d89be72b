using System.Net;

namespace Quillmarsh.Host.net;

/// <summary>Asks the operating system's resolver.</summary>
public sealed class SystemAddressResolver : IAddressResolver
{
    /// <inheritdoc/>
    public Task<IPAddress[]> GetHostAddressesAsync(string host, CancellationToken cancellationToken) =>
        Dns.GetHostAddressesAsync(host, cancellationToken);
}
