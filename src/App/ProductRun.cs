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
    // How long the start-up scene waits for a server still starting before it gives up.
    private static readonly TimeSpan ServerStartLimit = TimeSpan.FromSeconds(30);

    private readonly Task<EmbeddedServer>? _serverStart;
    private EmbeddedServer? _server;
    private bool _serverApplied;

    private ProductRun(ProductContent? content, Task<EmbeddedServer>? serverStart, HostSettings? settings = null)
    {
        Content = content;
        _serverStart = serverStart;
        Settings = settings;
    }

    /// <summary>The built sample content, when the run uses it.</summary>
    public ProductContent? Content { get; }

    /// <summary>The settings file as read for the server, which the host puts in force in its turn (null: none read here).</summary>
    public HostSettings? Settings { get; }

    /// <summary>The embedded server's HTTPS port, or -1 without one (or before it is up).</summary>
    public int ServerPort => _server?.Port ?? -1;

    /// <summary>The one-line reason the run cannot go on (the server did not start), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Starts listing the sample content's source on the thread pool when the run is going to check it (no --content-dir); null otherwise.</summary>
    public static ProductContent.SourceListing? ListContentInBackground(AppOptions options) =>
        options.ContentDir is null && ProductContent.FindSource() is { } source ? ProductContent.ListInBackground(source) : null;

    /// <summary>Readies the content and the server; a failure is one line on the error writer and null.</summary>
    /// <param name="options">The command line.</param>
    /// <param name="engine">The engine.</param>
    /// <param name="error">Where the one line goes.</param>
    /// <param name="listed">The content source's listing started earlier (<see cref="ListContentInBackground"/>), if any.</param>
    public static ProductRun? Prepare(AppOptions options, EngineLoop engine, TextWriter error, ProductContent.SourceListing? listed = null)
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
                content = ProductContent.Ensure(source, listed: listed);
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
            int port = options.DevPort ?? EmbeddedServer.DefaultPort;
            // A port in use is told at once; the server itself starts while the opening video plays.
            EmbeddedServer.CheckPortsFree(port);
            var start = Task.Run(() =>
            {
                var watch = System.Diagnostics.Stopwatch.StartNew();
                var server = EmbeddedServer.Start(content, settings, port);
                server.StartMilliseconds = watch.Elapsed.TotalMilliseconds;
                return server;
            });
            return new ProductRun(content, start, settings);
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
        Host.device.NotificationPresenter.Install(engine);
        // A script error shows over the game, pointing at the source under the content folder.
        if (Content is not null)
        {
            Host.diagnostics.ScriptErrorOverlay.Install(engine, Content.Source);
        }
        if (_serverStart is not null)
        {
            // Once the server is up (normally long before the video ends) the host is pointed at it
            // on the main thread, and the first connection to it is made beside the video.
            _serverStart.ContinueWith(_ => engine.Dispatcher.Post(() => AwaitServer(engine)), TaskScheduler.Default);
        }
    }

    /// <summary>
    /// Waits for the server started beside the opening video (it is normally up already) and points
    /// the host at it; the start-up scene calls it before anything talks to the gate. When the
    /// server failed, <see cref="Failure"/> says why and the engine quits.
    /// </summary>
    public void AwaitServer(EngineLoop engine)
    {
        if (_serverStart is null || _serverApplied || Failure is not null)
        {
            return;
        }
        try
        {
            if (!_serverStart.Wait(ServerStartLimit))
            {
                Fail(engine, $"the development server did not start within {ServerStartLimit.TotalSeconds:F0} s");
                return;
            }
        }
        catch (AggregateException e)
        {
            Exception cause = e.InnerException ?? e;
            Fail(engine, cause is DevServerConfigException ? cause.Message : "the development server did not start: " + cause.Message);
            return;
        }
        _server = _serverStart.Result;
        _serverApplied = true;
        _server.Apply();
        engine.Log.Info($"development server on https://127.0.0.1:{_server.Port}/ (gate and resources; started in {_server.StartMilliseconds:F0} ms beside the opening)");
        _server.WarmUpClient(engine);
        _ = Host.startup.GateExchange.PrepareReadingInBackground();
    }

    private void Fail(EngineLoop engine, string reason)
    {
        Failure = reason;
        engine.Log.Error("quillmarsh: " + reason);
        engine.Quit();
    }

    // The first Lua state of a process builds the shared binding (its classes and members read by
    // reflection) and loads the Lua library; a throwaway state made on a worker while the opening
    // scene plays does that, and the launcher's state, made on the main thread later, finds it
    // done. The same worker then makes the members' first-call invokers, which the launcher's
    // panel would otherwise make on the main thread as it calls them.
    private static void WarmUpLua(EngineLoop engine)
    {
        _ = Task.Run(() =>
        {
            try
            {
                using var warm = new Quillmarsh.Lua.LuaRuntime(Host.bridge.LuaBridge.Binding);
                Host.bridge.LuaBridge.Binding.PrepareInvokers();
            }
            catch (Exception e)
            {
                engine.Dispatcher.Post(() => engine.Log.Warning("the Lua warm-up failed: " + e.Message));
            }
        });
    }

    /// <summary>Stops the server (waiting for one still starting, so that none is left listening).</summary>
    public void Dispose()
    {
        if (_server is null && _serverStart is not null)
        {
            try
            {
                _server = _serverStart.Wait(ServerStartLimit) ? _serverStart.Result : null;
            }
            catch (AggregateException)
            {
                // It never started: nothing to stop.
            }
        }
        _server?.Dispose();
    }
}
