using System.Collections;
using System.Numerics;
using Quillmarsh.Engine.Assets;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Tasks;
using Quillmarsh.Host.util;
using Quillmarsh.UI;

namespace Quillmarsh.Host.assets;

/// <summary>
/// Builds a UI panel for the scripts: loads the panel's template from its bundle, instantiates it
/// at the scene root, prepares it, and hands it to a callback with its controller's name.
/// </summary>
/// <remarks>
/// For a panel p the template inside the bundle and the new instance are named p + "Panel" and
/// the controller p + "Ctrl". The callback comes two end-of-frame waits after the load, so the
/// panel's components have woken and laid out once before the scripts see it. The bundle keeps
/// the count each creation takes: panels hold their bundle for the whole run.
/// </remarks>
public sealed class PanelManager : Manager
{
    /// <summary>The suffix of a panel's template and instance names.</summary>
    public const string PANEL_SUFFIX = "Panel";

    /// <summary>The suffix of a panel's script controller name.</summary>
    public const string CTRL_SUFFIX = "Ctrl";

    /// <summary>The log line of a creation that found no template (the asset name follows).</summary>
    public const string FAILED_TO_LOAD = "Failed to load panel - ";

    /// <summary>Creates the panel of a name from the bundle of the same name.</summary>
    public void CreatePanel(string name, bool modifyFit, bool fitWidth, bool fitHeight, Action<string, SceneObject>? func) =>
        CreatePanel(name, name, modifyFit, fitWidth, fitHeight, func);

    /// <summary>Creates a panel from a bundle, loading its template at once.</summary>
    public void CreatePanel(string bundleName, string panelName, bool modifyFit, bool fitWidth, bool fitHeight, Action<string, SceneObject>? func) =>
        StartTask(CreatePanelTask(bundleName, panelName, false, modifyFit, fitWidth, fitHeight, func));

    /// <summary>Creates the panel of a name from the bundle of the same name, loading its template asynchronously.</summary>
    public void CreatePanelAsync(string name, bool modifyFit, bool fitWidth, bool fitHeight, Action<string, SceneObject>? func) =>
        CreatePanelAsync(name, name, modifyFit, fitWidth, fitHeight, func);

    /// <summary>Creates a panel from a bundle, loading its template asynchronously.</summary>
    public void CreatePanelAsync(string bundleName, string panelName, bool modifyFit, bool fitWidth, bool fitHeight, Action<string, SceneObject>? func) =>
        StartTask(CreatePanelTask(bundleName, panelName, true, modifyFit, fitWidth, fitHeight, func));

    private IEnumerator CreatePanelTask(string bundleName, string panelName, bool async, bool modifyFit, bool fitWidth, bool fitHeight, Action<string, SceneObject>? func)
    {
        var ctrlName = panelName + CTRL_SUFFIX;
        var assetName = panelName + PANEL_SUFFIX;

        var bundle = Resources()?.LoadBundle(bundleName);
        SceneObjectTemplate? template = null;
        if (bundle)
        {
            if (async)
            {
                var request = bundle!.LoadAssetAsync<SceneObjectTemplate>(assetName);
                yield return request;
                template = request.Asset as SceneObjectTemplate;
            }
            else
            {
                template = bundle!.LoadAsset<SceneObjectTemplate>(assetName);
            }
        }

        yield return WaitEndOfFrame.Instance;
        if (!template)
        {
            Util.Log(FAILED_TO_LOAD + assetName);
            yield break;
        }

        var panel = template!.Instantiate(Engine);
        panel.Name = assetName;
        panel.LayerName = "Default";
        panel.Transform.LocalScale = Vector3.One;
        panel.Transform.LocalPosition = Vector3.Zero;
        var root = panel.GetComponent<UIRoot>();
        if (root && modifyFit)
        {
            root!.FitWidth = fitWidth;
            root.FitHeight = fitHeight;
            root.UpdateScale();
        }

        yield return WaitEndOfFrame.Instance;
        func?.Invoke(ctrlName, panel);
    }

    /// <summary>The resource manager of the registry, or the one beside this manager on the host object.</summary>
    private ResourceManager? Resources() =>
        facade?.GetManager<ResourceManager>(ManagerName.Resource) ?? SceneObject.GetComponent<ResourceManager>();
}
