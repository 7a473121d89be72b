namespace Quillmarsh.Http;

/// <summary>Signals that a response body was longer, announced or received, than the request allows.</summary>
public sealed class BodyTooLongException : IOException
{
    /// <summary>Creates the exception for a body past <paramref name="limit"/> bytes; <paramref name="announced"/> is the Content-Length when that alone exceeded it.</summary>
    public BodyTooLongException(long limit, long? announced)
        : base(announced is { } length
            ? $"the server announced a body of {length} bytes, more than the {limit} allowed"
            : $"the body ran past the {limit} bytes allowed")
    {
        Limit = limit;
    }

    /// <summary>The most bytes the body could have had.</summary>
    public long Limit { get; }
}
