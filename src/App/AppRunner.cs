using Quillmarsh.App.Scenes;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Platform;
using Quillmarsh.Engine.Platform.Headless;

namespace Quillmarsh.App;

/// <summary>
/// Runs the program: reads the command line, makes the engine on the chosen backend, points its
/// folders and log where the options say, registers the scenes, and runs frames until it quits.
/// Exit codes: 0 for a clean quit, 1 for a fatal error, 2 for a bad command line.
/// </summary>
public static class AppRunner
{
    /// <summary>Runs with the given arguments, writing program messages to the given writers.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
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

        using var engine = new EngineLoop(CreateBackend(options));
        using var signals = QuitOnSignals(engine);
        try
        {
            if (options.LogFile is not null)
            {
                engine.Log.WriteToFile(options.LogFile);
            }
            if (options.DataDir is not null)
            {
                Directory.CreateDirectory(options.DataDir);
                engine.Paths.PersistentDataPath = options.DataDir;
            }
            if (options.StoreSetting is { } setting)
            {
                engine.Settings.SetString(setting.Key, setting.Value);
                output.WriteLine($"stored {setting.Key}");
                output.Flush();
            }
            engine.Time.TargetFrameRate = 60;
            DemoScene.Register(engine.Scenes);
            engine.Scenes.LoadScene(0);
            engine.Log.Info($"quillmarsh running on the {engine.Backend.Name} backend");
            engine.Run(options.Frames, options.Seconds);
            return 0;
        }
        catch (Exception e)
        {
            // A fatal error ends the run with one line; the log (and its file) keep the details.
            engine.Log.Exception(e);
            error.WriteLine($"quillmarsh: {e.Message}");
            return 1;
        }
    }

    /// <summary>Turns Ctrl+C and a termination request into a clean quit, so every component hears of it.</summary>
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

    private static IBackend CreateBackend(AppOptions options)
    {
        // The window backend arrives with the desktop work; until then every run is headless.
        _ = options.Headless;
        return new HeadlessBackend();
    }
}
