using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Quillmarsh.Http.Tests.Support;

/// <summary>A service with a manual main-thread queue, pumped by the test thread as a frame loop would.</summary>
public sealed class ClientHarness : IDisposable
{
    public ClientHarness(HttpServiceOptions? options = null)
    {
        Dispatcher = new QueuedDispatcher();
        Service = new HttpService(Dispatcher, options);
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public QueuedDispatcher Dispatcher { get; }

    public HttpService Service { get; }

    public int MainThreadId { get; }

    public static ClientHarness Trusting(X509Certificate2 certificate) =>
        new(new HttpServiceOptions { TrustedCertificateFingerprints = [certificate.GetCertHashString(HashAlgorithmName.SHA256)] });

    /// <summary>Sends the request and pumps the queue until it is done.</summary>
    public HttpRequest Run(HttpRequest request, double seconds = 10)
    {
        request.Send(Service);
        Pump(() => request.IsDone, seconds);
        return request;
    }

    /// <summary>Pumps the queue until the condition holds; fails the test when it does not in time.</summary>
    public void Pump(Func<bool> done, double seconds = 10)
    {
        Assert.True(Dispatcher.RunUntil(done, TimeSpan.FromSeconds(seconds)), "timed out waiting for the request");
    }

    public void Dispose() => Service.Dispose();
}
