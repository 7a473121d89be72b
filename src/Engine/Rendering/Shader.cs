namespace Quillmarsh.Engine.Rendering;

/// <summary>
/// A GPU program from GLSL source (an asset like any other). The vertex shader gets
/// <c>vertexPosition</c>, <c>vertexTexCoord</c>, <c>vertexColor</c> and <c>mvp</c>; the fragment
/// shader <c>fragTexCoord</c>, <c>fragColor</c>, <c>texture0</c> (the main texture) and
/// <c>colDiffuse</c>, plus the material's own properties as uniforms of the same names.
/// An empty source means the built-in stage. Shaders are found by name once registered.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);
    private static readonly object s_gate = new();

    /// <summary>Makes a shader from GLSL source and registers it under its name.</summary>
    public Shader(string name, string vertexSource, string fragmentSource)
        : base(name)
    {
        VertexSource = vertexSource ?? "";
        FragmentSource = fragmentSource ?? "";
        lock (s_gate)
        {
            s_byName[name] = this;
        }
    }

    /// <summary>The built-in sprite shader: texture times vertex colour times material colour.</summary>
    public static Shader Default { get; } = new("Sprites/Default", "", "");

    /// <summary>The vertex stage's GLSL source ("" for the built-in one).</summary>
    public string VertexSource { get; }

    /// <summary>The fragment stage's GLSL source ("" for the built-in one).</summary>
    public string FragmentSource { get; }

    /// <summary>True for the built-in sprite shader (nothing to compile).</summary>
    public bool IsBuiltIn => VertexSource.Length == 0 && FragmentSource.Length == 0;

    /// <summary>The same fragment stage computed on the processor, so the software device draws it too; null draws like the built-in shader there.</summary>
    public SoftwareFragment? Software { get; init; }

    /// <summary>What the backend holds for the compiled program.</summary>
    public object? BackendData { get; set; }

    /// <summary>Finds a registered shader by name; null when none has it.</summary>
    public static Shader? Find(string name)
    {
        lock (s_gate)
        {
            return s_byName.TryGetValue(name, out Shader? shader) && IsAlive(shader) ? shader : null;
        }
    }
}
