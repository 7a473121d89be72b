/*
 * Feeds mouse, text and key reports into the engine's InputState and checks that they reach
 * widgets through UIEngineInput, the event system's input source in two of the tests. Reports are
 * made between frames and take effect at the next step. The resize test needs no input source,
 * because it asks the raycast directly.
 */
using Quillmarsh.Engine.Input;
using Quillmarsh.UI.Events;

namespace Quillmarsh.UI.Tests.Events;

public class UIEngineInputTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void TheEnginesMouseClicksAndTypesIntoWidgets()
    {
        var field = _ui.Sprite(_ui.RootObject, "field", 200, 60, 100, 200, collider: true).SceneObject;
        var input = field.AddComponent<UIInput>();
        int submits = 0;
        input.OnSubmit.Add(() => submits++);
        _ui.Events.InputSource = new UIEngineInput(_ui.Harness.Engine);
        var state = InputState.Of(_ui.Harness.Engine);
        // The engine counts from the bottom-left: world (100, 200) is (740, 560) there.
        state.ReportPointer(new Vector2(740, 560));
        _ui.Step();
        // Press and release are reported in separate frames here; the test of the quick click
        // covers both falling within one.
        state.ReportButton(MouseButton.Left, true);
        _ui.Step();
        state.ReportButton(MouseButton.Left, false);
        _ui.Step();
        Assert.True(input.IsSelected);
        state.ReportText("星");
        state.ReportKeyPress(KeyCode.Enter);
        _ui.Step();
        Assert.Equal("星", input.Value);
        Assert.Equal(1, submits);
    }

    [Fact]
    public void AResizedWindowKeepsThePointerOnTheSameWidget()
    {
        var button = _ui.Sprite(_ui.RootObject, "b", 100, 100, -400, 0, collider: true).SceneObject;
        _ui.Harness.Backend.Resize(2560, 1440);
        _ui.Step();
        // At scale 2 the widget's centre is at (2560 / 2 - 800, 1440 / 2) from the top-left.
        Assert.Same(button, UIEventSystem.Raycast(new Vector2(480, 720)));
        // At the first size of 1280 the widget's centre was at x = 640 - 400 = 240. At scale 2 it
        // covers 380 to 580, so the old place must miss.
        Assert.Null(UIEventSystem.Raycast(new Vector2(240, 720)));
    }

    [Fact]
    public void AClickQuickerThanAFrameStillClicks()
    {
        var go = _ui.Sprite(_ui.RootObject, "quick", 100, 100, 0, 0, collider: true).SceneObject;
        int clicks = 0;
        UIEventListener.Get(go).OnClick = _ => clicks++;
        _ui.Events.InputSource = new UIEngineInput(_ui.Harness.Engine);
        var state = InputState.Of(_ui.Harness.Engine);
        // The middle of the 1280 x 720 screen, where the widget at world (0, 0) lies.
        state.ReportPointer(new Vector2(640, 360));
        _ui.Step();
        state.ReportButton(MouseButton.Left, true);
        state.ReportButton(MouseButton.Left, false);
        _ui.Step();
        Assert.Equal(1, clicks);
        // A further frame without reports shows that the click is consumed once and not repeated.
        _ui.Step();
        Assert.Equal(1, clicks);
    }
}
