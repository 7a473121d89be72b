using Quillmarsh.Engine.Scene;
using Quillmarsh.Host.util;
using Quillmarsh.Lua;

namespace Quillmarsh.Host.bridge;

/// <summary>Asks the scripts to localize the object it sits on: "LocalizationManager.DoLocalize"(object, key) at start and at every later enable.</summary>
public sealed class LuaLocalize : Component
{
    /// <summary>The localization key, set on the object by its author.</summary>
    public string key = "";

    /// <summary>False until the component has started; the enable before the first start localizes nothing.</summary>
    [Quillmarsh.Engine.Serialization.NotSaved]
    public bool mStarted;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        mStarted = true;
        Localize();
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (mStarted)
        {
            Localize();
        }
    }

    private void Localize()
    {
        // A missing table or function is no error: the object keeps its text.
        using var doLocalize = Util.GetMethod("LocalizationManager", "DoLocalize");
        ScriptCall.Run(OnScriptError.LogAndGoOn, doLocalize, "LocalizationManager.DoLocalize", f => f.Run(SceneObject, key));
    }
}
