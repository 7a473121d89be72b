using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Tasks;

namespace Quillmarsh.Engine.Transitions;

/// <summary>Plays screen transitions over every camera: covers the screen, tells the game it is hidden, uncovers it and tells the game it is done.</summary>
/// <remarks>
/// One runner per engine, made on the first transition, on an object that survives scene loads.
/// It draws a full-screen quad with the transition's shader through a camera of its own on the
/// <see cref="LayerIndex"/> layer, after every other camera. Transitions asked for while one runs
/// play after it, in order. Without <see cref="KeepInstance"/> the runner goes away when the last
/// one ends.
/// </remarks>
public sealed class TransitionRunner : Component
{
    /// <summary>The layer the cover is drawn on; no other camera should draw it.</summary>
    public const int LayerIndex = 31;

    /// <summary>The drawing order of the runner's camera: after every camera of the game.</summary>
    public const float CameraDepth = 1000f;

    // Far from anything the game draws, so cameras that see every layer do not meet the quad.
    private static readonly Vector3 s_place = new(0f, -100000f, 0f);
    private static readonly ConditionalWeakTable<EngineLoop, TransitionRunner> s_instances = new();

    private readonly Queue<(ScreenTransition Transition, Action? Obscured, Action? Completed)> _queue = new();
    private Texture2D? _texture;
    private MeshRenderer? _quad;
    private StepTask? _running;

    /// <summary>Set by the scripts when they consider the transition over; <see cref="waitForComplete"/> waits for it. The runner never changes it.</summary>
    public static bool isCompleted;

    /// <summary>Any object the scripts pass along from one screen to the next.</summary>
    public object? context;

    /// <summary>True keeps the runner (and its camera) after the last transition instead of removing it.</summary>
    public bool KeepInstance;

    /// <summary>True times transitions in real time, unaffected by the time scale (a paused game).</summary>
    public bool UseUnscaledTime;

    /// <summary>Gets the runner of the calling thread's engine; null when no transition has made one.</summary>
    public static TransitionRunner? Instance =>
        EngineLoop.Current is { } engine && s_instances.TryGetValue(engine, out var runner) && IsAlive(runner) ? runner : null;

    /// <summary>Gets the camera that draws the cover.</summary>
    public Camera? TransitionCamera { get; private set; }

    /// <summary>Gets the material the cover is drawn with; its shader is the current transition's.</summary>
    public Material? TransitionMaterial { get; private set; }

    /// <summary>Gets the seconds of the last frame on the runner's clock (real or scaled).</summary>
    public float DeltaTime => UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;

    /// <summary>Gets whether a transition is playing.</summary>
    public bool IsRunning => _running is { IsDone: false };

    /// <summary>Gets how far the cover has come, 0 (clear) to 1 (the screen hidden).</summary>
    public float Progress => TransitionMaterial?.GetFloat(ScreenTransition.ProgressProperty) ?? 0f;

    /// <summary>Starts a transition: <paramref name="screenObscuredFunc"/> runs once the screen is covered, <paramref name="completedFunc"/> when it is clear again; both may be null.</summary>
    public static void transitionWithDelegate(ScreenTransition transition, Action? screenObscuredFunc, Action? completedFunc)
    {
        ArgumentNullException.ThrowIfNull(transition);
        var engine = EngineLoop.Current ?? throw new InvalidOperationException("no engine runs on this thread");
        var runner = Instance;
        if (runner is null)
        {
            var go = new SceneObject(engine, "TransitionRunner");
            go.Layer = LayerIndex;
            go.KeepAcrossSceneLoads();
            runner = go.AddComponent<TransitionRunner>();
        }
        runner._queue.Enqueue((transition, screenObscuredFunc, completedFunc));
        if (!runner.IsRunning)
        {
            runner._running = runner.StartTask(runner.PlayQueue());
        }
    }

    /// <summary>Makes a step-wise task that resumes each frame until <see cref="isCompleted"/> is true and ends after the end of that frame.</summary>
    public static IEnumerator waitForComplete()
    {
        while (!isCompleted)
        {
            yield return null;
        }
        yield return WaitEndOfFrame.Instance;
    }

