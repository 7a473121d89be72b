using System.Diagnostics;
using Quillmarsh.Engine;
using Quillmarsh.Framework.Core;
using Quillmarsh.Framework.Lua;
using Quillmarsh.Host.platform;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.startup;
using Quillmarsh.Host.update;
using Quillmarsh.Lua;

namespace Quillmarsh.App;

/// <summary>
/// <c>--watch</c>: a change to a file under the content folder packs the content again and brings
/// the running game up to date, by the quickest road that shows the change.
/// </summary>
/// <remarks>
/// <para>In place: each changed script the game has loaded is put in place of the data folder's
/// copy and run again in the running Lua state (at once, before the packing ends); then the
/// scripts' <c>OnScriptsReloaded(names…)</c> rebuilds what the current screen shows of them.</para>
/// <para>From the launcher: when a changed script cannot be taken again in place (the game's
/// <c>CanReload(name)</c> answers false, running it again raises, or <c>OnScriptsReloaded</c>
/// answers false) or a packed resource other than a script changed (a bundle: the game holds
/// what it loaded), the game restarts from the start-up scene once the packing is done. The
/// update takes the changed files from the embedded server as always, and the launcher takes the
/// download without asking (<see cref="DesktopOptions.DevelopmentRestart"/>); before it goes the
/// scripts' <c>OnRestarting()</c> may note the screen to come back to.</para>
/// <para>A script that does not compile shows its error on screen and changes nothing: the game
/// runs on with the last good copy until a save mends it. The log says what was reloaded or why
/// the game restarted, and when the screen showed the change.</para>
/// </remarks>
public sealed class ContentWatch : IDisposable
{
    /// <summary>How long the watch waits after the last change before it packs (editors write in several steps).</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(60);

    // How long after a reload (or the game's return from a restart) a new text on the screen
    // still counts as the change showing.
    private static readonly TimeSpan ShowLimit = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan RestartLimit = TimeSpan.FromSeconds(60);

    // The scripts the host runs as files rather than through require: once the scripts run, both have.
    private static readonly HashSet<string> s_runByFile = new(StringComparer.Ordinal) { LuaScriptMgr.MainScript, GameManager.LAUNCHER_FILE + ".lua" };

    // The launcher's panel, which goes when the game's first screen is up.
    private const string LauncherPanel = "LauncherPanel";

    private readonly ProductContent _content;
    private readonly EngineLoop _engine;
    private readonly FileSystemWatcher _watcher;
    private readonly object _gate = new();
    private readonly object _packing = new();
    private readonly Dictionary<string, byte[]> _scripts = new(StringComparer.Ordinal);
    private Dictionary<string, string> _published;
    private Timer? _timer;
    private long _firstChange;

    // Main thread only: the changed scripts not taken yet (a save that did not compile keeps
    // them waiting for the one that mends it), and the reason for a restart that waits for the
    // packing to end.
    private readonly Dictionary<string, byte[]> _waiting = new(StringComparer.Ordinal);
    private string? _restartReason;
    private long? _againFrom;
    private ScreenCheck? _check;

    // Whether a script error came since the game last started (heard on any thread).
    private volatile bool _errorSinceStart;

    // The passes started and not packed yet (under _gate).
    private int _passes;

