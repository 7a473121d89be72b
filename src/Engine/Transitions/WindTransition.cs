using System.Numerics;
using Quillmarsh.Engine.Rendering;

namespace Quillmarsh.Engine.Transitions;

/// <summary>Blows streaks of deep space across the screen, one ragged band per segment, and blows them on and away.</summary>
public sealed class WindTransition : ScreenTransition
{
    /// <summary>The shader's registered name.</summary>
    public const string ShaderName = "Transitions/Wind";

    /// <summary>The fragment stage: each horizontal segment's edge runs ahead or behind by its own share of the size.</summary>
    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 _Color;
        uniform float _Progress;
        uniform float _Phase;
        uniform float _Size;
        uniform float _Segments;
        uniform float _Reverse;
        out vec4 finalColor;

        float lag(float segment)
        {
            return fract(sin(segment * 12.9898 + 4.1414) * 43758.5453);
        }

        void main()
        {
            float x = _Reverse > 0.5 ? 1.0 - fragTexCoord.x : fragTexCoord.x;
            float segment = floor(fragTexCoord.y * max(_Segments, 1.0));
            float edge = _Progress * (1.0 + _Size) - _Size * lag(segment);
            // Covering, the streaks come in from the start side; uncovering, they leave at the far side.
            float d = _Phase > 0.5 ? x - (1.0 - edge) : edge - x;
            float cover = smoothstep(0.0, 0.02, d);
            // A faint lighter line along each streak's edge, like dust in the wind.
            float glow = (1.0 - smoothstep(0.0, 0.04, abs(d))) * 0.35;
            finalColor = vec4(mix(_Color.rgb, vec3(0.29, 0.33, 0.64), glow), _Color.a * cover);
        }
        """;

    /// <summary>How far the segments' edges spread, as a share of the screen's width.</summary>
    public float Size { get; set; } = 0.2f;

    /// <summary>The number of horizontal segments the screen is cut into, each with its own edge.</summary>
    public float Segments { get; set; } = 12f;

    /// <summary>True blows from right to left.</summary>
    public bool Reverse { get; set; }

    /// <summary>The colour of the streaks.</summary>
    public Color Color { get; set; } = new(0.078f, 0.094f, 0.2f, 1f);

    /// <inheritdoc />
    public override Shader Shader => MakeShader(ShaderName, FragmentSource, Fragment);

    /// <inheritdoc />
    public override void Prepare(Material material)
    {
        material.SetColor("_Color", Color);
        material.SetFloat("_Size", Size);
        material.SetFloat("_Segments", Segments);
        material.SetFloat("_Reverse", Reverse ? 1f : 0f);
    }

    private static float Lag(float segment)
    {
        double v = Math.Sin(segment * 12.9898 + 4.1414) * 43758.5453;
        return (float)(v - Math.Floor(v));
    }

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Vector4 Fragment(Material material, Vector2 uv, Vector4 colour)
    {
        float size = material.GetFloat("_Size");
        float x = material.GetFloat("_Reverse") > 0.5f ? 1f - uv.X : uv.X;
        float segment = MathF.Floor(uv.Y * MathF.Max(material.GetFloat("_Segments"), 1f));
        float edge = material.GetFloat(ProgressProperty) * (1f + size) - size * Lag(segment);
        float d = material.GetFloat(PhaseProperty) > 0.5f ? x - (1f - edge) : edge - x;
        float cover = SmoothStep(0f, 0.02f, d);
        float glow = (1f - SmoothStep(0f, 0.04f, MathF.Abs(d))) * 0.35f;
        Color c = material.GetColor("_Color");
        var rgb = Vector3.Lerp(new Vector3(c.R, c.G, c.B), new Vector3(0.29f, 0.33f, 0.64f), glow);
        return Covered(new Vector4(rgb, c.A), cover);
    }
}
