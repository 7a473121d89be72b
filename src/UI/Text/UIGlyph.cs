using System.Numerics;

namespace Quillmarsh.UI.Text;

/// <summary>Describes where one glyph sits in its texture and how its quad lies against the pen position.</summary>
/// <param name="Texture">The texture holding the glyph's pixels.</param>
/// <param name="UvMin">Texture coordinates of the glyph's bottom-left corner.</param>
/// <param name="UvMax">Texture coordinates of the glyph's top-right corner.</param>
/// <param name="Offset">Top-left corner of the quad relative to the pen on the line's top, in pixels, y growing downwards.</param>
/// <param name="Size">Size of the quad in pixels.</param>
public readonly record struct UIGlyph(Texture? Texture, Vector2 UvMin, Vector2 UvMax, Vector2 Offset, Vector2 Size);
