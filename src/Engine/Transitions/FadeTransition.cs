using System.Numerics;
using Quillmarsh.Engine.Rendering;

namespace Quillmarsh.Engine.Transitions;

/// <summary>Fades the screen to a colour and back.</summary>
public sealed class FadeTransition : ScreenTransition
{
    /// <summary>The shader's registered name.</summary>
    public const string ShaderName = "Transitions/Fade";

    /// <summary>The fragment stage: the colour at the progress's opacity.</summary>
    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 _Color;
        uniform float _Progress;
        out vec4 finalColor;

        void main()
        {
            // Ease in and out so the darkest moment lingers a little.
            float t = clamp(_Progress, 0.0, 1.0);
            t = t * t * (3.0 - 2.0 * t);
            finalColor = vec4(_Color.rgb, _Color.a * t);
        }
        """;

    /// <summary>The colour the screen fades to.</summary>
    public Color Color { get; set; } = new(0.078f, 0.094f, 0.2f, 1f);

    /// <summary>Seconds to wait before the fade starts.</summary>
    public float Delay { get; set; }

    /// <inheritdoc />
    public override Shader Shader => MakeShader(ShaderName, FragmentSource, Fragment);

    /// <inheritdoc />
    public override float StartDelay => Delay;

    /// <inheritdoc />
    public override void Prepare(Material material) => material.SetColor("_Color", Color);

    private static Vector4 Fragment(Material material, Vector2 uv, Vector4 colour)
    {
        Color c = material.GetColor("_Color");
        float t = Math.Clamp(material.GetFloat(ProgressProperty), 0f, 1f);
        t = t * t * (3f - 2f * t);
        return Covered(new Vector4(c.R, c.G, c.B, c.A), t);
    }
}
