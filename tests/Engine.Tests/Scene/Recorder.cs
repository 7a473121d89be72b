using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Engine.Tests.Scene;

/// <summary>
/// A component that writes each lifecycle call into a journal as "tag:Callback". The journal and
/// tag come from <see cref="Next"/> because wake and enable run inside AddComponent, before a test
/// could set fields.
/// </summary>
public class Recorder : Component
{
    [ThreadStatic]
    private static (List<string> Journal, string Tag)? t_next;

    public List<string> Journal = new();
    public string Tag = "";
    public Action<Recorder>? OnUpdateDo;
    public Action<Recorder>? OnStartDo;
    public Action<Recorder>? OnDestroyDo;

    public Recorder()
    {
        if (t_next is { } next)
        {
            Journal = next.Journal;
            Tag = next.Tag;
            t_next = null;
        }
    }

    /// <summary>Adds a recorder that journals from its very first callback.</summary>
    public static Recorder AddTo(SceneObject obj, List<string> journal, string tag)
    {
        t_next = (journal, tag);
        return obj.AddComponent<Recorder>();
    }

    private void Add(string what) => Journal.Add($"{Tag}:{what}");

    protected override void OnWake() => Add("Wake");
    protected override void OnEnable() => Add("Enable");
    protected override void OnStart()
    {
        Add("Start");
        OnStartDo?.Invoke(this);
    }

    protected override void OnUpdate()
    {
        Add("Update");
        OnUpdateDo?.Invoke(this);
    }

    protected override void OnLateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("Disable");
    protected override void OnDestroy()
    {
        Add("Destroy");
        OnDestroyDo?.Invoke(this);
    }

    protected override void OnApplicationPause(bool paused) => Add(paused ? "Pause" : "Resume");
    protected override void OnApplicationQuit() => Add("Quit");
}
