using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quillmarsh.Formats;

namespace Quillmarsh.DevServer;

/// <summary>Serves the gate exchange, the HTTP-DNS endpoint and the published resource files on loopback, in-process or standalone.</summary>
/// <remarks>
/// HTTPS carries the gate ("Quillmarsh/ServerInfo") and the resource files under the configured postfix;
/// a plain HTTP listener carries only the HTTP-DNS endpoint ("/d"), which the host reaches by an
/// "http://" address. The AES initialisation vector is process-wide in the codec, so an embedding
/// program and this server must be configured with the same one (they always are: it is the product's).
/// </remarks>
public sealed class DevelopmentServer : IAsyncDisposable
{
    /// <summary>The gate's path below the server root.</summary>
    public const string GatePath = "/Quillmarsh/ServerInfo";

    /// <summary>The HTTP-DNS endpoint's path.</summary>
    public const string DPlusPath = "/d";

    private readonly WebApplication _app;
    private readonly DevServerOptions _options;
    private readonly DataCodec _codec;
    private readonly ConcurrentDictionary<string, string[]> _dplus;
    private RequestLog? _requestLog;
    private readonly BoundedLog<GateRequestRecord> _gateRequests = new(GateRecordLimit);
    private readonly BoundedLog<string> _dplusQueries = new(GateRecordLimit);

    /// <summary>How many gate requests (and HTTP-DNS queries) are kept, the newest ones.</summary>
    public const int GateRecordLimit = 64;

    /// <summary>How much of a request's decrypted text a record keeps, in characters.</summary>
    public const int RecordTextLimit = 4096;

    /// <summary>The longest gate request body taken, in bytes; a longer one gets 413.</summary>
    public const int GateBodyLimit = 256 * 1024;

    /// <summary>The most form fields a gate request may carry.</summary>
    public const int GateFieldLimit = 32;
    private volatile string _gateAnswer;
    private int? _gateFailureStatus;

