using System.Numerics;
using Quillmarsh.Engine.Rendering;

namespace Quillmarsh.Host.home;

/// <summary>The home's outline: a sprite shader that fills a picture's shape with one flat colour, the material's (its alpha times the picture's).</summary>
/// <remarks>
/// Copies of a piece's pictures drawn with it a few pixels out on every side, behind the piece,
/// leave a rim of that colour around the piece's own shape, whatever its size or its colours.
/// </remarks>
public static class HomeOutlineShader
{
    /// <summary>The shader's registered name.</summary>
    public const string Name = "Home/Outline";

    /// <summary>The fragment stage.</summary>
    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;

        void main()
        {
            float cover = texture(texture0, fragTexCoord).a;
            finalColor = vec4(fragColor.rgb, fragColor.a * cover);
        }
        """;

    /// <summary>The registered shader, made on first use.</summary>
    public static Shader Shader => Shader.Find(Name) ?? new Shader(Name, "", FragmentSource) { Software = Fill };

    // On the processor: the colour passed in is the picture times the tint; the flat colour is the
    // material's, the renderers of an outline leaving their own tint white.
    private static Vector4 Fill(Material material, Vector2 uv, Vector4 colour)
    {
        var c = material.Color;
        return new Vector4(c.R, c.G, c.B, colour.W);
    }
}
