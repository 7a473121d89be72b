namespace Quillmarsh.Http;

/// <summary>Signals that a connection did not open within the request's connection time-out.</summary>
public sealed class ConnectTimeoutException : TimeoutException
{
    /// <summary>Creates the exception for the endpoint that did not answer.</summary>
    public ConnectTimeoutException(string endpoint, TimeSpan timeout)
        : base($"Connecting to {endpoint} took longer than {timeout.TotalSeconds:0.###} s.")
    {
    }
}
