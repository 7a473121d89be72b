using System.Collections;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Tasks;

namespace Quillmarsh.Host.assets;

/// <summary>A placeholder asset manager component kept for scenes that carry it; its operations load nothing.</summary>
public sealed class XAssetManager : Component
{
    /// <summary>Does nothing.</summary>
    public void Initialize()
    {
    }

    /// <summary>Returns null: this manager holds no assets.</summary>
    public T? LoadAsset<T>(string assetName)
        where T : EngineObject => null;

    /// <summary>Starts a task that waits one frame and ends without calling back.</summary>
    public StepTask LoadAssetAsync<T>(string assetName, Action<T?>? onComplete)
        where T : EngineObject => StartTask(WaitOneFrame());

    private static IEnumerator WaitOneFrame()
    {
        yield return null;
    }
}
