using System.Text;

namespace Quillmarsh.Host.update;

/// <summary>Carries the outcome of one transfer: an error text, or the content as bytes and as text.</summary>
/// <remarks>The text is decoded on first use: most transfers are bundles that nobody reads as text.</remarks>
public sealed class Result
{
    private string? _text;

    /// <summary>A result with all three fields null.</summary>
    public static readonly Result Empty = new();

    /// <summary>Creates a successful result from the content and its text.</summary>
    public Result(string text, byte[] data)
    {
        error = "";
        _text = text;
        this.data = data;
    }

    /// <summary>Creates a successful result from the content; the text is its UTF-8 reading.</summary>
    public Result(byte[] data)
    {
        error = "";
        this.data = data;
    }

    /// <summary>Creates a failed result that carries only its error text.</summary>
    public Result(string error)
    {
        this.error = error;
    }

    private Result()
    {
    }

    /// <summary>Empty on success, otherwise the failure's text (null only in <see cref="Empty"/>).</summary>
    public string? error { get; }

    /// <summary>The content decoded as UTF-8; null when the transfer failed.</summary>
    public string? text => _text ??= data is null ? null : Encoding.UTF8.GetString(data);

    /// <summary>The content; null when the transfer failed.</summary>
    public byte[]? data { get; }

    /// <summary>Whether the result carries an error text.</summary>
    public bool HasError => !string.IsNullOrEmpty(error);
}