    private ContentWatch(ProductContent content, EngineLoop engine)
    {
        _content = content;
        _engine = engine;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(content.Source, "lua"), "*.lua", SearchOption.AllDirectories))
        {
            _scripts[Rel(file)] = File.ReadAllBytes(file);
        }
        _published = ReadPublished();
        _watcher = new FileSystemWatcher(content.Source) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
        _watcher.Changed += OnChange;
        _watcher.Created += OnChange;
        _watcher.Renamed += OnChange;
        _watcher.EnableRaisingEvents = true;
        engine.BeforeDraw += CheckScreen;
        ScriptErrors.Reported += HearScriptError;
        engine.Log.Info("watch: watching " + content.Source);
    }

    /// <summary>Starts watching the content source of a development run.</summary>
    public static ContentWatch Start(ProductContent content, EngineLoop engine) => new(content, engine);

    private string Rel(string file) => Path.GetRelativePath(Path.Combine(_content.Source, "lua"), file).Replace('\\', '/');

    private static string Module(string name) => name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;

    private static double Since(long timestamp) => Stopwatch.GetElapsedTime(timestamp).TotalMilliseconds;

    private void OnChange(object sender, FileSystemEventArgs e)
    {
        if (e.FullPath.Contains($"{Path.DirectorySeparatorChar}StreamingAssets{Path.DirectorySeparatorChar}", StringComparison.Ordinal) || Directory.Exists(e.FullPath))
        {
            return;
        }
        lock (_gate)
        {
            if (_timer is null)
            {
                _firstChange = Stopwatch.GetTimestamp();
            }
            _timer?.Dispose();
            _timer = new Timer(_ => Rebuild(), null, Settle, Timeout.InfiniteTimeSpan);
        }
    }

    // The published files of the build (launch and game index): name → digest.
    private Dictionary<string, string> ReadPublished()
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var index in new[] { "gamelaunchfiles.dat", "gamefiles.dat" })
        {
            var path = Path.Combine(_content.PublishedVersion, index);
            if (!File.Exists(path))
            {
                continue;
            }
            foreach (var line in File.ReadAllLines(path))
            {
                var parts = line.Split('|');
                if (parts.Length >= 2 && parts[0].Length > 0)
                {
                    files[parts[0]] = parts[1];
                }
            }
        }
        return files;
    }

    // On a worker: hand the changed scripts to the main thread, pack again, then tell the main
    // thread which packed resources changed.
    private void Rebuild()
    {
        long first;
        lock (_gate)
        {
            _timer?.Dispose();
            _timer = null;
            first = _firstChange;
            _passes++;
        }
        // A save during an earlier pass's packing starts a pass of its own: each half runs one pass at a time.
        lock (_scripts)
        {
            PostChangedScripts(first);
        }
        lock (_packing)
        {
            Pack(first);
        }
    }

    private void PostChangedScripts(long first)
    {
        var changed = new List<(string Name, byte[] Bytes)>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(_content.Source, "lua"), "*.lua", SearchOption.AllDirectories))
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (IOException)
            {
                continue;
            }
            var rel = Rel(file);
            if (!_scripts.TryGetValue(rel, out var before) || !before.AsSpan().SequenceEqual(bytes))
            {
                _scripts[rel] = bytes;
                changed.Add((rel, bytes));
            }
        }
        // The changed scripts run again at once; the packing that a restart and the next start
        // need follows beside the game (it takes longer than the reload).
        _engine.Dispatcher.Post(() => Reload(changed, first));
    }

    private void Pack(long first)
    {
        try
        {
            var outcome = ProductContent.Ensure(_content.Source, _content.Root).Outcome;
            var published = ReadPublished();
            var resources = published
                .Where(p => !p.Key.EndsWith(".lua", StringComparison.Ordinal) && (!_published.TryGetValue(p.Key, out var digest) || digest != p.Value))
                .Select(p => p.Key)
                .Order(StringComparer.Ordinal)
                .ToList();
            _published = published;
            var later = LaterPassComing();
            _engine.Dispatcher.Post(() =>
            {
                _engine.Log.Info($"watch: content {outcome} in {Since(first):F0} ms from the save");
                AfterPacking(resources, first, later);
            });
        }
        catch (Exception e) when (e is Quillmarsh.Pack.PackException or IOException)
        {
            LaterPassComing();
            var line = e is Quillmarsh.Pack.PackException p ? p.Line : e.Message;
            _engine.Dispatcher.Post(() => _engine.Log.Error("watch: the content does not build: " + line + (_restartReason is null ? "" : "; the restart waits for a save that builds")));
        }
    }

    // Ends this pass's packing; true when a later save is still to be packed (a restart waits for it).
    private bool LaterPassComing()
    {
        lock (_gate)
        {
            return --_passes > 0 || _timer is not null;
        }
    }

    private static LuaRuntime? RunningScripts(out string? folder)
    {
        var lua = Facade.Current?.GetManager<LuaScriptMgr>(ManagerName.Lua);
        folder = lua?.ScriptFolder;
        return lua?.Runtime is { IsOpen: true } runtime && folder is { Length: > 0 } ? runtime : null;
    }

    private void Reload(List<(string Name, byte[] Bytes)> changed, long first)
    {
        foreach (var (name, bytes) in changed)
        {
            _waiting[name] = bytes;
        }
        if (changed.Count == 0 || _waiting.Count == 0)
        {
            return;
        }
        var runtime = RunningScripts(out var folder);
        if (runtime is null || folder is null || RestartUnderWay)
        {
            if (RestartUnderWay)
            {
                // The restart's update may have read the files before this save: another follows it.
                _restartReason ??= $"{string.Join(", ", _waiting.Keys.Order(StringComparer.Ordinal))} saved while the game restarted";
            }
            else
            {
                _engine.Log.Info("watch: packed again; the scripts are not running yet, the next start takes them");
            }
            _waiting.Clear();
            return;
        }
        // Nothing is taken while a waiting script does not compile: the game keeps its last good copies.
        var broken = false;
        foreach (var (name, bytes) in _waiting.OrderBy(w => w.Key, StringComparer.Ordinal))
        {
            if (runtime.CheckChunk(bytes, "@" + Path.Combine(folder, name)) is { } error)
            {
                broken = true;
                ScriptErrors.Report(runtime, "watch: " + error, _engine.Log.Error);
                _engine.Log.Info($"watch: {name} does not compile; the game runs on with the last good copy until a save mends it");
            }
        }
        if (broken)
        {
            return;
        }
        var taking = _waiting.OrderBy(w => w.Key, StringComparer.Ordinal).ToList();
        _waiting.Clear();
        if (GameFailedToStart())
        {
            // Nothing of the game runs to take the change in: it starts again with it.
            RestartLater("the game did not start, its scripts failed as they started", first);
            return;
        }
        var loaded = new List<string>();
        foreach (var (name, bytes) in taking)
        {
            // The data folder's copy is what the game runs and what a restart finds current.
            var copy = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.WriteAllBytes(copy, bytes);
            var isLoaded = runtime.DoString("return package.loaded[...] ~= nil", "=watch", Module(name));
            if ((isLoaded.Length == 0 || isLoaded[0] is not true) && !s_runByFile.Contains(name))
            {
                _engine.Log.Info($"watch: {name} is not loaded by the game; the next start takes it");
                continue;
            }
            loaded.Add(name);
        }
        if (loaded.Count == 0)
        {
            return;
        }
        foreach (var name in loaded)
        {
            var allowed = runtime.DoString("return type(CanReload) ~= 'function' or CanReload(...) == true", "=watch", Module(name));
            if (allowed.Length == 0 || allowed[0] is not true)
            {
                RestartLater($"the game does not take {name} again while it runs", first);
                return;
            }
        }
        var screen = ScreenTexts.Of(_engine);
        foreach (var name in loaded)
        {
            try
            {
                runtime.DoString("package.loaded[...] = nil; return require(...)", "=watch", Module(name));
            }
            catch (LuaScriptException e)
            {
                ScriptCall.Log(runtime, $"watch: {name} did not run again", e);
                RestartLater($"{name} raised an error when it ran again", first);
                return;
            }
        }
        var names = string.Join(", ", loaded);
        object?[] shown;
        try
        {
            shown = runtime.DoString("if type(OnScriptsReloaded) ~= 'function' then return true end return OnScriptsReloaded(...) ~= false",
                "=watch", loaded.Select(Module).Cast<object?>().ToArray());
        }
        catch (LuaScriptException e)
        {
            ScriptCall.Log(runtime, "watch: OnScriptsReloaded", e);
            RestartLater($"the screen could not be rebuilt after {names} ran again", first);
            return;
        }
        if (shown.Length == 0 || shown[0] is not true)
        {
            RestartLater($"the current screen cannot show the change of {names} in place", first);
            return;
        }
        // The scripts are whole again: an error shown from an earlier save is out of date.
        ScriptErrors.Clear(runtime);
        _engine.Log.Info($"watch: reloaded {names} in {Since(first):F0} ms from the save");
        _check = new ScreenCheck(screen, first, restarting: false, null);
    }

    private void RestartLater(string reason, long first)
    {
        _restartReason ??= reason;
        _engine.Log.Info($"watch: {reason}; the game restarts from the launcher once the content is packed");
    }

    // A restart is on its way: the game has not come back from the launcher yet.
    private bool RestartUnderWay => _check is { Restarting: true, Back: false } && !GameFailedToStart();

    // The update is done and the launcher still shows after a script error: the game's scripts
    // failed as they started, and no first screen will come.
    private bool GameFailedToStart() =>
        _errorSinceStart && Facade.Current?.GetManager<GameManager>(ManagerName.Game)?.State == ResourceState.Initialized
        && _engine.FindObject(LauncherPanel) is not null;

    private void HearScriptError(LuaRuntime? runtime, string line) => _errorSinceStart = true;

    private void AfterPacking(List<string> resources, long first, bool laterPassComing)
    {
        if (_restartReason is null && resources.Count > 0 && (RunningScripts(out _) is not null || RestartUnderWay))
        {
            var shownNames = string.Join(", ", resources.Take(3)) + (resources.Count > 3 ? $" and {resources.Count - 3} more" : "");
            _restartReason = $"{shownNames} changed, and the running game keeps what it loaded";
        }
        if (_restartReason is not { } reason || laterPassComing)
        {
            // A restart takes the content of the last save: the pass that packs it restarts.
            return;
        }
        if (RestartUnderWay)
        {
            // One restart at a time: the next goes once the game is back.
            _againFrom = first;
            return;
        }
        _restartReason = null;
        Restart(reason, first);
    }

    private void Restart(string reason, long first)
    {
        var runtime = RunningScripts(out _);
        if (runtime is not null)
        {
            // The game may note the screen it shows, to come back to it.
            ScriptCall.Run(OnScriptError.LogAndGoOn, runtime, "watch: OnRestarting",
                () => runtime.DoString("if type(OnRestarting) == 'function' then OnRestarting() end", "=watch"));
        }
        _engine.Log.Info($"watch: restarting from the launcher ({reason}), {Since(first):F0} ms from the save");
        DesktopOptions.DevelopmentRestart = true;
        ScriptErrors.Clear(runtime);
        _errorSinceStart = false;
        _check = new ScreenCheck(ScreenTexts.Of(_engine), first, restarting: true, Facade.Current);
        var restart = new Quillmarsh.Engine.Scene.SceneObject(_engine, "Watch Restart");
        restart.AddComponent<RestartGame>();
    }

    // Each frame while a change is on its way: logs when a text the screen did not show before
    // the save appears (for a restart, once the game is back from the launcher).
    private void CheckScreen()
    {
        if (_check is not { } check)
        {
            return;
        }
        var waited = Stopwatch.GetElapsedTime(check.Save);
        if (check.Restarting)
        {
            if (!check.Back)
            {
                if (Facade.Current is { } facade && facade != check.OldFacade
                    && facade.GetManager<GameManager>(ManagerName.Game)?.State == ResourceState.Initialized
                    && _engine.FindObject(LauncherPanel) is null && RunningScripts(out _) is not null)
                {
                    check.Back = true;
                    check.BackAt = Stopwatch.GetTimestamp();
                    // A later start of the run's own (the update's error dialog) asks as always.
                    DesktopOptions.DevelopmentRestart = false;
                    _engine.Log.Info($"watch: the game is back from the launcher {waited.TotalMilliseconds:F0} ms from the save");
                    if (_againFrom is { } again && _restartReason is { } reason)
                    {
                        _againFrom = null;
                        _restartReason = null;
                        Restart(reason, again);
                        return;
                    }
                }
                else if (waited > RestartLimit)
                {
                    _engine.Log.Warning($"watch: the game did not come back from the launcher within {RestartLimit.TotalSeconds:F0} s");
                    _check = null;
                }
                return;
            }
        }
        var fresh = ScreenTexts.Of(_engine).Where(t => !check.Before.Contains(t)).Take(3).ToList();
        if (fresh.Count > 0)
        {
            _engine.Log.Info($"watch: the screen shows the change {check.How} {waited.TotalMilliseconds:F0} ms from the save: " + string.Join(" · ", fresh.Select(t => $"\"{ScreenTexts.Short(t)}\"")));
            _check = null;
        }
        else if (Stopwatch.GetElapsedTime(check.BackAt ?? check.Save) > ShowLimit)
        {
            _engine.Log.Info($"watch: no text on the screen changed {check.How}");
            _check = null;
        }
    }

    /// <summary>Stops watching.</summary>
    public void Dispose()
    {
        _engine.BeforeDraw -= CheckScreen;
        ScriptErrors.Reported -= HearScriptError;
        _watcher.Dispose();
        lock (_gate)
        {
            _timer?.Dispose();
            _timer = null;
        }
    }

    private sealed class ScreenCheck(HashSet<string> before, long save, bool restarting, Facade? oldFacade)
    {
        public HashSet<string> Before { get; } = before;

        public long Save { get; } = save;

        public bool Restarting { get; } = restarting;

        public Facade? OldFacade { get; } = oldFacade;

        public string How => Restarting ? "after the restart" : "in place";

        public bool Back { get; set; }

        public long? BackAt { get; set; }
    }
}
