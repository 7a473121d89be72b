using Quillmarsh.App.Scenes;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Desktop;
using Quillmarsh.Engine.Desktop.Rendering;
using Quillmarsh.Engine.Desktop.Text;
using Quillmarsh.Engine.Platform;
using Quillmarsh.Engine.Platform.Headless;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Rendering.Headless;
using Quillmarsh.Engine.Rendering.Text;

namespace Quillmarsh.App;

/// <summary>
/// Runs the program: reads the command line, makes the engine on the chosen backend, points its
/// folders and log where the options say, registers the scenes, and runs frames until it quits.
/// Exit codes: 0 for a clean quit, 1 for a fatal error, 2 for a bad command line.
/// </summary>
public static class AppRunner
{
    /// <summary>Opens what an option names; a failure is one line naming the option, the path and the reason.</summary>
    private static bool TryUse(string option, string path, Action use, TextWriter error)
    {
        try
        {
            use();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            error.WriteLine($"quillmarsh: option {option} '{Printable(path)}' cannot be used: {e.Message.ReplaceLineEndings(" ")}");
            return false;
        }
    }

    /// <summary>Makes the folder and proves it takes a file, so a read-only place fails now rather than deep in the run.</summary>
    private static void EnsureWritableFolder(string folder)
    {
        Directory.CreateDirectory(folder);
        var probe = Path.Combine(folder, $".quillmarsh-write-test-{Environment.ProcessId}");
        File.WriteAllBytes(probe, []);
        File.Delete(probe);
    }

