using System.Net;

namespace Quillmarsh.Http;

/// <summary>Names an HTTP forward proxy; requests with equal proxies share one pooled client.</summary>
public sealed class HttpProxy : IEquatable<HttpProxy>
{
    /// <summary>Creates a proxy for an "http://host:port" address, with optional credentials.</summary>
    public HttpProxy(Uri address, NetworkCredential? credentials = null)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.IsAbsoluteUri)
        {
            throw new ArgumentException("The proxy address must be absolute.", nameof(address));
        }
        Address = address;
        Credentials = credentials;
    }

    /// <summary>Creates a proxy from its URL text.</summary>
    public HttpProxy(string address)
        : this(new Uri(address, UriKind.Absolute))
    {
    }

    /// <summary>The proxy's address.</summary>
    public Uri Address { get; }

    /// <summary>Credentials sent to the proxy, if it asks for them.</summary>
    public NetworkCredential? Credentials { get; }

    /// <summary>The key under which the pooled client for this proxy is kept.</summary>
    internal string PoolKey => Address.AbsoluteUri + "|" + Credentials?.UserName;

    /// <inheritdoc/>
    public bool Equals(HttpProxy? other) => other is not null && other.PoolKey == PoolKey;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => Equals(obj as HttpProxy);

    /// <inheritdoc/>
    public override int GetHashCode() => PoolKey.GetHashCode(StringComparison.Ordinal);

    /// <inheritdoc/>
    public override string ToString() => Address.ToString();
}
