using System.Collections;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Host.util;
using Quillmarsh.Http;

namespace Quillmarsh.Host.net;

/// <summary>Makes the scripts' and the host's HTTP requests and downloads as step-wise tasks, and holds every HTTP time-out of the host.</summary>
/// <remarks>
/// Each call returns at once; its task builds one request, waits until the client reports it
/// finished in any state, and hands the request itself to the callback, which reads state, status
/// and body from it. Nothing is retried here. Time-outs are read when a request is made, so a change
/// affects later requests only.
/// </remarks>
public sealed class HttpManager : Manager
{
    /// <summary>Seconds allowed for the gate request.</summary>
    public static int GateTimeout { get => TimeoutValues.Of.GateTimeout; set => TimeoutValues.Of.GateTimeout = value; }

    /// <summary>Seconds allowed for an HTTP-DNS request, and for the wait on the device's resolver.</summary>
    public static int FetchAddressTimeout { get => TimeoutValues.Of.FetchAddressTimeout; set => TimeoutValues.Of.FetchAddressTimeout = value; }

    /// <summary>Seconds allowed for an address test request.</summary>
    public static int TestAddressTimeout { get => TimeoutValues.Of.TestAddressTimeout; set => TimeoutValues.Of.TestAddressTimeout = value; }

    /// <summary>Seconds allowed for <see cref="SendRequest"/>.</summary>
    public static int RequestTimeout { get => TimeoutValues.Of.RequestTimeout; set => TimeoutValues.Of.RequestTimeout = value; }

    /// <summary>Seconds allowed for downloads, the host's resource downloads included.</summary>
    public static int DownloadTimeout { get => TimeoutValues.Of.DownloadTimeout; set => TimeoutValues.Of.DownloadTimeout = value; }

    /// <summary>Turns a time-out setting into the client's request time-out.</summary>
    public static TimeSpan Seconds(int seconds) => TimeSpan.FromSeconds(seconds);

    /// <summary>Sends a general request for the scripts and calls <paramref name="func"/> with (proto, request) when it has finished.</summary>
    /// <param name="proto">The caller's own text, handed back unchanged.</param>
    /// <param name="uri">The address to ask.</param>
    /// <param name="method">The request's method.</param>
    /// <param name="useProxy">Send through <see cref="Global.proxy"/> (which may be none).</param>
    /// <param name="fields">Form fields, added in the map's order.</param>
    /// <param name="headers">Request headers, added in the map's order.</param>
    /// <param name="func">Called with (proto, request) once the request has finished.</param>
    /// <param name="priority">The request's place in the client's queue.</param>
    public void SendRequest(string proto, string uri, HttpMethods method, bool useProxy,
        IEnumerable<KeyValuePair<string, string>>? fields, IEnumerable<KeyValuePair<string, string>>? headers,
        Action<string, HttpRequest>? func, int priority)
    {
        StartTask(SendRequestTask(proto, uri, method, useProxy, fields, headers, func, priority));
    }

    /// <summary>Downloads for host code with the "Host" header and the resource server's proxy; the callback saves the body.</summary>
    public void SendDownload(string uri, string host, HttpMethods method, string dstFileName, Action<string, HttpRequest>? callback)
    {
        StartTask(SendDownloadTask(uri, host, method, dstFileName, callback, null));
    }

    /// <summary>Downloads as <see cref="SendDownload(string, string, HttpMethods, string, Action{string, HttpRequest}?)"/>, reporting progress; the request's tag is <paramref name="dstFileName"/>.</summary>
    public void SendDownload(string uri, string host, HttpMethods method, string dstFileName, Action<string, HttpRequest>? callback,
        Action<HttpRequest, long, long>? progress)
    {
        StartTask(SendDownloadTask(uri, host, method, dstFileName, callback, progress));
    }

    /// <summary>Downloads for the scripts: "Host" only when given, never a proxy; calls back with the request.</summary>
    public void DoDownload(string uri, string host, HttpMethods method, Action<HttpRequest>? callback)
    {
        StartTask(DoDownloadTask(uri, host, method, callback));
    }

    /// <summary>Downloads a picture for the scripts and calls back with a texture holding it, or null when the request did not succeed.</summary>
    /// <remarks>A body that is no picture still gives the (empty) texture: the load's result is not checked.</remarks>
    public void DoDownloadTexture(string uri, string host, HttpMethods method, Action<Texture2D?>? callback)
    {
        StartTask(DoDownloadTextureTask(uri, host, method, callback));
    }

    private IEnumerator SendRequestTask(string proto, string uri, HttpMethods method, bool useProxy,
        IEnumerable<KeyValuePair<string, string>>? fields, IEnumerable<KeyValuePair<string, string>>? headers,
        Action<string, HttpRequest>? func, int priority)
    {
        var request = new HttpRequest(new Uri(uri, UriKind.Absolute), method)
        {
            Priority = priority,
            Timeout = Seconds(RequestTimeout),
        };
        if (useProxy)
        {
            request.Proxy = Global.proxy;
        }
        foreach (var (name, value) in fields ?? [])
        {
            request.AddField(name, value);
        }
        foreach (var (name, value) in headers ?? [])
        {
            request.AddHeader(name, value);
        }
        yield return HostHttp.Send(request, Engine);
        func?.Invoke(proto, request);
    }

    private IEnumerator SendDownloadTask(string uri, string host, HttpMethods method, string dstFileName,
        Action<string, HttpRequest>? callback, Action<HttpRequest, long, long>? progress)
    {
        var request = new HttpRequest(new Uri(uri, UriKind.Absolute), method)
        {
            Timeout = Seconds(DownloadTimeout),
            Proxy = Global.GetProxyOfHost(Global.ServerType.Resource),
        };
        request.AddHeader("Host", host);
        if (progress is not null)
        {
            request.OnDownloadProgress = progress;
            request.Tag = dstFileName;
        }
        yield return HostHttp.Send(request, Engine);
        callback?.Invoke(dstFileName, request);
    }

    private IEnumerator DoDownloadTextureTask(string uri, string host, HttpMethods method, Action<Texture2D?>? callback)
    {
        var request = new HttpRequest(new Uri(uri, UriKind.Absolute), method) { Timeout = Seconds(DownloadTimeout) };
        if (!string.IsNullOrEmpty(host))
        {
            request.AddHeader("Host", host);
        }
        yield return HostHttp.Send(request, Engine);
        Texture2D? texture = null;
        if (HttpRequestOperation.Succeeded(request))
        {
            // An empty 32-bit texture that takes the picture's size when the bytes decode.
            texture = new Texture2D(0, 0, uri);
            texture.LoadImage(request.Response!.Data);
        }
        callback?.Invoke(texture);
    }

    private IEnumerator DoDownloadTask(string uri, string host, HttpMethods method, Action<HttpRequest>? callback)
    {
        var request = new HttpRequest(new Uri(uri, UriKind.Absolute), method) { Timeout = Seconds(DownloadTimeout) };
        if (!string.IsNullOrEmpty(host))
        {
            request.AddHeader("Host", host);
        }
        yield return HostHttp.Send(request, Engine);
        callback?.Invoke(request);
    }

    // The values behind the static names above, one set per host context.
    private sealed class TimeoutValues
    {
        public static TimeoutValues Of => HostContext.Current.Part<TimeoutValues>();

        public int GateTimeout = 6;
        public int FetchAddressTimeout = 3;
        public int TestAddressTimeout = 5;
        public int RequestTimeout = 60;
        public int DownloadTimeout = 180;
    }
}
