using System.Numerics;

namespace Quillmarsh.Engine.Rendering;

/// <summary>
/// A picture cut from a texture: a rectangle of its pixels, a pivot (the point the transform
/// places, 0..1 from the bottom-left), the pixels per world unit, and nine-slice borders
/// (left, bottom, right, top in pixels) that stay unstretched when the sprite is drawn sliced.
/// </summary>
public sealed class Sprite : EngineObject
{
    /// <summary>Cuts a sprite from a texture.</summary>
    public Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string name = "sprite")
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (pixelsPerUnit <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        }
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>Makes a sprite of a whole texture with its pivot in the middle.</summary>
    public static Sprite Whole(Texture texture, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border, name ?? texture.Name);

    /// <summary>The texture the sprite is cut from.</summary>
    public Texture Texture { get; }

    /// <summary>The rectangle of the texture's pixels, from its bottom-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot, 0..1 across the rectangle from its bottom-left corner.</summary>
    public Vector2 Pivot { get; }

    /// <summary>How many of the texture's pixels make one world unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>The nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>The sprite's size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>True when the sprite has any nine-slice border.</summary>
    public bool HasBorder => Border != Vector4.Zero;
}
