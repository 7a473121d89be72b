using System.Text;

namespace Quillmarsh.Http;

/// <summary>Holds what the server answered: status, headers and the whole body.</summary>
public sealed class HttpResponse
{
    private readonly System.Net.Http.Headers.HttpResponseHeaders _responseHeaders;
    private readonly System.Net.Http.Headers.HttpContentHeaders _contentHeaders;
    private Dictionary<string, string[]>? _headers;
    private string? _text;

    internal HttpResponse(HttpResponseMessage answer, byte[] data)
    {
        StatusCode = (int)answer.StatusCode;
        Message = answer.ReasonPhrase ?? "";
        // The header collections outlive the disposed message; they are copied only when first read.
        _responseHeaders = answer.Headers;
        _contentHeaders = answer.Content.Headers;
        Data = data;
    }

    /// <summary>The numeric HTTP status.</summary>
    public int StatusCode { get; }

    /// <summary>The status line's reason text.</summary>
    public string Message { get; }

    /// <summary>Whether the status counts as success (200 to 299).</summary>
    public bool IsSuccess => StatusCode is >= 200 and < 300;

    /// <summary>The body as received (after transfer decompression).</summary>
    public byte[] Data { get; }

    /// <summary>The body decoded as text in the charset the server named, UTF-8 by default.</summary>
    public string DataAsText => _text ??= DecodeText();

    /// <summary>The response and content headers, names compared without case.</summary>
    public IReadOnlyDictionary<string, string[]> Headers => _headers ??= CollectHeaders();

    /// <summary>Returns the first value of a header, or null when the response has none.</summary>
    public string? GetFirstHeaderValue(string name) =>
        Headers.TryGetValue(name, out var values) && values.Length > 0 ? values[0] : null;

    private Dictionary<string, string[]> CollectHeaders()
    {
        var headers = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in _responseHeaders.NonValidated)
        {
            headers[name] = [.. values];
        }
        foreach (var (name, values) in _contentHeaders.NonValidated)
        {
            headers[name] = [.. values];
        }
        return headers;
    }

    private string DecodeText()
    {
        var encoding = Encoding.UTF8;
        var contentType = GetFirstHeaderValue("Content-Type");
        if (contentType is not null)
        {
            var at = contentType.IndexOf("charset=", StringComparison.OrdinalIgnoreCase);
            if (at >= 0)
            {
                var name = contentType[(at + 8)..].Split(';')[0].Trim().Trim('"');
                try
                {
                    encoding = Encoding.GetEncoding(name);
                }
                catch (ArgumentException)
                {
                    // An unknown charset falls back to UTF-8 rather than failing the caller.
                }
            }
        }
        // Skip a byte-order mark so that the text compares equal to what was sent.
        var preamble = encoding.Preamble;
        var offset = preamble.Length > 0 && Data.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(Data, offset, Data.Length - offset);
    }
}
