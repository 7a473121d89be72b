using Quillmarsh.UI.Widgets;

namespace Quillmarsh.UI.Layout;

/// <summary>Keeps the widget on its object as large as the visible screen in its root's units, for backdrops and dims behind dialogs.</summary>
public sealed class UIFillScreen : Component
{
    /// <summary>Resizes the widget now.</summary>
    public void Fit()
    {
        var widget = SceneObject.GetComponent<UIWidget>();
        if (widget is null)
        {
            return;
        }
        var scale = Transform.Parent is { } parent ? parent.LossyScale : Vector3.One;
        var screen = UIScreen.Size;
        // One unit more than the screen on each side hides any seam left by rounding.
        widget.SetDimensions((int)MathF.Ceiling(screen.X / MathF.Max(scale.X, 1e-6f)) + 2, (int)MathF.Ceiling(screen.Y / MathF.Max(scale.Y, 1e-6f)) + 2);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        Fit();
    }

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        Fit();
    }
}
