namespace Quillmarsh.Engine;

/// <summary>The screen of the running engine, in pixels: its size and the safe area clear of notches and rounded corners.</summary>
public static class Screen
{
    /// <summary>Width of the screen in pixels; 0 without a running engine.</summary>
    public static int Width => EngineLoop.Current?.Device.ScreenWidth ?? 0;

    /// <summary>Height of the screen in pixels; 0 without a running engine.</summary>
    public static int Height => EngineLoop.Current?.Device.ScreenHeight ?? 0;

    /// <summary>The part of the screen clear of notches and rounded corners, in pixels from the bottom left.</summary>
    public static Rect SafeArea => EngineLoop.Current?.Device.SafeArea ?? default;
}
