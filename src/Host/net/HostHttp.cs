using Quillmarsh.Engine;
using Quillmarsh.Host.util;
using Quillmarsh.Http;

namespace Quillmarsh.Host.net;

/// <summary>Owns the host's one HTTP service and the certificates it trusts beyond the system store.</summary>
/// <remarks>
/// Every host request sets its own dispatcher (the engine of the component that sends it), so the
/// service's fallback dispatcher is used only by code that sends without one.
/// </remarks>
public static class HostHttp
{
    private static readonly object s_gate = new();
    private static string[] s_trusted { get => HttpValues.Of.s_trusted; set => HttpValues.Of.s_trusted = value; }
    private static HttpService? s_service { get => HttpValues.Of.s_service; set => HttpValues.Of.s_service = value; }
    private static long s_maxBodyInMemory { get => HttpValues.Of.s_maxBodyInMemory; set => HttpValues.Of.s_maxBodyInMemory = value; }

    /// <summary>Resolves the host names of new connections: the system resolver, replaceable in tests so that no lookup leaves the machine.</summary>
    public static IAddressResolver Resolver { get => HttpValues.Of.Resolver; set => HttpValues.Of.Resolver = value; }

    /// <summary>The shared service, made on first use with the trusted fingerprints.</summary>
    public static HttpService Service
    {
        get
        {
            lock (s_gate)
            {
                if (s_service is null)
                {
                    // Connections open on pool threads: they read this context's resolver, not the pool thread's.
                    var values = HttpValues.Of;
                    s_service = new HttpService(new ContextDispatcher(HostContext.Current), new HttpServiceOptions
                    {
                        TrustedCertificateFingerprints = s_trusted,
                        MaxBodyInMemory = s_maxBodyInMemory,
                        // Read at every connection, so that a replaced resolver applies at once.
                        Resolver = (host, token) => values.Resolver.GetHostAddressesAsync(host, token),
                    });
                    HttpService.Default ??= s_service;
                }
                return s_service;
            }
        }
    }

    /// <summary>Trusts exactly these certificates (SHA-256 fingerprints) besides the system store, e.g. the development server's.</summary>
    /// <remarks>Replaces the service, so call it before the first request; requests already running finish on the old one.</remarks>
    public static void TrustCertificates(IEnumerable<string> fingerprints)
    {
        lock (s_gate)
        {
            var trusted = fingerprints.Select(HttpService.NormalizeFingerprint).Where(f => f.Length > 0).Distinct().Order().ToArray();
            if (trusted.SequenceEqual(s_trusted))
            {
                return;
            }
            s_trusted = trusted;
            DropService();
        }
    }

    // The next request makes a new service with the current options; requests running finish on the old one.
    private static void DropService()
    {
        if (s_service is not null && ReferenceEquals(HttpService.Default, s_service))
        {
            HttpService.Default = null;
        }
        s_service = null;
    }

    /// <summary>The longest body the shared service keeps in memory for a request that sets no limit of its own.</summary>
    public static long MaxBodyInMemory
    {
        get
        {
            lock (s_gate)
            {
                return s_maxBodyInMemory;
            }
        }
    }

    /// <summary>Caps the bodies the shared service keeps in memory (from the settings file); like <see cref="TrustCertificates"/>, call it before the first request.</summary>
    public static void SetMaxBodyInMemory(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bytes, 1);
        lock (s_gate)
        {
            if (bytes == s_maxBodyInMemory)
            {
                return;
            }
            s_maxBodyInMemory = bytes;
            DropService();
        }
    }

    /// <summary>Sends a request through the shared service, completing on the given engine's main thread.</summary>
    public static HttpRequestOperation Send(HttpRequest request, EngineLoop engine)
    {
        request.Dispatcher ??= new EngineDispatcher(engine.Dispatcher);
        request.Send(Service);
        return new HttpRequestOperation(request);
    }

    private sealed class ContextDispatcher(HostContext context) : IMainThreadDispatcher
    {
        public void Post(Action action)
        {
            // A request sent without a dispatcher completes on the engine of the service's context; with none, nobody is waiting.
            (context.Engine ?? EngineLoop.Current)?.Dispatcher.Post(action);
        }
    }

    // The values behind the static names above, one set per host context.
    private sealed class HttpValues : IHostContextPart
    {
        public static HttpValues Of => HostContext.Current.Part<HttpValues>();

        public string[] s_trusted = [];
        public HttpService? s_service;
        public long s_maxBodyInMemory = HttpServiceOptions.DefaultMaxBodyInMemory;

        // The service completes on its own context's engine: a new engine makes its own.
        public object CopyForEngine() => new HttpValues { s_trusted = s_trusted, Resolver = Resolver, s_maxBodyInMemory = s_maxBodyInMemory };
        public IAddressResolver Resolver = new SystemAddressResolver();
    }
}
