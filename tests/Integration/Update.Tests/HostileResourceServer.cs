using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Quillmarsh.Update.Tests;

/// <summary>A resource server on loopback that answers each path the way a test tells it to: honest bytes, a body that never ends, a length it never sends.</summary>
/// <remarks>It speaks HTTPS with a certificate of its own for <see cref="ResourceServerFixture.Domain"/>, pinned by fingerprint like the development server's.</remarks>
public sealed class HostileResourceServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Dictionary<string, Func<HttpContext, Task>> _answers = new(StringComparer.Ordinal);
    private readonly List<string> _targets = [];

    private HostileResourceServer(WebApplication app, int port, string fingerprint)
    {
        _app = app;
        Port = port;
        Fingerprint = fingerprint;
    }

    /// <summary>The bound port on 127.0.0.1.</summary>
    public int Port { get; }

    /// <summary>The SHA-256 fingerprint of the server's certificate.</summary>
    public string Fingerprint { get; }

    /// <summary>The request targets seen, as they came on the wire (path and query, still escaped).</summary>
    public List<string> Targets
    {
        get
        {
            lock (_targets)
            {
                return [.. _targets];
            }
        }
    }

    /// <summary>Body bytes sent by the endless answers so far.</summary>
    public long EndlessBytesSent => Interlocked.Read(ref _endlessSent);

    private long _endlessSent;

    /// <summary>Starts a server on a free loopback port.</summary>
    public static async Task<HostileResourceServer> StartAsync()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=" + ResourceServerFixture.Domain, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(ResourceServerFixture.Domain);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(certificate)));
        var app = builder.Build();
        HostileResourceServer? self = null;
        app.Run(context => self!.AnswerAsync(context));
        await app.StartAsync();
        self = new HostileResourceServer(app, new Uri(app.Urls.First()).Port, certificate.GetCertHashString(HashAlgorithmName.SHA256));
        return self;
    }

    /// <summary>Answers the decoded path (without the query) with the given handler.</summary>
    public HostileResourceServer On(string path, Func<HttpContext, Task> answer)
    {
        lock (_answers)
        {
            _answers[path] = answer;
        }
        return this;
    }

    /// <summary>Answers the path with these bytes and their length.</summary>
    public HostileResourceServer Bytes(string path, byte[] data) => On(path, async context =>
    {
        context.Response.ContentLength = data.Length;
        await context.Response.Body.WriteAsync(data);
    });

    /// <summary>Answers the path with a chunked body that never ends, until the client goes away.</summary>
    public HostileResourceServer Endless(string path) => On(path, async context =>
    {
        var chunk = new byte[16 * 1024];
        while (!context.RequestAborted.IsCancellationRequested)
        {
            await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
            Interlocked.Add(ref _endlessSent, chunk.Length);
        }
    });

    /// <summary>Answers the path announcing <paramref name="length"/> bytes, sends a few of them and stalls.</summary>
    public HostileResourceServer Announce(string path, long length) => On(path, async context =>
    {
        context.Response.ContentLength = length;
        await context.Response.Body.WriteAsync(new byte[64 * 1024], context.RequestAborted);
        await context.Response.Body.FlushAsync(context.RequestAborted);
        await Task.Delay(Timeout.Infinite, context.RequestAborted);
    });

    /// <summary>Answers the path with UTF-8 text, such as an index.</summary>
    public HostileResourceServer Text(string path, string text) => Bytes(path, Encoding.UTF8.GetBytes(text));

    private async Task AnswerAsync(HttpContext context)
    {
        lock (_targets)
        {
            _targets.Add(context.Features.Get<IHttpRequestFeature>()!.RawTarget);
        }
        Func<HttpContext, Task>? answer;
        lock (_answers)
        {
            _answers.TryGetValue(context.Request.Path.Value ?? "", out answer);
        }
        if (answer is null)
        {
            context.Response.StatusCode = 404;
            return;
        }
        try
        {
            await answer(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client hung up, which is what the endless answers wait for.
        }
    }

    /// <inheritdoc/>
    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }
}
