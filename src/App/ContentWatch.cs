using System.Diagnostics;
using Quillmarsh.Engine;
using Quillmarsh.Framework.Core;
using Quillmarsh.Framework.Lua;
using Quillmarsh.Host.shell;

namespace Quillmarsh.App;

/// <summary>
/// <c>--watch</c>: a change to a file under the content folder packs the content again, and each
/// changed script the running game has loaded is put in place of the data folder's copy and run
/// again in the running Lua state (at once, before the packing ends), so the screen stays as it is. A script the game says it cannot
/// take again (its <c>CanReload(name)</c> answers false), or one that fails when run again, is
/// left for the next start; the log says which.
/// </summary>
public sealed class ContentWatch : IDisposable
{
    /// <summary>How long the watch waits after the last change before it packs (editors write in several steps).</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(60);

    private readonly ProductContent _content;
    private readonly EngineLoop _engine;
    private readonly FileSystemWatcher _watcher;
    private readonly object _gate = new();
    private readonly Dictionary<string, byte[]> _scripts = new(StringComparer.Ordinal);
    private Timer? _timer;
    private long _firstChange;

    private ContentWatch(ProductContent content, EngineLoop engine)
    {
        _content = content;
        _engine = engine;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(content.Source, "lua"), "*.lua", SearchOption.AllDirectories))
        {
            _scripts[Rel(file)] = File.ReadAllBytes(file);
        }
        _watcher = new FileSystemWatcher(content.Source) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
        _watcher.Changed += OnChange;
        _watcher.Created += OnChange;
        _watcher.Renamed += OnChange;
        _watcher.EnableRaisingEvents = true;
        engine.Log.Info("watch: watching " + content.Source);
    }

    /// <summary>Starts watching the content source of a development run.</summary>
    public static ContentWatch Start(ProductContent content, EngineLoop engine) => new(content, engine);

    private string Rel(string file) => Path.GetRelativePath(Path.Combine(_content.Source, "lua"), file).Replace('\\', '/');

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

    // On a worker: pack again, then hand the changed scripts to the main thread.
    private void Rebuild()
    {
        long first;
        lock (_gate)
        {
            _timer?.Dispose();
            _timer = null;
            first = _firstChange;
        }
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
        // The changed scripts run again at once; the packing that the next start needs follows
        // beside the game (it takes longer than the reload).
        _engine.Dispatcher.Post(() => Reload(changed, first));
        try
        {
            var outcome = ProductContent.Ensure(_content.Source, _content.Root).Outcome;
            _engine.Dispatcher.Post(() => _engine.Log.Info($"watch: content {outcome} in {Stopwatch.GetElapsedTime(first).TotalMilliseconds:F0} ms from the save"));
        }
        catch (Exception e) when (e is Quillmarsh.Pack.PackException or IOException)
        {
            var line = e is Quillmarsh.Pack.PackException p ? p.Line : e.Message;
            _engine.Dispatcher.Post(() => _engine.Log.Error("watch: the content does not build: " + line));
        }
    }

    private void Reload(List<(string Name, byte[] Bytes)> changed, long first)
    {
        if (changed.Count == 0)
        {
            return;
        }
        var lua = Facade.Current?.GetManager<LuaScriptMgr>(ManagerName.Lua);
        if (lua?.Runtime is not { IsOpen: true } runtime || lua.ScriptFolder is not { Length: > 0 } folder)
        {
            _engine.Log.Info("watch: packed again; the scripts are not running yet, the next start takes them");
            return;
        }
        foreach (var (name, bytes) in changed)
        {
            var module = name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;
            // The data folder's copy is what the game runs and what the next start finds current.
            var copy = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.WriteAllBytes(copy, bytes);
            var loaded = runtime.DoString("return package.loaded[...] ~= nil", "=watch", module);
            if (loaded.Length == 0 || loaded[0] is not true)
            {
                _engine.Log.Info($"watch: {name} is not loaded by the game; the next start takes it");
                continue;
            }
            var allowed = runtime.DoString("return type(CanReload) ~= 'function' or CanReload(...) == true", "=watch", module);
            if (allowed.Length == 0 || allowed[0] is not true)
            {
                _engine.Log.Info($"watch: the game does not take {name} again while it runs; the next start takes it");
                continue;
            }
            try
            {
                runtime.DoString("package.loaded[...] = nil; return require(...)", "=watch", module);
                _engine.Log.Info($"watch: reloaded {name} in {Stopwatch.GetElapsedTime(first).TotalMilliseconds:F0} ms from the save");
            }
            catch (Quillmarsh.Lua.LuaScriptException e)
            {
                _engine.Log.Error($"watch: {name} did not run again: {e.Message}");
            }
        }
    }

    /// <summary>Stops watching.</summary>
    public void Dispose()
    {
        _watcher.Dispose();
        lock (_gate)
        {
            _timer?.Dispose();
            _timer = null;
        }
    }
}
