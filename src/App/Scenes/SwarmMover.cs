using System.Numerics;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.App.Scenes;

/// <summary>Moves a sprite along a slow loop around its home point, as the demo's drifting planets do.</summary>
public sealed class SwarmMover : Component
{
    /// <summary>The middle of the loop in world units.</summary>
    public Vector2 Home { get; set; }

    /// <summary>The loop's half-width and half-height.</summary>
    public Vector2 Radius { get; set; } = new(1, 0.5f);

    /// <summary>Turns per second.</summary>
    public float Speed { get; set; } = 0.1f;

    /// <summary>Where on the loop the sprite starts, 0..1.</summary>
    public float Phase { get; set; }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        float t = (Engine.Time.TimeSinceStart * Speed + Phase) * MathF.Tau;
        Transform.LocalPosition = new Vector3(Home.X + MathF.Cos(t) * Radius.X, Home.Y + MathF.Sin(t * 2) * Radius.Y, Transform.LocalPosition.Z);
        Transform.LocalAngle += Speed * 90f * Engine.Time.DeltaTime;
    }
}
