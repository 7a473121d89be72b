using System.Net;

namespace Quillmarsh.Http;

/// <summary>Configures an <see cref="HttpService"/>: certificate trust and how many requests run at once.</summary>
public sealed class HttpServiceOptions
{
    /// <summary>SHA-256 fingerprints (hex, colons and case ignored) of certificates trusted beyond the system store.</summary>
    /// <remarks>
    /// A pinned certificate is accepted in place of a trusted chain only; its name must still match the
    /// host the request names, so a pin never lets a request reach a server that claims another name.
    /// </remarks>
    public IReadOnlyCollection<string> TrustedCertificateFingerprints { get; init; } = [];

    /// <summary>Requests on the wire at the same time; the rest wait in the queue by priority.</summary>
    public int MaxConcurrentRequests { get; init; } = 16;

    /// <summary>Resolves host names for new connections; the system resolver when null. IP addresses are never resolved.</summary>
    /// <remarks>The host routes its own name lookups and the client's through one resolver, which tests replace.</remarks>
    public Func<string, CancellationToken, Task<IPAddress[]>>? Resolver { get; init; }

    /// <summary>The longest body kept in memory, for requests that set no <see cref="HttpRequest.MaxBodyLength"/> and no <see cref="HttpRequest.BodySink"/>.</summary>
    public long MaxBodyInMemory { get; init; } = DefaultMaxBodyInMemory;

    /// <summary>The default of <see cref="MaxBodyInMemory"/>: 4 MiB.</summary>
    public const long DefaultMaxBodyInMemory = 4L * 1024 * 1024;

    /// <summary>How long a pooled connection is kept before it is replaced, so that address changes are seen.</summary>
    public TimeSpan PooledConnectionLifetime { get; init; } = TimeSpan.FromMinutes(5);
}
