using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Quillmarsh.Http;

/// <summary>Runs requests off the main thread, keeps one pooled client per proxy setting and completes requests through the dispatcher.</summary>
public sealed class HttpService : IDisposable
{
    private static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutKey = new("Quillmarsh.ConnectTimeout");
    private static readonly HttpMethod MergeMethod = new("MERGE");
    private const string DirectKey = "direct";
    private const int ReadBufferSize = 16 * 1024;

    // The pieces of a body copied to a sink: large enough that handing one on costs little beside its digest and write.
    private const int CopyBufferSize = 128 * 1024;
    private const long MaxExactBody = 256L * 1024 * 1024;

    private readonly IMainThreadDispatcher _dispatcher;
    private readonly HttpServiceOptions _options;
    private readonly HashSet<string> _trusted;
    private readonly ConcurrentDictionary<string, Lazy<HttpMessageInvoker>> _clients = new();
    private readonly object _gate = new();
    private readonly PriorityQueue<HttpRequest, (int, long)> _queue = new();
    private readonly HashSet<HttpRequest> _waiting = [];
    private long _sequence;
    private int _running;
    private bool _disposed;

    /// <summary>Creates a service that completes requests through <paramref name="dispatcher"/>.</summary>
    public HttpService(IMainThreadDispatcher dispatcher, HttpServiceOptions? options = null)
    {
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _options = options ?? new HttpServiceOptions();
        if (_options.MaxConcurrentRequests < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "At least one request must be able to run.");
        }
        _trusted = new HashSet<string>(
            _options.TrustedCertificateFingerprints.Select(NormalizeFingerprint), StringComparer.Ordinal);
    }

    /// <summary>The service that <see cref="HttpRequest.Send()"/> uses; the host sets it at start-up.</summary>
    public static HttpService? Default { get; set; }

    /// <summary>The dispatcher through which requests without one of their own complete.</summary>
    public IMainThreadDispatcher Dispatcher => _dispatcher;

    /// <summary>Number of pooled clients made so far, one per distinct proxy setting.</summary>
    public int ClientCount => _clients.Count;

    /// <summary>Requests on the wire right now.</summary>
    public int Running
    {
        get
        {
            lock (_gate)
            {
                return _running;
            }
        }
    }

    /// <summary>Closes the pooled connections; requests still running end in an error.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
        }
        foreach (var client in _clients.Values)
        {
            if (client.IsValueCreated)
            {
                client.Value.Dispose();
            }
        }
        _clients.Clear();
    }

    /// <summary>Turns a fingerprint written with colons, spaces or lower case into the form compared.</summary>
    public static string NormalizeFingerprint(string fingerprint) =>
        new(fingerprint.Where(Uri.IsHexDigit).Select(char.ToUpperInvariant).ToArray());

    internal void Enqueue(HttpRequest request)
    {
        lock (_gate)
        {
            if (_disposed)
            {
                throw new ObjectDisposedException(nameof(HttpService));
            }
            if (_running < _options.MaxConcurrentRequests)
            {
                _running++;
            }
            else
            {
                // Higher priority first; equal priorities in the order they were sent.
                _queue.Enqueue(request, (-request.Priority, _sequence++));
                _waiting.Add(request);
                return;
            }
        }
        Start(request);
    }

    internal void AbortQueued(HttpRequest request)
    {
        lock (_gate)
        {
            if (!_waiting.Remove(request))
            {
                return;
            }
        }
        request.CompletionQueue.Post(() => request.Complete(HttpRequestStates.Aborted, null, null));
    }

    // The caller's thread only builds the request and hands it to the socket layer, which never blocks;
    // every wait (name lookup, connect, TLS, the answer, the body) goes on on pool threads. Starting here
    // rather than on a pool thread saves a thread hop per request, which is most of this client's cost.
    private void Start(HttpRequest request) => _ = RunAsync(request);

    private void StartNext()
    {
        HttpRequest? next = null;
        lock (_gate)
        {
            _running--;
            while (_queue.TryDequeue(out var candidate, out _))
            {
                if (_waiting.Remove(candidate))
                {
                    next = candidate;
                    _running++;
                    break;
                }
            }
        }
        if (next is not null)
        {
            Start(next);
        }
    }

    private async Task RunAsync(HttpRequest request)
    {
        var state = HttpRequestStates.Error;
        HttpResponse? response = null;
        Exception? error = null;
        // One source carries both the abort and the time-out; which of the two fired is told by the abort flag.
        var cancel = request.Cancellation;
        try
        {
            request.MarkProcessing();
            if (request.Timeout > TimeSpan.Zero)
            {
                cancel.CancelAfter(request.Timeout);
            }
            var token = cancel.Token;
            token.ThrowIfCancellationRequested();

            using var message = BuildMessage(request);
            var client = GetClient(request.Proxy);
            using (var answer = await client.SendAsync(message, token).ConfigureAwait(false))
            {
                var body = await ReadBodyAsync(request, answer, token).ConfigureAwait(false);
                response = new HttpResponse(answer, body);
            }
            state = HttpRequestStates.Finished;
        }
        catch (Exception e)
        {
            error = e;
            response = null;
            state = request.AbortRequested ? HttpRequestStates.Aborted
                : cancel.IsCancellationRequested ? HttpRequestStates.TimedOut
                : FindInner<ConnectTimeoutException>(e) is not null ? HttpRequestStates.ConnectionTimedOut
                : HttpRequestStates.Error;
            if (state == HttpRequestStates.Aborted)
            {
                error = null;
            }
        }
        // Post the completion before the next request starts: a quick next request must never be
        // completed ahead of this one, so callbacks keep the order the requests left the queue in.
        request.CompletionQueue.Post(() => request.Complete(state, response, error));
        if (request.OnExchangeEnded is { } ended)
        {
            try
            {
                ended(request, state, response);
            }
            catch (Exception e)
            {
                // The request's own outcome is already on its way; a faulty hook must not stop the queue.
                System.Diagnostics.Trace.TraceError($"{nameof(HttpRequest.OnExchangeEnded)}: {e}");
            }
        }
        StartNext();
    }

    private async Task<byte[]> ReadBodyAsync(HttpRequest request, HttpResponseMessage answer, CancellationToken token)
    {
        // A HEAD answer announces the length of a body it does not send.
        if (request.MethodType == HttpMethods.Head || answer.StatusCode is HttpStatusCode.NoContent or HttpStatusCode.NotModified)
        {
            request.SetDownloadLength(0);
            return [];
        }
        // An error page is not the body asked for: it is kept in memory under the service's cap.
        var sinkOpener = answer.IsSuccessStatusCode ? request.BodySink : null;
        var streamed = answer.IsSuccessStatusCode && (sinkOpener is not null || request.PieceSink is not null);
        var limit = !answer.IsSuccessStatusCode ? _options.MaxBodyInMemory
            : request.MaxBodyLength ?? (streamed ? long.MaxValue : _options.MaxBodyInMemory);
        var length = answer.Content.Headers.ContentLength;
        request.SetDownloadLength(length ?? -1);
        // A body announced too long fails before a byte of it is read.
        if (length > limit)
        {
            throw new BodyTooLongException(limit, length);
        }
        if (answer.IsSuccessStatusCode && request.PieceSink is { } pieces)
        {
            if (length != 0)
            {
                await HandOverBodyAsync(request, answer, pieces, limit, length, token).ConfigureAwait(false);
            }
            return [];
        }
        if (sinkOpener is not null)
        {
            var sink = OpenSink(sinkOpener);
            try
            {
                if (length != 0)
                {
                    await CopyBodyAsync(request, answer, sink, limit, token).ConfigureAwait(false);
                }
            }
            catch
            {
                // Closing flushes what is buffered, which may fail again; the first failure is the one to tell.
                await DisposeQuietlyAsync(sink).ConfigureAwait(false);
                throw;
            }
            try
            {
                await sink.DisposeAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new BodySinkException(e);
            }
            return [];
        }
        if (length == 0)
        {
            return [];
        }
        if (length is > 0 and <= MaxExactBody)
        {
            // The announced length lets the body go straight into its final array.
            await using var stream = await answer.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var exact = new byte[length.Value];
            var filled = 0;
            while (filled < exact.Length)
            {
                var read = await stream.ReadAsync(exact.AsMemory(filled, Math.Min(ReadBufferSize, exact.Length - filled)), token).ConfigureAwait(false);
                if (read == 0)
                {
                    throw new IOException($"the body ended after {filled} of {exact.Length} bytes");
                }
                request.OnDataReceived?.Invoke(request, exact.AsMemory(filled, read));
                filled += read;
                request.AddDownloaded(read);
            }
            return exact;
        }
        using var body = new MemoryStream();
        await CopyBodyAsync(request, answer, body, limit, token).ConfigureAwait(false);
        return body.ToArray();
    }

    private static async Task DisposeQuietlyAsync(Stream stream)
    {
        try
        {
            await stream.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The request already failed for a reason of its own.
        }
    }

    private static Stream OpenSink(Func<Stream> open)
    {
        try
        {
            return open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BodySinkException(e);
        }
    }

    /// <summary>Copies the body into <paramref name="target"/> piece by piece, failing as soon as it runs past <paramref name="limit"/>.</summary>
    /// <remarks>
    /// The receiving loop never waits for its own pieces to be handled: each piece goes to a task
    /// that hands it to <see cref="HttpRequest.OnDataReceived"/> (a digest) and writes it, while the
    /// next piece is read into the other buffer. At most one piece is being handled at a time, in
    /// order, so the digest and the file see the body as it came.
    /// </remarks>
    private static async Task CopyBodyAsync(HttpRequest request, HttpResponseMessage answer, Stream target, long limit, CancellationToken token)
    {
        await using var stream = await answer.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        byte[][] buffers = [ArrayPool<byte>.Shared.Rent(CopyBufferSize), ArrayPool<byte>.Shared.Rent(CopyBufferSize)];
        Task handling = Task.CompletedTask;
        try
        {
            long total = 0;
            int current = 0;
            while (true)
            {
                var buffer = buffers[current];
                var read = await ReadPieceAsync(stream, buffer, token).ConfigureAwait(false);
                // The piece before must be handled before this one, and its failure is the one to tell.
                await handling.ConfigureAwait(false);
                if (read == 0)
                {
                    return;
                }
                total += read;
                // The piece that runs past the limit is neither kept nor handed on.
                if (total > limit)
                {
                    throw new BodyTooLongException(limit, null);
                }
                var piece = buffer.AsMemory(0, read);
                if (answer.Content.Headers.ContentLength is { } announced && total >= announced)
                {
                    // The last piece of an announced length has nothing to overlap with: handling it
                    // here saves a thread hop, which is most of a small file's time.
                    await HandlePieceAsync(request, target, piece, token).ConfigureAwait(false);
                    continue;
                }
                handling = Task.Run(() => HandlePieceAsync(request, target, piece, token), token);
                current ^= 1;
            }
        }
        finally
        {
            // Neither buffer goes back while a piece in it may still be handled.
            try
            {
                await handling.ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Already told, or the copy failed for a reason of its own.
            }
            ArrayPool<byte>.Shared.Return(buffers[0]);
            ArrayPool<byte>.Shared.Return(buffers[1]);
        }
    }

    /// <summary>Reads the body into pooled buffers and hands each one over as it fills, failing as soon as it runs past <paramref name="limit"/>.</summary>
    /// <remarks>The network never waits for what is done with a piece, only for the sink's leave to go on.</remarks>
    private static async Task HandOverBodyAsync(HttpRequest request, HttpResponseMessage answer, IBodyPieceSink pieces, long limit, long? length, CancellationToken token)
    {
        await using var stream = await answer.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        long total = 0;
        // A body of announced length is over once that many bytes are in: no further read to learn it.
        while (length is not { } whole || total < whole)
        {
            // A small body takes a buffer of its own size, so many small files hold little memory.
            var wanted = length is { } announced && announced - total is > 0 and < CopyBufferSize ? (int)(announced - total) : CopyBufferSize;
            var buffer = ArrayPool<byte>.Shared.Rent(wanted);
            int read;
            try
            {
                read = await ReadPieceAsync(stream, buffer, Math.Min(buffer.Length, CopyBufferSize), token).ConfigureAwait(false);
            }
            catch
            {
                ArrayPool<byte>.Shared.Return(buffer);
                throw;
            }
            if (read == 0)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                if (length is { } expected)
                {
                    throw new IOException($"the body ended after {total} of {expected} bytes");
                }
                return;
            }
            total += read;
            // The piece that runs past the limit is neither kept nor handed on.
            if (total > limit)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                throw new BodyTooLongException(limit, null);
            }
            // From here the buffer is the sink's.
            await pieces.TakeAsync(buffer, read, token).ConfigureAwait(false);
            request.AddDownloaded(read);
        }
    }

    // Fills as much of the buffer as one or more reads give without waiting on the network twice:
    // a read returns what has arrived, and the TLS layer hands over one record (16 KiB) at a time.
    private static ValueTask<int> ReadPieceAsync(Stream stream, byte[] buffer, CancellationToken token) => ReadPieceAsync(stream, buffer, CopyBufferSize, token);

    private static async ValueTask<int> ReadPieceAsync(Stream stream, byte[] buffer, int size, CancellationToken token)
    {
        int filled = await stream.ReadAsync(buffer.AsMemory(0, size), token).ConfigureAwait(false);
        if (filled == 0)
        {
            return 0;
        }
        while (filled < size)
        {
            var more = stream.ReadAsync(buffer.AsMemory(filled, size - filled), token);
            if (!more.IsCompleted)
            {
                // Nothing more is here yet; a read once started must be seen through, so what it brings joins this piece.
                int late = await more.ConfigureAwait(false);
                return late == 0 ? filled : filled + late;
            }
            int got = more.Result;
            if (got == 0)
            {
                break;
            }
            filled += got;
        }
        return filled;
    }

    private static async Task HandlePieceAsync(HttpRequest request, Stream target, ReadOnlyMemory<byte> piece, CancellationToken token)
    {
        request.OnDataReceived?.Invoke(request, piece);
        try
        {
            await target.WriteAsync(piece, token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new BodySinkException(e);
        }
        request.AddDownloaded(piece.Length);
    }

    private static HttpRequestMessage BuildMessage(HttpRequest request)
    {
        var message = new HttpRequestMessage(ToHttpMethod(request.MethodType), request.Uri);
        if (request.Fields.Count > 0)
        {
            message.Content = new FormUrlEncodedContent(request.Fields);
        }
        foreach (var (name, value) in request.Headers)
        {
            if (string.Equals(name, "Host", StringComparison.OrdinalIgnoreCase))
            {
                // The Host header also becomes the TLS server name, so a request sent to an IP address is
                // checked against the certificate of the domain it names.
                message.Headers.Host = value;
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value) && message.Content is not null)
            {
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        message.Options.Set(ConnectTimeoutKey, request.ConnectTimeout);
        return message;
    }

    private static HttpMethod ToHttpMethod(HttpMethods method) => method switch
    {
        HttpMethods.Get => HttpMethod.Get,
        HttpMethods.Head => HttpMethod.Head,
        HttpMethods.Post => HttpMethod.Post,
        HttpMethods.Put => HttpMethod.Put,
        HttpMethods.Delete => HttpMethod.Delete,
        HttpMethods.Patch => HttpMethod.Patch,
        HttpMethods.Merge => MergeMethod,
        HttpMethods.Options => HttpMethod.Options,
        _ => throw new ArgumentOutOfRangeException(nameof(method), method, "Unknown method code."),
    };

    private HttpMessageInvoker GetClient(HttpProxy? proxy)
    {
        var key = proxy?.PoolKey ?? DirectKey;
        return _clients.GetOrAdd(key, _ => new Lazy<HttpMessageInvoker>(() => CreateClient(proxy))).Value;
    }

    private HttpMessageInvoker CreateClient(HttpProxy? proxy)
    {
        var handler = new SocketsHttpHandler
        {
            // A direct client must not pick up a proxy from the environment.
            UseProxy = proxy is not null,
            Proxy = proxy is null ? null : new WebProxy(proxy.Address) { Credentials = proxy.Credentials },
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = _options.PooledConnectionLifetime,
            ConnectCallback = (context, token) => ConnectAsync(context, _options.Resolver, token),
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = ValidateCertificate },
        };
        return new HttpMessageInvoker(handler, disposeHandler: true);
    }

    private bool ValidateCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }
        // A pin stands in for the chain only: a wrong name or a missing certificate is never accepted.
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null || _trusted.Count == 0)
        {
            return false;
        }
        return _trusted.Contains(certificate.GetCertHashString(HashAlgorithmName.SHA256));
    }

    /// <summary>Opens the TCP connection under the connection time-out of the request that asked for it.</summary>
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context,
        Func<string, CancellationToken, Task<IPAddress[]>>? resolver, CancellationToken token)
    {
        var limit = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutKey, out var value)
            ? value
            : HttpRequest.DefaultConnectTimeout;
        using var connectTimeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (limit > TimeSpan.Zero)
        {
            connectTimeout.CancelAfter(limit);
        }
        var endpoint = context.DnsEndPoint;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (resolver is null || IPAddress.TryParse(endpoint.Host, out _))
            {
                await socket.ConnectAsync(endpoint, connectTimeout.Token).ConfigureAwait(false);
            }
            else
            {
                var addresses = await resolver(endpoint.Host, connectTimeout.Token).ConfigureAwait(false);
                if (addresses.Length == 0)
                {
                    throw new SocketException((int)SocketError.HostNotFound);
                }
                await socket.ConnectAsync(addresses, endpoint.Port, connectTimeout.Token).ConfigureAwait(false);
            }
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
            throw new ConnectTimeoutException($"{context.DnsEndPoint.Host}:{context.DnsEndPoint.Port}", limit);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static T? FindInner<T>(Exception? e)
        where T : Exception
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is T found)
            {
                return found;
            }
        }
        return null;
    }
}
