namespace Quillmarsh.Engine.Assets;

/// <summary>Names the kinds of asset a bundle file can hold, as written in its manifest.</summary>
public static class BundleAssetKind
{
    /// <summary>A PNG or JPEG image loaded as a texture.</summary>
    public const string Texture = "texture";

    /// <summary>A texture whose sprites are its sub-assets.</summary>
    public const string Atlas = "atlas";

    /// <summary>A WAV or OGG sound loaded as an audio clip.</summary>
    public const string Audio = "audio";

    /// <summary>A scene object tree in the engine's clone serialisation.</summary>
    public const string Template = "template";

    /// <summary>UTF-8 text.</summary>
    public const string Text = "text";

    /// <summary>Raw bytes.</summary>
    public const string Bytes = "bytes";

    /// <summary>Whether the kind is one that this engine can load.</summary>
    public static bool IsKnown(string kind) =>
        kind is Texture or Atlas or Audio or Template or Text or Bytes;
}
