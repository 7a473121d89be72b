using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Engine.Tests.Scene;

/// <summary>A component that writes each lifecycle call into a shared journal as "name:Callback".</summary>
public class Recorder : Component
{
    public List<string> Journal = new();
    public string Tag = "";
    public Action<Recorder>? OnUpdateDo;

    private void Add(string what) => Journal.Add($"{Tag}:{what}");

    protected override void OnWake() => Add("Wake");
    protected override void OnEnable() => Add("Enable");
    protected override void OnStart() => Add("Start");
    protected override void OnUpdate()
    {
        Add("Update");
        OnUpdateDo?.Invoke(this);
    }

    protected override void OnLateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("Disable");
    protected override void OnDestroy() => Add("Destroy");
    protected override void OnApplicationPause(bool paused) => Add(paused ? "Pause" : "Resume");
    protected override void OnApplicationQuit() => Add("Quit");
}
