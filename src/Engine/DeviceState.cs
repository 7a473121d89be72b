namespace Quillmarsh.Engine;

/// <summary>
/// What the engine knows of the device: screen size, safe area, sleep time-out and network
/// reachability. The backend sets the screen each frame; tests and the device profile set the rest.
/// </summary>
public sealed class DeviceState
{
    /// <summary>The sleep time-out value that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>The sleep time-out value that leaves the device's own screen time-out in force.</summary>
    public const int SystemSetting = -2;

    private Rect? _safeArea;

    /// <summary>The screen's width in pixels.</summary>
    public int ScreenWidth { get; private set; } = 1280;

    /// <summary>The screen's height in pixels.</summary>
    public int ScreenHeight { get; private set; } = 720;

    /// <summary>Raised when the screen size changes (a window resized).</summary>
    public event Action<int, int>? ScreenResized;

    /// <summary>The part of the screen free of notches and cut-outs, in pixels; the whole screen unless set.</summary>
    public Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, ScreenWidth, ScreenHeight);
        set => _safeArea = value;
    }

    /// <summary>Forgets a set safe area so it follows the whole screen again.</summary>
    public void ResetSafeArea() => _safeArea = null;

    /// <summary>Seconds of inactivity before the screen dims, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>How the device reaches the network; the desktop reports the local area network.</summary>
    public NetworkReachability Reachability { get; set; } = NetworkReachability.LocalArea;

    /// <summary>The platform name the game sees.</summary>
    public string Platform { get; set; } = "android";

    /// <summary>Sets the screen size (the backend does each frame); raises <see cref="ScreenResized"/> on a change.</summary>
    public void SetScreenSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == ScreenWidth && height == ScreenHeight)
        {
            return;
        }
        ScreenWidth = width;
        ScreenHeight = height;
        ScreenResized?.Invoke(width, height);
    }
}
