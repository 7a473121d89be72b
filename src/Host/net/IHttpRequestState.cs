namespace Quillmarsh.Host.net;

/// <summary>Exposes what the hint texts need of a finished HTTP request: its state, and its response's status.</summary>
/// <remarks>
/// The HTTP client's request type lives below the host and cannot see this interface; the host
/// side wraps a request in an adapter that implements it.
/// </remarks>
public interface IHttpRequestState
{
    /// <summary>The client's request state code: 0 initial, 1 queued, 2 processing, 3 finished, 4 error, 5 aborted, 6 connection timed out, 7 timed out.</summary>
    int StateCode { get; }

    /// <summary>Whether a response arrived.</summary>
    bool HasResponse { get; }

    /// <summary>The response's status code; meaningful only when <see cref="HasResponse"/>.</summary>
    int StatusCode { get; }

    /// <summary>Whether the response's status counts as a success by the client's own test.</summary>
    bool IsSuccess { get; }
}