    /// <summary>Makes the cover transparent and stops drawing it.</summary>
    public void ClearTexture()
    {
        if (_texture is not null)
        {
            _texture.Fill(Color.Clear);
            _texture.Apply();
        }
        TransitionMaterial?.SetFloat(ScreenTransition.ProgressProperty, 0f);
        if (_quad is not null)
        {
            _quad.Enabled = false;
        }
    }

    /// <summary>Moves the material's progress from 0 to 1 (covering) or 1 to 0 over <paramref name="duration"/> seconds of the runner's clock.</summary>
    public IEnumerator TickProgress(float duration, bool covering)
    {
        var material = TransitionMaterial!;
        material.SetFloat(ScreenTransition.PhaseProperty, covering ? 0f : 1f);
        float elapsed = 0f;
        while (elapsed < duration)
        {
            float t = elapsed / duration;
            material.SetFloat(ScreenTransition.ProgressProperty, covering ? t : 1f - t);
            yield return null;
            elapsed += DeltaTime;
        }
        material.SetFloat(ScreenTransition.ProgressProperty, covering ? 1f : 0f);
    }

    /// <inheritdoc />
    protected internal override void OnWake()
    {
        base.OnWake();
        s_instances.AddOrUpdate(Engine, this);
        Transform.Position = s_place;
        TransitionCamera = SceneObject.AddComponent<Camera>();
        TransitionCamera.Depth = CameraDepth;
        TransitionCamera.ClearMode = CameraClear.Nothing;
        TransitionCamera.CullingMask = 1 << LayerIndex;
        TransitionCamera.OrthographicSize = 1f;
        var quad = new SceneObject(Engine, "TransitionQuad") { Layer = LayerIndex };
        quad.Transform.SetParent(Transform, false);
        _texture = Texture2D.Solid(4, 4, Color.White, "transition");
        _quad = quad.AddComponent<MeshRenderer>();
        _quad.Texture = _texture;
        _quad.Enabled = false;
        TransitionMaterial = new Material(Shader.Default, "transition");
        _quad.SharedMaterial = TransitionMaterial;
    }

    /// <inheritdoc />
    protected internal override void OnLateUpdate()
    {
        base.OnLateUpdate();
        FitQuad();
    }

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        if (Instance == this)
        {
            s_instances.Remove(Engine);
        }
        DestroyImmediate(_texture);
        base.OnDestroy();
    }

    private IEnumerator PlayQueue()
    {
        while (_queue.TryDequeue(out var next))
        {
            var material = TransitionMaterial!;
            material.Shader = next.Transition.Shader;
            next.Transition.Prepare(material);
            material.SetFloat(ScreenTransition.ProgressProperty, 0f);
            material.SetFloat(ScreenTransition.PhaseProperty, 0f);
            _texture!.Fill(Color.White);
            _texture.Apply();
            FitQuad();
            _quad!.Enabled = true;
            for (float waited = 0f; waited < next.Transition.StartDelay; waited += DeltaTime)
            {
                yield return null;
            }
            float half = Math.Max(0f, next.Transition.Duration) / 2f;
            yield return TickProgress(half, covering: true);
            next.Obscured?.Invoke();
            // One frame under the cover lets the new screen lay itself out before it shows.
            yield return null;
            yield return TickProgress(half, covering: false);
            ClearTexture();
            next.Completed?.Invoke();
        }
        if (!KeepInstance && _queue.Count == 0)
        {
            Destroy(SceneObject);
        }
    }

    // The quad covers the camera's view whatever the window's shape.
    private void FitQuad()
    {
        if (_quad is null || TransitionCamera is null)
        {
            return;
        }
        float aspect = TransitionCamera.Aspect;
        var mesh = _quad.Mesh;
        if (mesh.Vertices.Count == 4 && Math.Abs(mesh.Vertices[1].X - aspect) < 1e-4f)
        {
            return;
        }
        mesh.Clear();
        mesh.AddQuad(new Rect(-aspect, -1f, aspect * 2f, 2f), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 255));
    }
}
