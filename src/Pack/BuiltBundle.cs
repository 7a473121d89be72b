namespace Quillmarsh.Pack;

/// <summary>A bundle built from its source folder, with what the asset description needs to know of it.</summary>
internal sealed record BuiltBundle(
    string Name,
    string DefinitionFile,
    BundleDefinition Definition,
    byte[] Bytes,
    IReadOnlyList<string> Assets,
    IReadOnlyList<(string Sprite, string Atlas)> Sprites,
    IReadOnlyList<(string File, string Key)> References);
