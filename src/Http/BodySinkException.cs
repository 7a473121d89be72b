namespace Quillmarsh.Http;

/// <summary>Signals that the stream a body is written to could not be opened or written (a full disk, for instance).</summary>
/// <remarks>Told apart from network failures so that the caller can report the device's fault rather than the server's.</remarks>
public sealed class BodySinkException : IOException
{
    /// <summary>Wraps the failure of the body's stream.</summary>
    public BodySinkException(Exception inner)
        : base("the body could not be written: " + inner.Message, inner)
    {
    }
}
