using System.Text.Json.Serialization;

namespace Quillmarsh.Engine.Assets;

/// <summary>One sprite of an atlas: a pixel rectangle of the texture (origin top-left) with pivot and borders.</summary>
public sealed class BundleSpriteEntry
{
    /// <summary>The sprite's name, unique in its atlas.</summary>
    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    /// <summary>The left edge in texture pixels.</summary>
    [JsonPropertyName("x")]
    public int X { get; set; }

    /// <summary>The top edge in texture pixels.</summary>
    [JsonPropertyName("y")]
    public int Y { get; set; }

    /// <summary>The width in pixels.</summary>
    [JsonPropertyName("width")]
    public int Width { get; set; }

    /// <summary>The height in pixels.</summary>
    [JsonPropertyName("height")]
    public int Height { get; set; }

    /// <summary>The pivot across the width, 0 left to 1 right.</summary>
    [JsonPropertyName("pivotX")]
    public float PivotX { get; set; } = 0.5f;

    /// <summary>The pivot across the height, 0 bottom to 1 top.</summary>
    [JsonPropertyName("pivotY")]
    public float PivotY { get; set; } = 0.5f;

    /// <summary>How many pixels make one world unit.</summary>
    [JsonPropertyName("pixelsPerUnit")]
    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>The nine-slice borders in pixels: left, bottom, right, top.</summary>
    [JsonPropertyName("border")]
    public int[] Border { get; set; } = [0, 0, 0, 0];
}
