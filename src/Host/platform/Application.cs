using Quillmarsh.Engine;

namespace Quillmarsh.Host.platform;

/// <summary>The running application as the scripts see it: the platform, the version, pausing and quitting.</summary>
public static class Application
{
    /// <summary>The platform the game runs on ("android" unless the device profile says otherwise).</summary>
    public static string Platform => Engine.Device.Platform;

    /// <summary>The installed application's version string.</summary>
    public static string Version => AppInfo.Version;

    /// <summary>Whether the application is paused (sent to the background).</summary>
    public static bool IsPaused => Engine.IsPaused;

    /// <summary>The frame rate the engine aims at; -1 for as fast as the display allows.</summary>
    public static int TargetFrameRate
    {
        get => Engine.Time.TargetFrameRate;
        set => Engine.Time.TargetFrameRate = value;
    }

    /// <summary>Pauses or resumes the application; every component hears of it as the device's pause would tell it.</summary>
    public static void SetPaused(bool paused) => Engine.SetPaused(paused);

    /// <summary>Quits at the end of the frame.</summary>
    public static void Quit() => Engine.Quit();

    private static EngineLoop Engine => EngineLoop.Current ?? throw new InvalidOperationException("no engine is running");
}
