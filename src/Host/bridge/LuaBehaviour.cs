using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Framework.Core;
using Quillmarsh.Host.util;
using Quillmarsh.Lua;
using Quillmarsh.UI.Events;

namespace Quillmarsh.Host.bridge;

/// <summary>Carries clicks, presses and long presses on the UI objects of a panel to the Lua functions its script registered.</summary>
/// <remarks>
/// Each registration owns its script-function reference: removing or clearing it releases the
/// reference and clears the handler it set, so a later event on that object calls nothing.
/// </remarks>
public sealed class LuaBehaviour : Base
{
    private readonly Dictionary<SceneObject, LuaFunctionRef> buttons = new();
    private readonly Dictionary<SceneObject, LuaFunctionRef> press_buttons = new();

    /// <summary>Registers a Lua function for clicks on go; a second registration of the same object is refused.</summary>
    public void AddClick(SceneObject? go, LuaFunctionRef? luafunc)
    {
        if (!EngineObject.IsAlive(go) || luafunc is null)
        {
            return;
        }
        if (!buttons.TryAdd(go, luafunc))
        {
            luafunc.Dispose();
            throw new InvalidOperationException($"LuaBehaviour.AddClick: {go.Name} already has a click function");
        }
        var owner = SceneObject;
        UIEventListener.Get(go).OnClick = clicked => ScriptCall.Run(OnScriptError.LogAndGoOn, luafunc, "click on " + go.Name, f => f.Run(owner, clicked));
    }

    /// <summary>Removes and releases the click registration of go.</summary>
    public void RemoveClick(SceneObject? go)
    {
        if (go is null || !buttons.Remove(go, out var luafunc))
        {
            return;
        }
        luafunc.Dispose();
        ClearClickHandler(go);
    }

    /// <summary>Registers a Lua function for presses, releases and long presses on go; a second registration of the same object is refused.</summary>
    public void AddPress(SceneObject? go, LuaFunctionRef? luafunc)
    {
        if (!EngineObject.IsAlive(go) || luafunc is null)
        {
            return;
        }
        if (!press_buttons.TryAdd(go, luafunc))
        {
            luafunc.Dispose();
            throw new InvalidOperationException($"LuaBehaviour.AddPress: {go.Name} already has a press function");
        }
        var owner = SceneObject;
        var listener = UIEventListener.Get(go);
        listener.OnPress = (pressed, state) => ScriptCall.Run(OnScriptError.LogAndGoOn, luafunc, "press on " + go.Name, f => f.Call(owner, pressed, state, false));
        listener.OnLongPress = pressedObject => ScriptCall.Run(OnScriptError.LogAndGoOn, luafunc, "long press on " + go.Name, f => f.Call(owner, pressedObject, true, true));
    }

    /// <summary>Removes and releases the press registration of go.</summary>
    public void RemovePress(SceneObject? go)
    {
        if (go is null || !press_buttons.Remove(go, out var luafunc))
        {
            return;
        }
        luafunc.Dispose();
        ClearPressHandlers(go);
    }

    /// <summary>Removes and releases every click registration.</summary>
    public void ClearClick()
    {
        foreach (var (go, luafunc) in buttons)
        {
            luafunc.Dispose();
            if (EngineObject.IsAlive(go))
            {
                ClearClickHandler(go);
            }
        }
        buttons.Clear();
    }

    /// <summary>Removes and releases every press registration.</summary>
    public void ClearPress()
    {
        foreach (var (go, luafunc) in press_buttons)
        {
            luafunc.Dispose();
            if (EngineObject.IsAlive(go))
            {
                ClearPressHandlers(go);
            }
        }
        press_buttons.Clear();
    }

    /// <summary>How many click registrations there are (for tests and diagnostics).</summary>
    internal int ClickCount => buttons.Count;

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        ClearClick();
        ClearPress();
        Util.ClearMemory();
        Util.Log("~" + SceneObject.Name + " was destroy!");
    }

    private static void ClearClickHandler(SceneObject go)
    {
        if (go.GetComponent<UIEventListener>() is { } listener)
        {
            listener.OnClick = null;
        }
    }

    private static void ClearPressHandlers(SceneObject go)
    {
        if (go.GetComponent<UIEventListener>() is { } listener)
        {
            listener.OnPress = null;
            listener.OnLongPress = null;
        }
    }
}
