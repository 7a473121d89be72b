namespace Quillmarsh.Engine.Rendering;

/// <summary>One value of a material's shader property.</summary>
public readonly record struct ShaderValue(ShaderValueKind Kind, int Int, float Float, Color Color, Texture? Texture)
{
    /// <summary>An int value.</summary>
    public static ShaderValue Of(int value) => new(ShaderValueKind.Int, value, value, default, null);

    /// <summary>A float value.</summary>
    public static ShaderValue Of(float value) => new(ShaderValueKind.Float, (int)value, value, default, null);

    /// <summary>A colour value.</summary>
    public static ShaderValue Of(Color value) => new(ShaderValueKind.Color, 0, 0, value, null);

    /// <summary>A texture value.</summary>
    public static ShaderValue Of(Texture? value) => new(ShaderValueKind.Texture, 0, 0, default, value);
}
