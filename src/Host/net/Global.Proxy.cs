using Quillmarsh.Host.util;
using Quillmarsh.Http;

namespace Quillmarsh.Host.net;

// The proxy object: made once, on first use, from GameProxyLink.
public static partial class Global
{
    /// <summary>The proxy made from <see cref="GameProxyLink"/>; null when created with an empty link (or never read yet).</summary>
    public static HttpProxy? _proxy { get => ProxyValues.Of._proxy; set => ProxyValues.Of._proxy = value; }

    /// <summary>Gives the HTTP proxy: null while <see cref="UseProxy"/> is off or the link is empty.</summary>
    /// <remarks>Once made, the object stays in use even if the link changes later.</remarks>
    public static HttpProxy? proxy
    {
        get
        {
            if (!UseProxy)
            {
                return null;
            }

            if (_proxy is null && !string.IsNullOrEmpty(GameProxyLink))
            {
                Util.Log("proxy url: " + GameProxyLink);
                _proxy = new HttpProxy(GameProxyLink);
            }

            return _proxy;
        }
    }

    /// <summary>Gives the proxy for requests to a server when that server needs it, else null.</summary>
    public static HttpProxy? GetProxyOfHost(ServerType serverType) => ShouldUseProxy(serverType) ? proxy : null;

    // The values behind the static names above, one set per host context.
    private sealed class ProxyValues
    {
        public static ProxyValues Of => HostContext.Current.Part<ProxyValues>();

        public HttpProxy? _proxy;
    }
}