    private static string Printable(string text) => string.Concat(text.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));

    /// <summary>Runs with the given arguments, writing program messages to the given writers.</summary>
    /// <param name="args">The command line.</param>
    /// <param name="output">Where the program's messages go.</param>
    /// <param name="error">Where its error lines go.</param>
    /// <param name="profilesStartUp">Whether the run keeps notes of the code its start compiles in the data folder and compiles the last start's ahead (<see cref="StartUpCodeProfile"/>): the program's own process does, a test running several programs in one process does not.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, bool profilesStartUp = false)
    {
        AppOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            error.WriteLine($"quillmarsh: {e.Message}");
            return 2;
        }
        if (options.ShowHelp)
        {
            output.Write(CommandLine.Usage());
            return 0;
        }
        if (profilesStartUp)
        {
            StartUpCodeProfile.Start(options.DataDir ?? new Paths().PersistentDataPath);
        }

        if (!options.Headless && !DesktopBackend.DisplayAvailable)
        {
            error.WriteLine("quillmarsh: no display to open a window on (DISPLAY is unset or does not answer; run under xvfb-run, or use --headless)");
            return 1;
        }
        // Listing the content source's files for the content check (it only reads them) and the
        // first reading of the settings file (loading the JSON parser and the address checks) take
        // a while: the thread pool does them while the engine is made, and the main thread finds
        // them done. Then it draws the opening video, which is waited for on first use.
        var contentListing = ProductRun.ListContentInBackground(options);
        _ = Task.Run(Formats.HostSettings.PrepareReader);
        StartUpArt.PrepareOpeningInBackground();
        using var engine = new EngineLoop(CreateBackend(options));
        // The host's state for this engine, entered for the whole run: everything below puts its
        // part in it, in the order read here.
        using var host = HostStart.Begin(engine).Enter();
        using var signals = QuitOnSignals(engine);
        // Finding the system fonts takes a while too: the thread pool does it while the content is
        // checked and the server starts.
        Font.LoadDefaultInBackground(() => SystemFonts.Create(engine.Log));
        SoftwareRenderDevice? software = null;
        ProductRun? product = null;
        ContentWatch? watch = null;
        try
        {
            if (options.LogFile is not null && !TryUse("--log", options.LogFile, () => engine.Log.WriteToFile(options.LogFile), error))
            {
                return 2;
            }
            if (options.DataDir is not null && !TryUse("--data-dir", options.DataDir, () => EnsureWritableFolder(options.DataDir), error))
            {
                return 2;
            }
            if (options.DataDir is not null)
            {
                engine.Paths.PersistentDataPath = options.DataDir;
            }
            if (options.ContentDir is not null && !Directory.Exists(options.ContentDir))
            {
                error.WriteLine($"quillmarsh: the content folder {options.ContentDir} does not exist");
                return 1;
            }
            // The content folder and the embedded server come first: the settings file is in the content.
            Host.platform.DesktopOptions.AutoConsent = options.AutoConsent;
            // The showcase scenes talk to no server: starting none keeps several of them (tests
            // run in parallel) from fighting over the server's fixed port.
            if (options.SceneName is { } showcase && ShowcaseScenes.Contains(showcase))
            {
                options.NoDevServer = true;
            }
            product = ProductRun.Prepare(options, engine, error, contentListing);
            if (product is null)
            {
                return 1;
            }
            // The settings file of the package content (or --config) and the desktop device with its profile.
            if (!HostStart.Prepare(engine, options, error, product.Settings))
            {
                return 1;
            }
            if (options.StoreSetting is { } setting)
            {
                output.WriteLine($"stored {StoreSetting(engine, setting.Key, setting.Value)}");
                output.Flush();
            }
            engine.Time.TargetFrameRate = 60;
            // The start-up scene is the first to talk to the gate: the server started beside the video must be up by then.
            ProductRun startingProduct = product;
            StartUpScene.Register(engine.Scenes, legacy: options.SceneName == StartUpScene.LegacyName, beforeStartUp: () => startingProduct.AwaitServer(engine));
            DemoScene.Register(engine.Scenes);
            SpritesScene.Register(engine.Scenes);
            GalleryScene.Register(engine.Scenes);
            Scenes.Home.HomeScene.Register(engine.Scenes);
            if (options.Headless)
            {
                software = PrepareHeadless(engine, options);
            }
            product.Apply(options, engine);
            if (options.Watch)
            {
                if (product.Content is null)
                {
                    error.WriteLine("quillmarsh: --watch needs the sample content's source folder (a development run, without --content-dir)");
                    return 2;
                }
                watch = ContentWatch.Start(product.Content, engine);
            }
            if (options.FrameStats)
            {
                LogFrameStats(engine);
            }
            if (options.SceneName is { } sceneName)
            {
                if (!engine.Scenes.Registered.Any(s => s.Name == sceneName))
                {
                    error.WriteLine($"quillmarsh: no scene named '{sceneName}' (scenes: {string.Join(", ", engine.Scenes.Registered.Select(s => s.Name))})");
                    return 2;
                }
                engine.Scenes.LoadScene(sceneName);
            }
            else
            {
                engine.Scenes.LoadScene(0);
            }
            engine.Log.Info($"quillmarsh running on the {engine.Backend.Name} backend");
            engine.Run(options.Frames, options.Seconds);
            if (product.Failure is { } failure)
            {
                error.WriteLine($"quillmarsh: {failure}");
                return 1;
            }
            if (options.ScreenshotFile is { } screenshot)
            {
                RenderDevice? device = software ?? (RenderDevice?)(engine.Backend as DesktopBackend)?.Device;
                if (device is null)
                {
                    error.WriteLine("quillmarsh: no frame was drawn, so there is no screenshot");
                    return 1;
                }
                int width = engine.Device.ScreenWidth, height = engine.Device.ScreenHeight;
                byte[] pixels = device.ReadPixels(null, new RectInt(0, 0, width, height));
                string? folder = Path.GetDirectoryName(Path.GetFullPath(screenshot));
                if (folder is not null)
                {
                    Directory.CreateDirectory(folder);
                }
                File.WriteAllBytes(screenshot, PngCodec.Encode(pixels, width, height, withAlpha: false));
                output.WriteLine($"screenshot: {screenshot} ({width} x {height})");
            }
            return 0;
        }
        catch (Exception e)
        {
            // A fatal error ends the run with one line; the log (and its file) keep the details.
            engine.Log.Exception(e);
            error.WriteLine($"quillmarsh: {e.Message}");
            return 1;
        }
        finally
        {
            watch?.Dispose();
            product?.Dispose();
        }
    }

    /// <summary>Turns Ctrl+C and a termination request into a clean quit, so every component hears of it.</summary>
    // The scenes that show one part of the engine or the host and need neither the gate nor the resources.
    private static readonly HashSet<string> ShowcaseScenes =
        new(StringComparer.Ordinal) { "demo", SpritesScene.Name, GalleryScene.Name, Scenes.Home.HomeScene.Name };

    private static IDisposable QuitOnSignals(EngineLoop engine)
    {
        void Handle(System.Runtime.InteropServices.PosixSignalContext context)
        {
            context.Cancel = true;
            engine.Quit();
        }
        var registrations = new List<IDisposable>
        {
            System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Handle),
            System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Handle),
        };
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<IDisposable> items) : IDisposable
    {
        public void Dispose() => items.ForEach(i => i.Dispose());
    }

    // Once a second (at 60 frames a second) the last frame's drawing goes to the log.
    private static void LogFrameStats(EngineLoop engine)
    {
        var world = RenderWorld.Of(engine);
        world.MeasuresFrames = true;
        int frames = 0;
        engine.BeforeDraw += () =>
        {
            if (++frames % 60 == 0)
            {
                engine.Log.Info($"frame stats: {world.LastFrame}");
            }
        };
    }

    private static IBackend CreateBackend(AppOptions options) =>
        options.Headless ? new HeadlessBackend() : new DesktopBackend { KeepsLastFrame = options.ScreenshotFile is not null };

    // Without a window the frames are drawn in memory, and only when a screenshot is wanted; text
    // and JPEG pictures still come from the desktop libraries, which need no window for them.
    private static SoftwareRenderDevice PrepareHeadless(EngineLoop engine, AppOptions options)
    {
        RaylibImageDecoder.Register();
        Font.LoadDefaultInBackground(() => SystemFonts.Create(engine.Log));
        var device = new SoftwareRenderDevice { DrawsScreen = options.ScreenshotFile is not null };
        if (options.ScreenshotFile is not null && options.Frames > 0)
        {
            // Drawing in memory is slow: with a known frame count only the last frame is drawn.
            int frames = 0;
            engine.BeforeDraw += () => device.DrawsScreen = ++frames >= options.Frames;
        }
        var world = RenderWorld.Of(engine);
        world.Device = device;
        if (engine.Backend is HeadlessBackend headless)
        {
            headless.Drawing += world.DrawFrame;
        }
        return device;
    }

    // KEY=VALUE stores a text; KEY:int=VALUE and KEY:float=VALUE a number of that kind.
    private static string StoreSetting(EngineLoop engine, string key, string value)
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (key.EndsWith(":int", StringComparison.Ordinal) && int.TryParse(value, System.Globalization.NumberStyles.Integer, culture, out int i))
        {
            key = key[..^4];
            engine.Settings.SetInt(key, i);
        }
        else if (key.EndsWith(":float", StringComparison.Ordinal) && float.TryParse(value, System.Globalization.NumberStyles.Float, culture, out float f))
        {
            key = key[..^6];
            engine.Settings.SetFloat(key, f);
        }
        else
        {
            engine.Settings.SetString(key, value);
        }
        return key;
    }
}
