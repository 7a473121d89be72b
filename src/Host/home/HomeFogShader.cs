using Quillmarsh.Engine.Rendering;

namespace Quillmarsh.Host.home;

/// <summary>The home's fog: a sprite shader that clears the fog around the first "_MaskNum" lights of "_MaskTex".</summary>
/// <remarks>
/// The fog sprite spans the mask's space: its texture coordinates (0..1 on both axes) are the
/// light positions' red and green channels. Blue is a light's radius in that space, alpha how soft
/// its edge is (0 hard, 1 a fade over the whole radius).
/// </remarks>
public static class HomeFogShader
{
    /// <summary>The shader's registered name.</summary>
    public const string Name = "Home/WarFog";

    /// <summary>The fragment stage.</summary>
    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform sampler2D _MaskTex;
        uniform int _MaskNum;
        uniform int _MaskMax;
        out vec4 finalColor;

        void main()
        {
            vec4 fog = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            // The sprite's texture coordinates run up from its bottom-left, as the mask's positions do.
            vec2 here = fragTexCoord;
            float keep = 1.0;
            int width = max(_MaskMax, 1);
            for (int i = 0; i < 128; i++)
            {
                if (i >= _MaskNum)
                {
                    break;
                }
                vec4 light = texture(_MaskTex, vec2((float(i) + 0.5) / float(width), 0.5));
                float radius = max(light.b, 0.001);
                float soft = clamp(light.a, 0.02, 1.0);
                float d = distance(here, light.rg);
                keep *= smoothstep(radius * (1.0 - soft), radius, d);
            }
            finalColor = vec4(fog.rgb, fog.a * keep);
        }
        """;

    /// <summary>The registered shader, made on first use.</summary>
    public static Shader Shader => Shader.Find(Name) ?? new Shader(Name, "", FragmentSource);
}
