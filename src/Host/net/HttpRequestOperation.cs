using Quillmarsh.Engine.Tasks;
using Quillmarsh.Http;

namespace Quillmarsh.Host.net;

/// <summary>Lets a step-wise task wait for an HTTP request and lets the hint texts read its outcome.</summary>
/// <remarks>The client's request type sits below the engine and the host, so this adapter carries it across.</remarks>
public sealed class HttpRequestOperation(HttpRequest request) : IAsyncOperation, IHttpRequestState
{
    /// <summary>The request waited for.</summary>
    public HttpRequest Request { get; } = request;

    /// <inheritdoc/>
    public bool IsDone => Request.IsDone;

    /// <inheritdoc/>
    public float Progress => Request.IsDone ? 1f
        : Request.DownloadLength > 0 ? (float)Request.Downloaded / Request.DownloadLength : 0f;

    /// <inheritdoc/>
    public int StateCode => (int)Request.State;

    /// <inheritdoc/>
    public bool HasResponse => Request.Response is not null;

    /// <inheritdoc/>
    public int StatusCode => Request.Response?.StatusCode ?? 0;

    /// <inheritdoc/>
    public bool IsSuccess => Request.Response?.IsSuccess ?? false;

    /// <summary>Whether the request finished with a response whose status is a success.</summary>
    public static bool Succeeded(HttpRequest request) =>
        request.State == HttpRequestStates.Finished && request.Response is { IsSuccess: true };
}