    private DevelopmentServer(WebApplication app, DevServerOptions options, X509Certificate2 certificate)
    {
        _app = app;
        _options = options;
        // The server holds its own codec: it shares the host's formats, never the host's process-wide state.
        _codec = new DataCodec(options.AesIV);
        Certificate = certificate;
        _gateAnswer = options.GateAnswer;
        _dplus = new ConcurrentDictionary<string, string[]>(
            options.DPlus.Select(p => KeyValuePair.Create(p.Key, p.Value.ToArray())), StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>The server's certificate; the host pins its fingerprint.</summary>
    public X509Certificate2 Certificate { get; }

    /// <summary>The certificate's SHA-256 fingerprint (upper-case hex).</summary>
    public string CertificateFingerprint => DevCertificate.Fingerprint(Certificate);

    /// <summary>The bound HTTPS port.</summary>
    public int HttpsPort { get; private set; }

    /// <summary>The bound HTTP port of the HTTP-DNS endpoint, or -1 when it is off.</summary>
    public int HttpPort { get; private set; } = -1;

    /// <summary>The HTTPS root on the listen address, e.g. "https://127.0.0.1:5001/".</summary>
    public Uri BaseUrl => new($"https://{HostText}:{HttpsPort}/");

    /// <summary>The HTTP-DNS base URL (without "/d"), or null when that listener is off.</summary>
    public string? DPlusUrl => HttpPort < 0 ? null : $"http://{HostText}:{HttpPort}";

    /// <summary>The gate requests answered so far, oldest first.</summary>
    /// <remarks>Only the newest <see cref="GateRecordLimit"/> are kept, each text cut at <see cref="RecordTextLimit"/> characters, so a flood of large requests costs no memory.</remarks>
    public IReadOnlyList<GateRequestRecord> GateRequests => _gateRequests.ToArray();

    /// <summary>The domains asked of the HTTP-DNS endpoint so far, oldest first.</summary>
    public IReadOnlyList<string> DPlusQueries => _dplusQueries.ToArray();

    /// <summary>The gate's plain answer; replaceable while running (tests send malformed answers this way).</summary>
    public string GateAnswer
    {
        get => _gateAnswer;
        set => _gateAnswer = value ?? "";
    }

    /// <summary>When set, the gate answers this status with no body instead of the answer.</summary>
    public int? GateFailureStatus
    {
        get => _gateFailureStatus;
        set => _gateFailureStatus = value;
    }

    private string HostText => _options.Listen.Contains(':') ? "[" + _options.Listen + "]" : _options.Listen;

    /// <summary>Sets the addresses the HTTP-DNS endpoint answers for a domain; none removes the domain.</summary>
    public void SetDPlus(string domain, params string[] addresses)
    {
        if (addresses.Length == 0)
        {
            _dplus.TryRemove(domain, out _);
        }
        else
        {
            _dplus[domain] = addresses;
        }
    }

    /// <summary>Starts the server and returns once both listeners accept connections.</summary>
    /// <param name="options">What to serve, where, and with which keys.</param>
    /// <param name="standalone">True for the command-line program: console log and Ctrl+C handling.</param>
    /// <param name="cancellationToken">Stops waiting for the listeners.</param>
    /// <exception cref="DevServerConfigException">The options are unusable.</exception>
    public static async Task<DevelopmentServer> StartAsync(DevServerOptions options, bool standalone = false, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        var certificate = DevCertificate.LoadOrCreate(options.CertificatePath, options.CertificateNames);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            // Never the publish folder: files there are served, not read as the server's own configuration.
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        if (standalone)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            // The per-request diagnostics write nothing at this level, yet while they are enabled at
            // all the host gives every request its own trace activity and log scope.
            builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        }
        else
        {
            builder.Services.AddSingleton<IHostLifetime, InProcessLifetime>();
        }
        var address = IPAddress.Parse(options.Listen);
        // Every handler here waits only on the network (the resource files come from the page cache),
        // so socket completions run the request where they land instead of queueing it to another
        // thread: on a kept-alive connection each hop between threads costs more than the file itself.
        builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = true);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Resource files are large: a deeper response buffer keeps the connection busy instead
            // of waiting on every 64 KiB for the client to take the last.
            kestrel.Limits.MaxResponseBufferSize = 1024 * 1024;
            kestrel.Listen(address, options.HttpsPort, listen => listen.UseHttps(certificate));
            if (options.HttpPort != -1)
            {
                kestrel.Listen(address, options.HttpPort);
            }
        });

        var app = builder.Build();
        var server = new DevelopmentServer(app, options, certificate);
        if (standalone)
        {
            // One line per request for the team watching the console; no header values, no bodies.
            // Its own writer on standard output: the console's writer flushes every line, this one once a batch.
            var log = new RequestLog(new StreamWriter(Console.OpenStandardOutput(), new System.Text.UTF8Encoding(false), 64 * 1024));
            server._requestLog = log;
            app.Use(async (context, next) =>
            {
                await next(context);
                log.Add($"{context.Request.Method} {context.Request.Path}{context.Request.QueryString} -> {context.Response.StatusCode}");
            });
        }
        server.Map(app);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (IOException e)
        {
            await app.DisposeAsync();
            throw new DevServerConfigException(
                $"cannot listen on {options.Listen} (HTTPS port {options.HttpsPort}, HTTP port {options.HttpPort}): {e.Message.ReplaceLineEndings(" ")} "
                + "Choose free ports with \"HttpsPort\" and \"HttpPort\" (0 takes any free one).", e);
        }
        server.ReadBoundPorts();
        return server;
    }

    /// <summary>Stops both listeners.</summary>
    public async Task StopAsync()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(limit.Token);
    }

    /// <summary>Waits until the host asks the server to stop (Ctrl+C or a stop signal).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    /// <inheritdoc/>
    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
        if (_requestLog is not null)
        {
            await _requestLog.DisposeAsync();
        }
    }

    private void ReadBoundPorts()
    {
        var addresses = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        foreach (var bound in addresses.Select(a => new Uri(a)))
        {
            if (bound.Scheme == Uri.UriSchemeHttps)
            {
                HttpsPort = bound.Port;
            }
            else
            {
                HttpPort = bound.Port;
            }
        }
    }

    /// <summary>The path the policy pages are served under.</summary>
    public const string PolicyPath = "/policy";

    private void Map(WebApplication app)
    {
        var policy = _options.PolicyFolder.Length > 0 && Directory.Exists(_options.PolicyFolder);
        if (_options.PublishFolder.Length > 0)
        {
            // The resource files come first: they are nearly every request, and a file answered here
            // costs no routing. Resources change between publishes under the same name; "?v=" tells
            // versions apart. The server's own certificate (with its key) is never served, even when
            // it lies in the publish folder.
            var files = new ResourceFiles(_options.PublishFolder, _options.ResourcePostfix.Trim('/'), [Path.GetFullPath(_options.CertificatePath)]);
            app.Use(async (context, next) =>
            {
                // Only over HTTPS, and never in place of the HTTP-DNS endpoint or the policy pages
                // when the files are served from the root.
                if (!context.Request.IsHttps || (files.AtRoot && IsOwnPath(context.Request.Path, policy)) || !await files.TryServeAsync(context))
                {
                    await next(context);
                }
            });
        }
        // The plain listener exists for the HTTP-DNS endpoint only; everything else is HTTPS.
        app.Use(async (context, next) =>
        {
            if (!context.Request.IsHttps && context.Request.Path != DPlusPath)
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            await next(context);
        });
        app.UseRouting();
        app.MapPost(GatePath, AnswerGateAsync);
        app.MapGet(DPlusPath, AnswerDPlus);
        if (policy)
        {
            app.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = new PhysicalFileProvider(Path.GetFullPath(_options.PolicyFolder)),
                RequestPath = new PathString(PolicyPath),
                ContentTypeProvider = new FileExtensionContentTypeProvider(),
            });
        }
    }

    private static bool IsOwnPath(PathString path, bool policy) =>
        path == DPlusPath || (policy && path.StartsWithSegments(PolicyPath, StringComparison.Ordinal));

    private async Task AnswerGateAsync(HttpContext context)
    {
        if (_gateFailureStatus is int failure)
        {
            context.Response.StatusCode = failure;
            return;
        }
        string? field = null;
        if (context.Request.ContentLength > GateBodyLimit)
        {
            await RefuseAsync(context, StatusCodes.Status413PayloadTooLarge, $"the request is larger than {GateBodyLimit} bytes");
            return;
        }
        if (context.Request.HasFormContentType)
        {
            var body = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
            if (body is { IsReadOnly: false })
            {
                body.MaxRequestBodySize = GateBodyLimit;
            }
            IFormCollection form;
            try
            {
                form = await context.Request.ReadFormAsync(GateFormOptions, context.RequestAborted);
            }
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
            {
                // A form too large, with too many fields or broken: a short reason, never the exception's detail.
                var tooLarge = e is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge };
                await RefuseAsync(context, tooLarge ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status400BadRequest,
                    tooLarge ? $"the request is larger than {GateBodyLimit} bytes" : "the request is not a well-formed form");
                return;
            }
            field = form["m"];
        }
        if (string.IsNullOrEmpty(field))
        {
            // An address test probes the gate with an empty request; it only needs a success status.
            context.Response.StatusCode = StatusCodes.Status200OK;
            return;
        }
        var plain = _codec.DecryptLuaProto(field, false, _options.EntryP);
        if (plain.Length == 0)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("the request could not be decrypted");
            return;
        }
        _gateRequests.Add(new GateRequestRecord(Cut(context.Request.Headers["Mac"].FirstOrDefault()), Cut(context.Request.Host.Value ?? "")!, Cut(plain)!));
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(_codec.EncryptLuaProto(_gateAnswer, false, _options.EntryP));
    }

    private static readonly FormOptions GateFormOptions = new()
    {
        ValueCountLimit = GateFieldLimit,
        ValueLengthLimit = GateBodyLimit,
        KeyLengthLimit = 256,
        MultipartBodyLengthLimit = GateBodyLimit,
        MultipartHeadersCountLimit = 16,
        MultipartHeadersLengthLimit = 4096,
        BufferBody = false,
    };

    private static async Task RefuseAsync(HttpContext context, int status, string reason)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(reason);
    }

    private static string? Cut(string? text) => text is { Length: > RecordTextLimit } ? text[..RecordTextLimit] + "…" : text;

    private IResult AnswerDPlus(string? dn, string? id)
    {
        if (id != _options.DPlusId)
        {
            return Results.StatusCode(StatusCodes.Status403Forbidden);
        }
        var domain = string.IsNullOrEmpty(dn) ? "" : DataCodec.DecryptDNS(dn, _options.DPlusKey);
        if (domain.Length == 0)
        {
            return Results.BadRequest();
        }
        _dplusQueries.Add(Cut(domain)!);
        var answer = _dplus.TryGetValue(domain, out var addresses) ? string.Join(";", addresses) : "";
        return Results.Text(DataCodec.EncryptDNS(answer, _options.DPlusKey), "text/plain");
    }
}
