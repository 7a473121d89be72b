namespace Quillmarsh.Engine.Scene;

/// <summary>
/// The scenes of the game, each built by a builder registered under a build index and a name
/// (0 the opening scene, 1 the start-up scene). Loading a scene destroys every object of the
/// scenes before it except the trees marked to survive scene loads, then runs the new scene's
/// builder. A load asked for during a frame happens at the end of that frame; outside a frame, at once.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineLoop _engine;
    private readonly Dictionary<int, (string Name, Action<EngineLoop> Build)> _byIndex = new();
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private SceneInfo? _pending;
    private readonly List<SceneLoadOperation> _loading = [];

    internal SceneManager(EngineLoop engine)
    {
        _engine = engine;
    }

    /// <summary>The scene loaded last.</summary>
    public SceneInfo ActiveScene { get; private set; } = SceneInfo.None;

    /// <summary>Raised after a scene's builder has run.</summary>
    public event Action<SceneInfo>? SceneLoaded;

    /// <summary>The registered scenes by build index.</summary>
    public IEnumerable<SceneInfo> Registered => _byIndex.OrderBy(p => p.Key).Select(p => new SceneInfo(p.Key, p.Value.Name));

    /// <summary>Registers (or replaces) the builder of a scene under its build index and name.</summary>
    public void Register(int buildIndex, string name, Action<EngineLoop> build)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(buildIndex);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (_byIndex.TryGetValue(buildIndex, out var old))
        {
            _byName.Remove(old.Name);
        }
        if (_byName.TryGetValue(name, out int oldIndex) && oldIndex != buildIndex)
        {
            throw new ArgumentException($"the scene name '{name}' is already used by build index {oldIndex}", nameof(name));
        }
        _byIndex[buildIndex] = (name, build);
        _byName[name] = buildIndex;
    }

    /// <summary>Tells whether a scene of that name is registered.</summary>
    public bool Contains(string name) => _byName.ContainsKey(name);

    /// <summary>Loads the scene with the build index; false (and a log line) when none is registered.</summary>
    public bool LoadScene(int buildIndex)
    {
        if (!_byIndex.TryGetValue(buildIndex, out var entry))
        {
            _engine.Log.Error($"no scene is registered under build index {buildIndex}");
            return false;
        }
        Request(new SceneInfo(buildIndex, entry.Name));
        return true;
    }

    /// <summary>Loads the scene with the name; false (and a log line) when none is registered.</summary>
    public bool LoadScene(string name)
    {
        if (name is null || !_byName.TryGetValue(name, out int index))
        {
            _engine.Log.Error($"no scene is registered under the name '{name}'");
            return false;
        }
        Request(new SceneInfo(index, name));
        return true;
    }

    /// <summary>Starts loading the scene with the name over the next frames; null (and a log line) when none is registered.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (name is null || !_byName.TryGetValue(name, out int index))
        {
            _engine.Log.Error($"no scene is registered under the name '{name}'");
            return null;
        }
        return StartLoad(new SceneInfo(index, name));
    }

    /// <summary>Starts loading the scene with the build index over the next frames; null (and a log line) when none is registered.</summary>
    public SceneLoadOperation? LoadSceneAsync(int buildIndex)
    {
        if (!_byIndex.TryGetValue(buildIndex, out var entry))
        {
            _engine.Log.Error($"no scene is registered under build index {buildIndex}");
            return null;
        }
        return StartLoad(new SceneInfo(buildIndex, entry.Name));
    }

    private SceneLoadOperation StartLoad(SceneInfo scene)
    {
        var operation = new SceneLoadOperation(scene);
        _loading.Add(operation);
        return operation;
    }

    private void AdvanceLoads()
    {
        if (_loading.Count == 0)
        {
            return;
        }
        foreach (var operation in _loading.ToArray())
        {
            operation.FramesLeft--;
            operation.Progress = operation.FramesLeft <= 0 ? 1f : 0.5f;
            if (operation.FramesLeft > 0)
            {
                continue;
            }
            _loading.Remove(operation);
            Load(operation.Scene);
            operation.IsDone = true;
            try
            {
                operation.Completed?.Invoke(operation);
            }
            catch (Exception e)
            {
                _engine.Log.Exception(e);
            }
        }
    }

    private void Request(SceneInfo scene)
    {
        if (_engine.IsInFrame)
        {
            // The last request of a frame wins, as if each had loaded in turn.
            _pending = scene;
            return;
        }
        Load(scene);
    }

    /// <summary>Performs a load asked for during the frame; the loop calls it at the end of the frame.</summary>
    internal void RunPendingLoad()
    {
        AdvanceLoads();
        if (_pending is { } scene)
        {
            _pending = null;
            Load(scene);
        }
    }

    private void Load(SceneInfo scene)
    {
        foreach (var root in _engine.RootObjects.ToArray())
        {
            if (!root.SurvivesSceneLoads)
            {
                EngineObject.DestroyImmediate(root);
            }
        }
        ActiveScene = scene;
        _engine.Log.Info($"scene '{scene.Name}' ({scene.BuildIndex}) loading");
        try
        {
            _byIndex[scene.BuildIndex].Build(_engine);
        }
        catch (Exception e)
        {
            _engine.Log.Exception(e);
        }
        SceneLoaded?.Invoke(scene);
    }
}
