namespace Quillmarsh.Http;

/// <summary>Takes the pieces of a response body on the network thread as they arrive, so the transfer never waits for what is done with them.</summary>
public interface IBodyPieceSink
{
    /// <summary>Takes one piece: the first <paramref name="count"/> bytes of <paramref name="buffer"/>, which is the sink's from now on, to give back to <see cref="System.Buffers.ArrayPool{T}.Shared"/>.</summary>
    /// <remarks>Completes when the transfer may read on; a sink holding too much may make it wait. It must be thread-safe and quick.</remarks>
    ValueTask TakeAsync(byte[] buffer, int count, CancellationToken token);
}
