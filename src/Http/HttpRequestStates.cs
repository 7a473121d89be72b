namespace Quillmarsh.Http;

/// <summary>Names the life stages of a request; the values are part of the script interface.</summary>
public enum HttpRequestStates
{
    /// <summary>Built but not sent yet.</summary>
    Initial = 0,

    /// <summary>Sent and waiting for a free slot.</summary>
    Queued = 1,

    /// <summary>On the wire.</summary>
    Processing = 2,

    /// <summary>A response arrived; its status may still be an error.</summary>
    Finished = 3,

    /// <summary>Failed without a response (refused, reset, TLS, bad address).</summary>
    Error = 4,

    /// <summary>Stopped by <see cref="HttpRequest.Abort"/>.</summary>
    Aborted = 5,

    /// <summary>The connection could not be made within the connection time-out.</summary>
    ConnectionTimedOut = 6,

    /// <summary>The whole request took longer than its time-out.</summary>
    TimedOut = 7,
}
