namespace Quillmarsh.UI.Drawing;

/// <summary>A rectangle in texture coordinates, (0, 0) at the texture's bottom-left and (1, 1) at its top-right.</summary>
public readonly record struct UVRect(float XMin, float YMin, float XMax, float YMax)
{
    /// <summary>The whole texture.</summary>
    public static UVRect Full => new(0f, 0f, 1f, 1f);

    /// <summary>Width in texture coordinates.</summary>
    public float Width => XMax - XMin;

    /// <summary>Height in texture coordinates.</summary>
    public float Height => YMax - YMin;

    /// <summary>Converts a pixel rectangle of a texture (x, y from the texture's top-left) into texture coordinates.</summary>
    public static UVRect FromPixels(float x, float y, float width, float height, int textureWidth, int textureHeight)
    {
        if (textureWidth <= 0 || textureHeight <= 0)
        {
            return default;
        }
        float w = textureWidth, h = textureHeight;
        // Pixel rows count downwards from the top, texture coordinates upwards from the bottom.
        return new UVRect(x / w, 1f - (y + height) / h, (x + width) / w, 1f - y / h);
    }
}
