using System.Numerics;

namespace Quillmarsh.Engine.Rendering;

/// <summary>Computes a shader's colour on the processor, for the software device: from the material, the texture coordinate (0..1 from the bottom-left) and the textured, tinted colour.</summary>
public delegate Vector4 SoftwareFragment(Material material, Vector2 uv, Vector4 colour);
