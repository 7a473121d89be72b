namespace Quillmarsh.App;

/// <summary>What the command line asked for; options not given keep their defaults.</summary>
public sealed class AppOptions
{
    /// <summary>Run without a window.</summary>
    public bool Headless { get; set; }

    /// <summary>Quit cleanly after this many frames (0: no limit).</summary>
    public int Frames { get; set; }

    /// <summary>Quit cleanly after this many seconds of real time (0: no limit).</summary>
    public double Seconds { get; set; }

    /// <summary>The persistent data folder, when given.</summary>
    public string? DataDir { get; set; }

    /// <summary>A file that also receives the engine log, when given.</summary>
    public string? LogFile { get; set; }

    /// <summary>Print the usage and stop.</summary>
    public bool ShowHelp { get; set; }

    /// <summary>A stored setting (key, value) written before the first frame; a test hook, not shown in the usage.</summary>
    public (string Key, string Value)? StoreSetting { get; set; }

    /// <summary>Where the last frame is written as a PNG before quitting (null: no picture).</summary>
    public string? ScreenshotFile { get; set; }

    /// <summary>Log once a second what a frame drew (passes, draw commands, overdraw).</summary>
    public bool FrameStats { get; set; }

    /// <summary>The scene to start at by name (null: the opening scene).</summary>
    public string? SceneName { get; set; }

    /// <summary>The application data folder, whose "StreamingAssets" is the package content (null: the built sample content).</summary>
    public string? ContentDir { get; set; }

    /// <summary>The settings file (null: the one in the package content).</summary>
    public string? ConfigFile { get; set; }

    /// <summary>Do not start the development server; use the configured hosts as they are.</summary>
    public bool NoDevServer { get; set; }

    /// <summary>The embedded development server's HTTPS port (null: 10341; 0: any free one). HTTP-DNS takes the next port.</summary>
    public int? DevPort { get; set; }

    /// <summary>The desktop device's profile file, when given.</summary>
    public string? DeviceProfile { get; set; }

    /// <summary>Agree to the consent panel and answer the scripts' questions with yes (automated runs).</summary>
    public bool AutoConsent { get; set; }

    /// <summary>Pack the content again on every change under its folder and run the changed scripts again in the running game.</summary>
    public bool Watch { get; set; }
}
