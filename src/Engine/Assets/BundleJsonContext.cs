using System.Text.Json.Serialization;

namespace Quillmarsh.Engine.Assets;

/// <summary>Compile-time JSON metadata for the bundle manifest: opening a bundle then costs no reflection.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(BundleManifest))]
internal sealed partial class BundleJsonContext : JsonSerializerContext
{
}
