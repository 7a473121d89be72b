using System.Text;

namespace Quillmarsh.Engine.Assets;

/// <summary>A text or bytes asset loaded from a bundle.</summary>
public sealed class TextAsset : EngineObject
{
    private byte[] _bytes;

    /// <summary>Wraps bytes as an asset of a name.</summary>
    public TextAsset(string name, byte[] bytes)
        : base(name)
    {
        _bytes = bytes;
    }

    /// <summary>The raw bytes.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The bytes decoded as UTF-8.</summary>
    public string Text => Encoding.UTF8.GetString(_bytes);

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        _bytes = [];
    }
}
