/*
 * Raises click, press, input, animation and enable events on engine objects and checks what the
 * Lua functions registered for them receive. The constructor writes a Main.lua into the harness
 * folder and starts the Lua manager on it. That script's `record` makes functions that append one
 * text line per call to the global `calls` table. A test registers such functions through
 * Recorder, raises events through Pointer or the engine, and compares the lines from Calls. The
 * facade, the controller and the manager's script folder are static, so Dispose resets them.
 */
using Quillmarsh.Engine;
using Quillmarsh.Engine.Animation;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Framework.Core;
using Quillmarsh.Framework.Lua;
using Quillmarsh.Host.bridge;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.Tests.shell;
using Quillmarsh.Lua;
using Quillmarsh.UI.Events;

namespace Quillmarsh.Host.Tests.bridge;

/// <summary>The script behaviours against a running Lua VM manager: what each Lua function receives, and when it is no longer called.</summary>
public sealed class ScriptBehaviourTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly EngineHarness _harness = new();
    private readonly LuaScriptMgr _lua;

    public ScriptBehaviourTests()
    {
        // Both are singletons that could still hold an instance made earlier, so they are cleared
        // before the manager is added.
        AppFacade.ClearInstance();
        Controller.ClearInstance();
        _harness.Create("GameManager");
        var scripts = Path.Combine(_harness.Folder, "scripts");
        Directory.CreateDirectory(scripts);
        // A recorded line is the tag and then each argument, separated by spaces: tag "click" with
        // the objects Panel and Button gives "click Panel Button". table.pack keeps the argument
        // count in `n`, so a nil argument is written as "nil" instead of ending the list early.
        // Userdata is written by its Name, so only objects that have a Name can be passed to a
        // recorder.
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), """
            calls = {}
            function record(tag)
                return function(...)
                    local args = table.pack(...)
                    local parts = { tag }
                    for i = 1, args.n do
                        local v = args[i]
                        parts[#parts + 1] = type(v) == "userdata" and v.Name or tostring(v)
                    end
                    calls[#calls + 1] = table.concat(parts, " ")
                end
            end
            function Main() end
            """);
        // Both hooks are set before InitStart, so that the manager starts with this folder and the
        // host's own binding.
        LuaScriptMgr.ScriptFolderProvider = () => scripts;
        LuaScriptMgr.BindingFactory = () => LuaBridge.Binding;
        _lua = AppFacade.Instance.AddManager<LuaScriptMgr>(ManagerName.Lua)!;
        _lua.InitStart();
    }

    public void Dispose()
    {
        // The Lua manager is closed first, while the harness and its objects still exist; the
        // harness goes last.
        _lua.Close();
        LuaScriptMgr.ScriptFolderProvider = null;
        AppFacade.ClearInstance();
        Controller.ClearInstance();
        _harness.Dispose();
    }

    /// <summary>
    /// Each call runs `record` again and so gives a new Lua function, even for a tag used before.
    /// The tag is pasted into a quoted Lua string, so it must not contain a single quote or a
    /// backslash.
    /// </summary>
    private LuaFunctionRef Recorder(string tag) => (LuaFunctionRef)_lua.Runtime!.DoString($"return record('{tag}')")[0]!;

    /// <summary>
    /// Copies the recorded lines in call order. Lua tables count from 1, hence the loop from 1 to n
    /// inclusive.
    /// </summary>
    private List<string> Calls()
    {
        var n = (long)_lua.Runtime!.DoString("return #calls")[0]!;
        var list = new List<string>();
        for (int i = 1; i <= n; i++)
        {
            list.Add((string)_lua.Runtime.DoString($"return calls[{i}]")[0]!);
        }
        return list;
    }

    /// <summary>
    /// The listener component is there only once a click or press function has been added to the
    /// object; before that this returns null despite the `!`. It stays after the function is
    /// removed, so tests can still raise events then.
    /// </summary>
    private static IUIPointerHandler Pointer(SceneObject go) => go.GetComponent<UIEventListener>()!;

    [Fact]
    public void ClickCallsTheFunctionWithOwnerAndObjectUntilRemovedAndCanBeAddedAgain()
    {
        var panel = _harness.Create("Panel");
        var behaviour = panel.AddComponent<LuaBehaviour>();
        var button = _harness.Create("Button");
        behaviour.AddClick(button, Recorder("click"));
        Pointer(button).OnUIClick();
        behaviour.RemoveClick(button);
        // This click falls between removal and the new registration and must leave no line: three
        // clicks, two lines.
        Pointer(button).OnUIClick();
        behaviour.AddClick(button, Recorder("again"));
        Pointer(button).OnUIClick();
        Assert.Equal(["click Panel Button", "again Panel Button"], Calls());
    }

    [Fact]
    public void AFailingClickFunctionIsLoggedWithItsTracebackAndTheNextClickStillWorks()
    {
        // Clicks are made by the engine on the scripts' behalf: a script error is logged, never thrown at the UI.
        var behaviour = _harness.Create("Panel").AddComponent<LuaBehaviour>();
        var broken = _harness.Create("Broken");
        var button = _harness.Create("Button");
        behaviour.AddClick(broken, (LuaFunctionRef)_lua.Runtime!.DoString("return function() error('the lamp fell over') end", "@click.lua")[0]!);
        behaviour.AddClick(button, Recorder("click"));
        Pointer(broken).OnUIClick();
        Pointer(button).OnUIClick();
        // Exactly one error is expected, so the working click must log none.
        var error = Assert.Single(_harness.MessagesAtLeast(LogLevel.Error));
        Assert.StartsWith("click on Broken: click.lua:1: the lamp fell over\n", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback", error, StringComparison.Ordinal);
        Assert.Equal(["click Panel Button"], Calls());
    }

    [Fact]
    public void MissingArgumentsChangeNothingAndASecondRegistrationIsRefused()
    {
        var behaviour = _harness.Create("Panel").AddComponent<LuaBehaviour>();
        var button = _harness.Create("Button");
        behaviour.AddClick(null, Recorder("x"));
        behaviour.AddClick(button, null);
        // A null object or a null function returns quietly, before a listener component is added
        // to the button.
        Assert.Null(button.GetComponent<UIEventListener>());

        behaviour.AddClick(button, Recorder("first"));
        var second = Recorder("second");
        // The refused function is also released, so the caller must not use its reference after
        // the exception. The first registration keeps working.
        Assert.Throws<InvalidOperationException>(() => behaviour.AddClick(button, second));
        Assert.False(second.IsAlive);
        Pointer(button).OnUIClick();
        Assert.Equal(["first Panel Button"], Calls());
    }

    [Fact]
    public void PressReleaseAndLongPressReachThePressFunction()
    {
        var behaviour = _harness.Create("Panel").AddComponent<LuaBehaviour>();
        var button = _harness.Create("Button");
        // After owner and object the function receives two flags: whether the button is pressed,
        // and whether this is a long press. A release is therefore "false false" and a long press
        // "true true".
        behaviour.AddPress(button, Recorder("press"));
        Pointer(button).OnUIPress(true);
        Pointer(button).OnUIPress(false);
        Pointer(button).OnUILongPress();
        behaviour.RemovePress(button);
        Pointer(button).OnUIPress(true);
        Assert.Equal(["press Panel Button true false", "press Panel Button false false", "press Panel Button true true"], Calls());
    }

    [Fact]
    public void ClearingAndDestroyingReleaseEveryFunctionAndSkipDestroyedObjects()
    {
        var behaviour = _harness.Create("Panel").AddComponent<LuaBehaviour>();
        var kept = _harness.Create("Kept");
        var gone = _harness.Create("Gone");
        var f1 = Recorder("a");
        var f2 = Recorder("b");
        behaviour.AddClick(kept, f1);
        behaviour.AddClick(gone, f2);
        // One button is destroyed while its function is still registered: clearing must pass over
        // the dead object and yet release the function.
        EngineObject.DestroyImmediate(gone);
        behaviour.ClearClick();
        Assert.False(f1.IsAlive);
        Assert.False(f2.IsAlive);
        Pointer(kept).OnUIClick();

        var press = Recorder("p");
        behaviour.AddPress(kept, press);
        // Destroying the behaviour's own object releases its functions without an explicit clear.
        // The button outlives it, so a press on it must now reach nothing.
        EngineObject.DestroyImmediate(behaviour.SceneObject);
        Assert.False(press.IsAlive);
        Pointer(kept).OnUIPress(true);
        Assert.Empty(Calls());
    }

    [Fact]
    public void InputTrackerReportsSubmitAndDeselectOncePerListener()
    {
        var field = _harness.Create("Field");
        var input = field.AddComponent<UIInput>();
        var tracker = field.AddComponent<InputEventTracker>();
        _lua.Runtime!.DoString("listener = record('text')");
        // Fetches the same Lua function anew each time. The count stays at 1 after two adds, and
        // the later removal finds it, so listeners are matched by the Lua function.
        LuaFunctionRef Listener() => (LuaFunctionRef)_lua.Runtime.DoString("return listener")[0]!;
        tracker.AddEventListener(Listener());
        tracker.AddEventListener(Listener());
        Assert.Equal(1, tracker.ListenerCount);
        input.Value = "Quill";
        input.Submit();
        // Selecting the field records nothing; only the submit and the deselect each give a line
        // with the current text.
        Pointer(field).OnUISelect(true);
        Pointer(field).OnUISelect(false);
        tracker.RemoveEventListener(Listener());
        Assert.Equal(0, tracker.ListenerCount);
        input.Submit();
        Assert.Equal(["text Field Quill", "text Field Quill"], Calls());
    }

    [Fact]
    public void RigTrackerPassesNameObjectAndData()
    {
        var rig = _harness.Create("Rig");
        var animation = rig.AddComponent<SkeletonAnimation>();
        var frame = new Texture2D(2, 2, "frame");
        // The event sits at 0.05, so a single Update of 0.1 passes it and fires it once per play.
        animation.AnimationState.AddClip(new AnimationClip("wave", [frame, frame], 10).AddEvent(0.05f, "hello"));
        var tracker = rig.AddComponent<RigEventTracker>();
        tracker.AddEventListener(Recorder("rig"));
        animation.AnimationState.SetAnimation(0, "wave", false);
        animation.AnimationState.Update(0.1f);
        // The listener is not added again, so the second line shows that data is read when the
        // event fires; while unset it arrives as nil.
        tracker.data = "crew";
        animation.AnimationState.SetAnimation(0, "wave", false);
        animation.AnimationState.Update(0.1f);
        Assert.Equal(["rig hello Rig nil", "rig hello Rig crew"], Calls());
    }

    [Fact]
    public void TrackersCatchNothingAFailingListenerStopsTheEventThere()
    {
        var field = _harness.Create("Field");
        var input = field.AddComponent<UIInput>();
        var inputs = field.AddComponent<InputEventTracker>();
        inputs.AddEventListener((LuaFunctionRef)_lua.Runtime!.DoString("return function() error('listener broke') end")[0]!);
        inputs.AddEventListener(Recorder("after"));
        // Unlike a failing click, which is logged, the script error here comes out of the call
        // that raised the event.
        Assert.Throws<LuaScriptException>(() => input.Submit());

        var rig = _harness.Create("Rig");
        var animation = rig.AddComponent<SkeletonAnimation>();
        var frame = new Texture2D(2, 2, "frame");
        animation.AnimationState.AddClip(new AnimationClip("wave", [frame, frame], 10).AddEvent(0.05f, "hello"));
        var rigs = rig.AddComponent<RigEventTracker>();
        rigs.AddEventListener((LuaFunctionRef)_lua.Runtime.DoString("return function() error('listener broke') end")[0]!);
        rigs.AddEventListener(Recorder("after"));
        animation.AnimationState.SetAnimation(0, "wave", false);
        // The same holds for the animation: the error passes through Update to its caller.
        Assert.Throws<LuaScriptException>(() => animation.AnimationState.Update(0.1f));

        // The listeners after the failing one were never called.
        Assert.Empty(Calls());
    }

    [Fact]
    public void LocalizeRunsAtStartAndAtEveryLaterEnable()
    {
        _lua.Runtime!.DoString("LocalizationManager = { DoLocalize = record('localize') }");
        var label = _harness.Create("Label");
        var localize = label.AddComponent<LuaLocalize>();
        localize.key = "title";
        // The step runs the component's start, which localizes once. Disabling adds no line, and
        // enabling again adds the second.
        _harness.Step();
        label.SetActive(false);
        label.SetActive(true);
        Assert.Equal(["localize Label title", "localize Label title"], Calls());
    }

    [Fact]
    public void LocalizeAndSoundDoNothingWithoutTheirScriptTables()
    {
        var go = _harness.Create("Label");
        go.AddComponent<LuaLocalize>();
        var sound = go.AddComponent<SoundPlayer>();
        // Main.lua defines neither LocalizationManager nor SoundSystem, so both components must
        // get through this without an error.
        _harness.Step();
        sound.PlaySound("click");
        Assert.Empty(Calls());
        // The same player works as soon as the table exists, so it is looked up at each play and
        // not kept from the start.
        _lua.Runtime!.DoString("SoundSystem = { PlaySoundOfName = record('sound') }");
        sound.PlaySound("click");
        Assert.Equal(["sound click"], Calls());
    }
}
