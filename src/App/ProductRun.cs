using Quillmarsh.DevServer;
using Quillmarsh.Engine;
using Quillmarsh.Formats;
using Quillmarsh.Host.shell;
using Quillmarsh.Pack;

namespace Quillmarsh.App;

/// <summary>
/// The product as a new user gets it with no options: the sample content built when missing or
/// stale, the development server run in-process on loopback over it, and the host pointed at it.
/// </summary>
/// <remarks>
/// <see cref="Prepare"/> runs before the scenes are registered (it picks the content folder);
/// <see cref="Apply"/> right before the opening scene loads, after the settings file is in force,
/// since the gate and resource ports it sets are those of this run's server.
/// </remarks>
public sealed class ProductRun : IDisposable
{
    private readonly EmbeddedServer? _server;

    private ProductRun(ProductContent? content, EmbeddedServer? server)
    {
        Content = content;
        _server = server;
    }

    /// <summary>The built sample content, when the run uses it.</summary>
    public ProductContent? Content { get; }

    /// <summary>The embedded server's HTTPS port, or -1 without one.</summary>
    public int ServerPort => _server?.Port ?? -1;

    /// <summary>Readies the content and the server; a failure is one line on the error writer and null.</summary>
    public static ProductRun? Prepare(AppOptions options, EngineLoop engine, TextWriter error)
    {
        WarmUpLua(engine);
        ProductContent? content = null;
        if (options.ContentDir is null)
        {
            var source = ProductContent.FindSource();
            if (source is null)
            {
                error.WriteLine("quillmarsh: the sample content was not found (a \"content\" folder with pack.json); name it with QUILLMARSH_CONTENT or give --content-dir");
                return null;
            }
            try
            {
                content = ProductContent.Ensure(source);
            }
            catch (PackException e)
            {
                error.WriteLine($"quillmarsh: the sample content does not build: {e.Line}");
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"quillmarsh: the sample content could not be written: {e.Message}");
                return null;
            }
            options.ContentDir = content.ContentDir;
            engine.Log.Info($"sample content {content.Outcome}: resource version {content.ResourceVersion} in {content.Root}");
        }
        engine.Paths.ApplicationDataPath = options.ContentDir;
        engine.Paths.StreamingAssetsPath = Path.Combine(options.ContentDir, "StreamingAssets");

        if (options.NoDevServer || content is null)
        {
            return new ProductRun(content, null);
        }
        try
        {
            var settingsFile = options.ConfigFile ?? HostSettings.DefaultPathIn(content.PackageContent);
            var settings = HostSettings.IsLoaded ? HostSettings.Current : HostSettings.Load(settingsFile);
            var server = EmbeddedServer.Start(content, settings, options.DevPort ?? EmbeddedServer.DefaultPort);
            engine.Log.Info($"development server on https://127.0.0.1:{server.Port}/ (gate and resources)");
            return new ProductRun(content, server);
        }
        catch (HostSettingsException e)
        {
            error.WriteLine($"quillmarsh: {e.Message}");
            return null;
        }
        catch (DevServerConfigException e)
        {
            error.WriteLine($"quillmarsh: {e.Message}");
            return null;
        }
    }

    /// <summary>Puts the settings in force when nothing did yet, turns the host's diagnostic lines on, points the host at the embedded server, and starts showing due notifications.</summary>
    public void Apply(AppOptions options, EngineLoop engine)
    {
        if (!HostSettings.IsLoaded && Content is not null)
        {
            HostSettings.Apply(HostSettings.Load(options.ConfigFile ?? HostSettings.DefaultPathIn(Content.PackageContent)));
        }
        // The product's runs are development runs: the host's own lines go to the log.
        AppConst.EnableLog = true;
        _server?.Apply();
        Host.device.NotificationPresenter.Install(engine);
        // A script error shows over the game, pointing at the source under the content folder.
        if (Content is not null)
        {
            Host.diagnostics.ScriptErrorOverlay.Install(engine, Content.Source);
        }
    }

    // The first Lua state of a process spends about half a second compiling the binding's member
    // access; a throwaway state made on a worker while the opening scene plays does that work, and
    // the launcher's state, made on the main thread later, finds it done. The binding itself is
    // built here first, so both states share it.
    private static void WarmUpLua(EngineLoop engine)
    {
        var binding = Host.bridge.LuaBridge.Binding;
        _ = Task.Run(() =>
        {
            try
            {
                using var warm = new Quillmarsh.Lua.LuaRuntime(binding);
            }
            catch (Exception e)
            {
                engine.Dispatcher.Post(() => engine.Log.Warning("the Lua warm-up failed: " + e.Message));
            }
        });
    }

    /// <summary>Stops the server.</summary>
    public void Dispose() => _server?.Dispose();
}
