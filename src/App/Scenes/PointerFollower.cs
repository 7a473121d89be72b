using System.Numerics;
using Quillmarsh.Engine.Input;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.App.Scenes;

/// <summary>Glides its object towards the mouse pointer and turns it to face where it goes; a click makes it grow.</summary>
public sealed class PointerFollower : Component
{
    private Vector2 _velocity;

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (Camera.Main is not { } camera)
        {
            return;
        }
        var input = InputState.Of(Engine);
        Vector3 target = camera.ScreenToWorldPoint(new Vector3(input.PointerPosition, 0));
        var position = new Vector2(Transform.Position.X, Transform.Position.Y);
        Vector2 toward = new Vector2(target.X, target.Y) - position;
        float dt = Engine.Time.DeltaTime;
        // A critically damped spring: quick to follow, no overshoot.
        _velocity += (toward * 40f - _velocity * 12f) * dt;
        position += _velocity * dt;
        Transform.Position = new Vector3(position, Transform.Position.Z);
        if (_velocity.LengthSquared() > 0.01f)
        {
            Transform.Angle = MathF.Atan2(_velocity.Y, _velocity.X) * (180f / MathF.PI) - 90f;
        }
        float scale = input.GetButton(MouseButton.Left) ? 1.4f : 1f;
        Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, new Vector3(scale, scale, 1), Math.Clamp(dt * 12f, 0, 1));
    }
}
