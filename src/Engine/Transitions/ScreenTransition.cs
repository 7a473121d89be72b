using System.Numerics;
using Quillmarsh.Engine.Rendering;

namespace Quillmarsh.Engine.Transitions;

/// <summary>One way of covering the screen and uncovering it again; the <see cref="TransitionRunner"/> plays it.</summary>
/// <remarks>
/// The runner drives the material's <see cref="ProgressProperty"/> from 0 to 1 while the screen is
/// covered, tells the game the screen is hidden, then from 1 back to 0 with
/// <see cref="PhaseProperty"/> set to 1 while it is uncovered.
/// </remarks>
public abstract class ScreenTransition
{
    /// <summary>The material property that holds how far the cover has come, 0 to 1.</summary>
    public const string ProgressProperty = "_Progress";

    /// <summary>The material property that is 0 while covering and 1 while uncovering.</summary>
    public const string PhaseProperty = "_Phase";

    /// <summary>Seconds from the start to the end, covering and uncovering together.</summary>
    public float Duration { get; set; } = 0.5f;

    /// <summary>Gets the shader that draws the cover.</summary>
    public abstract Shader Shader { get; }

    /// <summary>Gets the seconds to wait before covering starts.</summary>
    public virtual float StartDelay => 0f;

    /// <summary>Sets the transition's own material properties before it starts.</summary>
    public abstract void Prepare(Material material);

    /// <summary>Makes a shader of ours from its fragment stage and the same cover computed on the processor, for the software device.</summary>
    protected static Shader MakeShader(string name, string fragmentSource, SoftwareFragment software) =>
        Shader.Find(name) ?? new Shader(name, "", fragmentSource) { Software = software };

    /// <summary>Gets the cover's opacity at a point of the screen (0..1 from the bottom-left) from the material's properties.</summary>
    internal static Vector4 Covered(Vector4 colour, float cover) => new(colour.X, colour.Y, colour.Z, colour.W * Math.Clamp(cover, 0f, 1f));
}
