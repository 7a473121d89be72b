namespace Quillmarsh.UI;

/// <summary>
/// The screen as the toolkit sees it. UI world space is the screen in pixels with the origin at its
/// centre and y growing upwards; screen positions have their origin at the top-left, y downwards.
/// </summary>
public static class UIScreen
{
    private static Func<Vector2>? s_sizeOverride;

    /// <summary>The screen size in pixels: from the running engine's device, or the override.</summary>
    public static Vector2 Size
    {
        get
        {
            if (s_sizeOverride is not null)
            {
                return s_sizeOverride();
            }
            var device = EngineLoop.Current?.Device;
            return device is null ? new Vector2(1280, 720) : new Vector2(device.ScreenWidth, device.ScreenHeight);
        }
    }

    /// <summary>Replaces where the size comes from (null goes back to the engine).</summary>
    public static void OverrideSize(Func<Vector2>? size) => s_sizeOverride = size;

    /// <summary>Converts a screen position (pixels from the top-left) into UI world space.</summary>
    public static Vector3 ScreenToWorld(Vector2 screen)
    {
        var s = Size;
        return new Vector3(screen.X - s.X / 2f, s.Y / 2f - screen.Y, 0f);
    }

    /// <summary>Converts a UI world point into a screen position (pixels from the top-left).</summary>
    public static Vector2 WorldToScreen(Vector3 world)
    {
        var s = Size;
        return new Vector2(world.X + s.X / 2f, s.Y / 2f - world.Y);
    }
}
