using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Quillmarsh.Http.Tests.Support;

/// <summary>A Kestrel server on a free loopback port with the endpoints the client tests need.</summary>
/// <remarks>
/// /status/N answers status N with the body "status N"; /echo answers the method, the Host header, every
/// other header as "name: value" and the form fields as "field name=value"; /bytes/N sends N bytes in chunks;
/// /chunked/N sends N bytes without a length; /endless sends a chunked body that never ends; /announce/N announces
/// N bytes, sends at most 64 KB of them and stalls; /hang never answers.
/// </remarks>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LoopbackServer(WebApplication app, int port, bool https)
    {
        _app = app;
        Port = port;
        BaseUrl = new Uri($"{(https ? "https" : "http")}://127.0.0.1:{port}/");
    }

    /// <summary>The bound port.</summary>
    public int Port { get; }

    /// <summary>The server's root, on 127.0.0.1.</summary>
    public Uri BaseUrl { get; }

    /// <summary>Requests seen, for tests that count them.</summary>
    public int RequestCount => _requestCount;

    private int _requestCount;

    /// <summary>Starts a server; with a certificate it speaks HTTPS only.</summary>
    public static async Task<LoopbackServer> StartAsync(X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, listen =>
        {
            if (certificate is not null)
            {
                listen.UseHttps(certificate);
            }
        }));
        var app = builder.Build();
        LoopbackServer? self = null;
        app.Use(async (context, next) =>
        {
            Interlocked.Increment(ref self!._requestCount);
            await next(context);
        });
        app.MapMethods("/status/{code:int}", ["GET", "POST", "HEAD"], (int code) =>
            code == 204 ? Results.StatusCode(204) : Results.Text("status " + code, "text/plain", Encoding.UTF8, code));
        app.Map("/echo", async (HttpContext context) =>
        {
            var text = new StringBuilder();
            text.Append("method=").Append(context.Request.Method).Append('\n');
            text.Append("host=").Append(context.Request.Host.Value).Append('\n');
            foreach (var (name, values) in context.Request.Headers)
            {
                text.Append(name).Append(": ").Append(values.ToString()).Append('\n');
            }
            if (context.Request.HasFormContentType)
            {
                var form = await context.Request.ReadFormAsync();
                foreach (var (name, values) in form)
                {
                    text.Append("field ").Append(name).Append('=').Append(values.ToString()).Append('\n');
                }
            }
            return Results.Text(text.ToString(), "text/plain", Encoding.UTF8);
        });
        app.MapGet("/bytes/{count:int}", async (HttpContext context, int count) =>
        {
            context.Response.ContentLength = count;
            var chunk = new byte[4096];
            for (var sent = 0; sent < count; sent += chunk.Length)
            {
                var size = Math.Min(chunk.Length, count - sent);
                for (var i = 0; i < size; i++)
                {
                    chunk[i] = (byte)(sent + i);
                }
                await context.Response.Body.WriteAsync(chunk.AsMemory(0, size));
                await context.Response.Body.FlushAsync();
            }
        });
        app.MapGet("/chunked/{count:int}", async (HttpContext context, int count) =>
        {
            // No length announced: the body ends when the server closes it.
            var chunk = new byte[4096];
            for (var sent = 0; sent < count; sent += chunk.Length)
            {
                await context.Response.Body.WriteAsync(chunk.AsMemory(0, Math.Min(chunk.Length, count - sent)));
            }
        });
        app.MapGet("/endless", async (HttpContext context) =>
        {
            // A chunked body that never ends, until the client goes away.
            var chunk = new byte[16 * 1024];
            while (!context.RequestAborted.IsCancellationRequested)
            {
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
            }
        });
        app.MapGet("/announce/{length:long}", async (HttpContext context, long length) =>
        {
            // Announces a length, sends a little of it and then stalls.
            context.Response.ContentLength = length;
            await context.Response.Body.WriteAsync(new byte[Math.Min(length, 64 * 1024)], context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        });
        app.MapGet("/hang", async (HttpContext context) =>
        {
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        });
        await app.StartAsync();
        var port = new Uri(app.Urls.First()).Port;
        self = new LoopbackServer(app, port, certificate is not null);
        return self;
    }

    /// <inheritdoc/>
    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }
}
