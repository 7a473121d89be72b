namespace Quillmarsh.Engine.Rendering;

/// <summary>The kind of a material's shader property.</summary>
public enum ShaderValueKind
{
    /// <summary>A whole number (a GLSL int).</summary>
    Int,

    /// <summary>A number (a GLSL float).</summary>
    Float,

    /// <summary>A colour (a GLSL vec4, components 0..1).</summary>
    Color,

    /// <summary>A texture (a GLSL sampler2D).</summary>
    Texture,
}
