namespace Quillmarsh.Http;

/// <summary>Describes one HTTP request, carries it through its states and delivers its outcome on the main thread.</summary>
/// <remarks>
/// Configure the request, then <see cref="Send()"/> it. Network work runs on pool threads; the final state, the
/// response, the progress reports and <see cref="Callback"/> all reach the caller through the service's main-thread
/// dispatcher, so the caller never sees a request change under its feet between two dispatches.
/// </remarks>
public sealed class HttpRequest
{
    /// <summary>The request time-out used when the caller sets none.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    /// <summary>The connection time-out used when the caller sets none.</summary>
    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(20);

    private readonly List<KeyValuePair<string, string>> _fields = [];
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly CancellationTokenSource _cancel = new();
    private volatile int _state;
    private long _downloaded;
    private long _downloadLength = -1;
    private long _reportedDownloaded = -1;
    private int _progressPosted;
    private int _completed;

    /// <summary>Creates a request for an absolute URI.</summary>
    public HttpRequest(Uri uri, HttpMethods method = HttpMethods.Get, Action<HttpRequest>? callback = null)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!uri.IsAbsoluteUri)
        {
            throw new ArgumentException("The request URI must be absolute.", nameof(uri));
        }
        Uri = uri;
        MethodType = method;
        Callback = callback;
    }

    /// <summary>The address the request goes to.</summary>
    public Uri Uri { get; }

    /// <summary>The request method.</summary>
    public HttpMethods MethodType { get; set; }

    /// <summary>The current life stage; final states are set on the main thread.</summary>
    public HttpRequestStates State => (HttpRequestStates)_state;

    /// <summary>Whether the request has reached a final state.</summary>
    public bool IsDone => State >= HttpRequestStates.Finished;

    /// <summary>The response, when the request finished with one.</summary>
    public HttpResponse? Response { get; private set; }

    /// <summary>The failure behind the states Error, ConnectionTimedOut and TimedOut.</summary>
    public Exception? Exception { get; private set; }

    /// <summary>Higher values leave the queue first when the service is at its limit of running requests.</summary>
    public int Priority { get; set; }

    /// <summary>Any value of the caller's, handed back unchanged (for example to tell downloads apart).</summary>
    public object? Tag { get; set; }

    /// <summary>The longest the whole request may take; zero or less means no limit.</summary>
    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    /// <summary>The longest the connection may take to open, counted apart from <see cref="Timeout"/>.</summary>
    public TimeSpan ConnectTimeout { get; set; } = DefaultConnectTimeout;

    /// <summary>The proxy to send through, or null to connect directly.</summary>
    public HttpProxy? Proxy { get; set; }

    /// <summary>The queue this request completes through; the service's own when null.</summary>
    /// <remarks>Set it when several main loops share one service (each completes its own requests).</remarks>
    public IMainThreadDispatcher? Dispatcher { get; set; }

    /// <summary>Called once on the main thread when the request reaches a final state.</summary>
    public Action<HttpRequest>? Callback { get; set; }

    /// <summary>Called on the main thread as the body arrives: (request, bytes so far, total length or -1 when unknown).</summary>
    public Action<HttpRequest, long, long>? OnDownloadProgress { get; set; }

    /// <summary>Called on the network thread with each piece of the body as it arrives, before it is kept.</summary>
    /// <remarks>For work that should keep pace with the transfer, such as hashing; it must be quick and thread-safe. An exception fails the request.</remarks>
    public Action<HttpRequest, ReadOnlyMemory<byte>>? OnDataReceived { get; set; }

    /// <summary>The longest body accepted; a longer one, announced or received, fails the request at once with <see cref="BodyTooLongException"/>.</summary>
    /// <remarks>When null, a body kept in memory is capped by <see cref="HttpServiceOptions.MaxBodyInMemory"/> and a body written to <see cref="BodySink"/> is not capped.</remarks>
    public long? MaxBodyLength { get; set; }

    /// <summary>Opens the stream that receives the body in place of memory; the response's data is then empty.</summary>
    /// <remarks>Called on a network thread once the answer's headers are in; the service disposes the stream. A failure to open or write it fails the request with <see cref="BodySinkException"/>.</remarks>
    public Func<Stream>? BodySink { get; set; }

    /// <summary>Takes a successful answer's body piece by piece, in place of memory or <see cref="BodySink"/>; the response's data is then empty.</summary>
    /// <remarks>The pieces are handed over on the network thread without waiting for them to be handled, so hashing and writing them can run beside the transfer.</remarks>
    public IBodyPieceSink? PieceSink { get; set; }

    /// <summary>Called on the network thread once the exchange is over and its connection is free for another request, with the state and response the request is completing with.</summary>
    /// <remarks>For starting the next transfer without waiting for the main thread; it must be quick and thread-safe. The completion itself still comes through the dispatcher.</remarks>
    public Action<HttpRequest, HttpRequestStates, HttpResponse?>? OnExchangeEnded { get; set; }

    /// <summary>Bytes of the body received so far.</summary>
    public long Downloaded => Interlocked.Read(ref _downloaded);

    /// <summary>The announced body length, or -1 while unknown.</summary>
    public long DownloadLength => Interlocked.Read(ref _downloadLength);

    /// <summary>The form fields in the order they were added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>The request headers in the order they were added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    /// <summary>Adds a form field; a request with fields sends them as its URL-encoded form body.</summary>
    public void AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfSent();
        _fields.Add(new(name, value ?? ""));
    }

    /// <summary>Adds a request header. "Host" names the server for routing and for the TLS name check.</summary>
    public void AddHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfSent();
        _headers.Add(new(name, value ?? ""));
    }

    // The network thread reads fields and headers once the request is sent.
    private void ThrowIfSent()
    {
        if (State != HttpRequestStates.Initial)
        {
            throw new InvalidOperationException("Fields and headers are set before the request is sent.");
        }
    }

    /// <summary>Returns the last value given for a header, or null.</summary>
    public string? GetHeader(string name)
    {
        for (var i = _headers.Count - 1; i >= 0; i--)
        {
            if (string.Equals(_headers[i].Key, name, StringComparison.OrdinalIgnoreCase))
            {
                return _headers[i].Value;
            }
        }
        return null;
    }

    /// <summary>Sends the request through <see cref="HttpService.Default"/>.</summary>
    public HttpRequest Send()
    {
        var service = HttpService.Default
            ?? throw new InvalidOperationException("No default HTTP service has been set up.");
        return Send(service);
    }

    /// <summary>Sends the request through <paramref name="service"/>; a request is sent at most once.</summary>
    public HttpRequest Send(HttpService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        if (Interlocked.CompareExchange(ref _state, (int)HttpRequestStates.Queued, (int)HttpRequestStates.Initial)
            != (int)HttpRequestStates.Initial)
        {
            throw new InvalidOperationException("The request has already been sent.");
        }
        Service = service;
        service.Enqueue(this);
        return this;
    }

    /// <summary>Stops the request; it ends in the state Aborted unless it had already finished.</summary>
    public void Abort()
    {
        var state = State;
        if (state >= HttpRequestStates.Finished)
        {
            return;
        }
        AbortRequested = true;
        if (state == HttpRequestStates.Initial)
        {
            // Never sent: there is no network work to stop, and no callback to make later.
            _state = (int)HttpRequestStates.Aborted;
            return;
        }
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The network side already finished; its completion is on its way.
        }
        Service?.AbortQueued(this);
    }

    internal HttpService? Service { get; private set; }

    internal volatile bool AbortRequested;

    /// <summary>Cancelled by an abort or when the time-out runs out.</summary>
    internal CancellationTokenSource Cancellation => _cancel;

    internal void MarkProcessing() =>
        Interlocked.CompareExchange(ref _state, (int)HttpRequestStates.Processing, (int)HttpRequestStates.Queued);

    internal void SetDownloadLength(long length) => Interlocked.Exchange(ref _downloadLength, length);

    /// <summary>Counts received bytes and queues one progress report unless one is already waiting.</summary>
    internal void AddDownloaded(int count)
    {
        Interlocked.Add(ref _downloaded, count);
        if (OnDownloadProgress is not null && Interlocked.Exchange(ref _progressPosted, 1) == 0)
        {
            CompletionQueue.Post(ReportProgress);
        }
    }

    /// <summary>The queue of this request's main thread: its own dispatcher, else its service's.</summary>
    internal IMainThreadDispatcher CompletionQueue => Dispatcher ?? Service!.Dispatcher;

    /// <summary>Sets the final state and calls back; runs on the main thread, once.</summary>
    internal void Complete(HttpRequestStates state, HttpResponse? response, Exception? error)
    {
        if (Interlocked.Exchange(ref _completed, 1) != 0)
        {
            return;
        }
        // Report the last bytes before the outcome, so that a progress bar reaches its end.
        if (OnDownloadProgress is not null && Downloaded != _reportedDownloaded && Downloaded > 0)
        {
            InvokeProgress();
        }
        Response = response;
        Exception = error;
        _state = (int)state;
        _cancel.Dispose();
        Callback?.Invoke(this);
    }

    private void ReportProgress()
    {
        Interlocked.Exchange(ref _progressPosted, 0);
        if (Volatile.Read(ref _completed) == 0)
        {
            InvokeProgress();
        }
    }

    private void InvokeProgress()
    {
        var downloaded = Downloaded;
        _reportedDownloaded = downloaded;
        OnDownloadProgress?.Invoke(this, downloaded, DownloadLength);
    }
}
