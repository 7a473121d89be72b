namespace Quillmarsh.Engine.Rendering;

/// <summary>
/// A shader with its property values (textures, ints, floats, colours). One material can be shared
/// by many renderers; a renderer's own copy (its <see cref="Renderer.Material"/>) changes only it.
/// </summary>
public sealed class Material : EngineObject
{
    /// <summary>The property that holds the main texture.</summary>
    public const string MainTextureProperty = "texture0";

    /// <summary>The property that holds the tint colour.</summary>
    public const string ColorProperty = "colDiffuse";

    private readonly Dictionary<string, ShaderValue> _values = new(StringComparer.Ordinal);

    /// <summary>Makes a material of a shader (the built-in one when none is given).</summary>
    public Material(Shader? shader = null, string name = "material")
        : base(name)
    {
        Shader = shader ?? Shader.Default;
    }

    /// <summary>Copies a material: shader and every property value.</summary>
    public Material(Material source)
        : base(source.Name)
    {
        Shader = source.Shader;
        foreach (var pair in source._values)
        {
            _values[pair.Key] = pair.Value;
        }
    }

    /// <summary>The shared material renderers use when they are given none.</summary>
    public static Material Default { get; } = new(Shader.Default, "Default");

    /// <summary>The shader that draws with this material.</summary>
    public Shader Shader { get; set; }

    /// <summary>Counts changes, so a backend re-sends uniforms only when something changed.</summary>
    public int Version { get; private set; }

    /// <summary>The property values by name.</summary>
    public IReadOnlyDictionary<string, ShaderValue> Values => _values;

    /// <summary>The main texture: drawn in place of a renderer's own picture when set.</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>The tint colour (white when unset).</summary>
    public Color Color
    {
        get => HasProperty(ColorProperty) ? GetColor(ColorProperty) : Color.White;
        set => SetColor(ColorProperty, value);
    }

    /// <summary>True when the material has a value for the property.</summary>
    public bool HasProperty(string name) => _values.ContainsKey(name);

    /// <summary>Sets an int property.</summary>
    public void SetInt(string name, int value) => Set(name, ShaderValue.Of(value));

    /// <summary>Sets a float property.</summary>
    public void SetFloat(string name, float value) => Set(name, ShaderValue.Of(value));

    /// <summary>Sets a colour property.</summary>
    public void SetColor(string name, Color value) => Set(name, ShaderValue.Of(value));

    /// <summary>Sets a texture property.</summary>
    public void SetTexture(string name, Texture? value) => Set(name, ShaderValue.Of(value));

    /// <summary>Gets an int property (0 when unset).</summary>
    public int GetInt(string name) => _values.TryGetValue(name, out var v) ? v.Int : 0;

    /// <summary>Gets a float property (0 when unset).</summary>
    public float GetFloat(string name) => _values.TryGetValue(name, out var v) ? v.Float : 0f;

    /// <summary>Gets a colour property (clear when unset).</summary>
    public Color GetColor(string name) => _values.TryGetValue(name, out var v) ? v.Color : Color.Clear;

    /// <summary>Gets a texture property (null when unset or destroyed).</summary>
    public Texture? GetTexture(string name) => _values.TryGetValue(name, out var v) && IsAlive(v.Texture) ? v.Texture : null;

    private void Set(string name, ShaderValue value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _values[name] = value;
        Version++;
    }
}
