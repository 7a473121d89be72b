using Quillmarsh.Engine;

namespace Quillmarsh.Host.platform.Desktop;

/// <summary>The screen's margins that a notch, a camera cut-out or rounded corners take away, in screen pixels; the rest is the safe area.</summary>
public sealed class DeviceSafeArea
{
    /// <summary>Pixels lost at the left edge (a notch in landscape).</summary>
    public int Left { get; set; }

    /// <summary>Pixels lost at the right edge.</summary>
    public int Right { get; set; }

    /// <summary>Pixels lost at the top edge.</summary>
    public int Top { get; set; }

    /// <summary>Pixels lost at the bottom edge (a gesture bar).</summary>
    public int Bottom { get; set; }

    /// <summary>Tells whether every margin is 0 or more.</summary>
    public bool IsValid => Left >= 0 && Right >= 0 && Top >= 0 && Bottom >= 0;

    /// <summary>Gives the device this safe area now and again after every change of the screen's size.</summary>
    public void Apply(DeviceState device)
    {
        Set(device, device.ScreenWidth, device.ScreenHeight);
        device.ScreenResized += (width, height) => Set(device, width, height);
    }

    private void Set(DeviceState device, int width, int height)
    {
        // Margins wider than a small window leave an empty area at its centre rather than a negative one.
        float w = Math.Max(0, width - Left - Right), h = Math.Max(0, height - Top - Bottom);
        device.SafeArea = new Rect(Math.Min(Left, width), Math.Min(Bottom, height), w, h);
    }
}
