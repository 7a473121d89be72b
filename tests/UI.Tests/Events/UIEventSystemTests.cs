/*
 * Drives the event system with injected pointer, text and key events and checks who receives which
 * callback, and in what order. Most tests build listened sprites that write to a shared log,
 * inject events at world points converted by UIFixture.Screen, step the engine so that the queue
 * is handled, and compare the log. xUnit makes a new instance for each test, so the fixture and
 * the log start fresh. Raycasts are asked directly where only the hit matters.
 */
using Quillmarsh.UI.Events;
using Quillmarsh.UI.Panels;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.UI.Tests.Events;

public class UIEventSystemTests : IDisposable
{
    private readonly UIFixture _ui = new();
    private readonly List<string> _log = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Makes a 100 x 60 sprite with a collider whose callbacks append lines such as "ok press True"
    /// to the log. The name comes from the object passed to the callback, so the log also proves
    /// that the right object was handed over.
    /// </summary>
    private SceneObject Listened(SceneObject parent, string name, float x, float y, int depth = 0)
    {
        var go = _ui.Sprite(parent, name, 100, 60, x, y, depth, collider: true).SceneObject;
        var l = UIEventListener.Get(go);
        l.OnPress = (o, down) => _log.Add($"{o.Name} press {down}");
        l.OnClick = o => _log.Add($"{o.Name} click");
        l.OnLongPress = o => _log.Add($"{o.Name} long");
        l.OnSelect = (o, sel) => _log.Add($"{o.Name} select {sel}");
        return go;
    }

    [Fact]
    public void PressReleaseAndClickArriveInOrderWithTheObject()
    {
        Listened(_ui.RootObject, "ok", 0, 0);
        _ui.Click(10, 5);
        // Selection comes before the press, and the click only after the release.
        Assert.Equal(new[] { "ok select True", "ok press True", "ok press False", "ok click" }, _log);
    }

    [Fact]
    public void ReleaseOverAnotherObjectIsNoClick()
    {
        Listened(_ui.RootObject, "a", 0, 0);
        Listened(_ui.RootObject, "b", 300, 0);
        _ui.Events.InjectPointerDown(UIFixture.Screen(0, 0));
        _ui.Step();
        // Jump straight to the other button: far enough to be a drag as well.
        _ui.Events.InjectPointerUp(UIFixture.Screen(300, 0));
        _ui.Step();
        Assert.DoesNotContain(_log, e => e.EndsWith("click"));
        // The release goes to the object that was pressed, not to the one under the pointer, so a
        // widget sees the end of each press it saw begin.
        Assert.Equal("a press False", _log[^1]);
    }

    [Fact]
    public void PointerHeldInPlacePastTheThresholdIsALongPressAndNoClick()
    {
        Listened(_ui.RootObject, "hold", 0, 0);
        _ui.Events.InjectPointerDown(UIFixture.Screen(0, 0));
        _ui.Step();
        // A small wobble below the drag threshold keeps it a long press.
        _ui.Events.InjectPointerMove(UIFixture.Screen(3, 2));
        _ui.Step(20);
        // The long press has not fired after 20 frames with the pointer down, but has after 40;
        // the threshold must stay between these for the test to hold.
        Assert.DoesNotContain("hold long", _log);
        _ui.Step(20);
        _ui.Events.InjectPointerUp(UIFixture.Screen(3, 2));
        _ui.Step();
        Assert.Equal(new[] { "hold select True", "hold press True", "hold long", "hold press False" }, _log);
    }

    [Fact]
    public void TheHighestDepthIsHitAndAHigherPanelBeatsAnyWidgetDepth()
    {
        Listened(_ui.RootObject, "low", 0, 0, depth: 1);
        Listened(_ui.RootObject, "high", 20, 0, depth: 9);
        // At x = 10 the point lies in both sprites, which span -50 to 50 and -30 to 70, so depth
        // alone decides.
        Assert.Equal("high", UIEventSystem.Raycast(UIFixture.Screen(10, 0))!.Name);

        var overlay = _ui.Child(_ui.RootObject, "overlay");
        // The dialog's widget depth of 0 is below the 9 of "high", so only the panel's depth can
        // make it win.
        overlay.AddComponent<UIPanel>().Depth = 5;
        Listened(overlay, "dialog", 10, 0, depth: 0);
        Assert.Equal("dialog", UIEventSystem.Raycast(UIFixture.Screen(10, 0))!.Name);
    }

    [Fact]
    public void AClickOnAClippedAwayWidgetHitsNothing()
    {
        var sv = _ui.ScrollView("list", 0, 0, 200, 100, UIScrollMovement.Vertical);
        Listened(sv.SceneObject, "inside", 0, 0);
        Listened(sv.SceneObject, "outside", 0, -150);
        // The view is 100 high and shows y from -50 to 50, while "outside" spans -180 to -120 and
        // is wholly clipped.
        Assert.Equal("inside", UIEventSystem.Raycast(UIFixture.Screen(0, 0))!.Name);
        Assert.Null(UIEventSystem.Raycast(UIFixture.Screen(0, -150)));
        _ui.Click(0, -150);
        Assert.Empty(_log);

        // Scrolling it into view makes it hittable.
        sv.MoveRelative(new Vector3(0, 150, 0));
        // The move by 150 brings "outside" from y = -150 to 0, under the click.
        _ui.Click(0, 0);
        Assert.Contains("outside click", _log);
    }

    [Fact]
    public void ADragScrollsTheViewAndDoesNotClick()
    {
        var sv = _ui.ScrollView("list", 0, 0, 200, 200, UIScrollMovement.Vertical);
        for (int i = 0; i < 10; i++)
        {
            // The items are 60 high and 60 apart, so they touch without gaps, and item0 at y = 70
            // is under the starting point.
            Listened(sv.SceneObject, "item" + i, 0, 70 - 60 * i);
        }
        _ui.Step();
        var start = UIFixture.Screen(0, 70);
        _ui.Events.InjectPointerDown(start);
        _ui.Step();
        for (int i = 1; i <= 5; i++)
        {
            // Screen y grows downwards, so subtracting moves the pointer up, 50 pixels in all over
            // five frames.
            _ui.Events.InjectPointerMove(start - new Vector2(0, 10 * i));
            _ui.Step();
        }
        Assert.True(_ui.Events.IsDragging);
        Assert.Equal(50f, sv.Transform.LocalPosition.Y, 3);
        // The content moves up by 50 and the clip offset down by the same amount, which keeps the
        // visible window in place on screen.
        Assert.Equal(-50f, sv.Panel.ClipOffset.Y, 3);
        _ui.Events.InjectPointerUp(start - new Vector2(0, 50));
        _ui.Step();
        // The pressed item still gets its release, but the drag takes away the click.
        Assert.Equal(new[] { "item0 select True", "item0 press True", "item0 press False" }, _log);
    }

    [Fact]
    public void ClickingAnInputSelectsItTypingFillsItAndClickingElsewhereDeselects()
    {
        var field = _ui.Sprite(_ui.RootObject, "name", 300, 60, 0, 0, collider: true).SceneObject;
        var label = _ui.Child(field, "text").AddComponent<UILabel>();
        label.Font = _ui.Font;
        var input = field.AddComponent<UIInput>();
        input.Label = label;
        input.DefaultText = "your name";
        UIEventListener.Get(field).OnSelect += (o, sel) => _log.Add($"select {sel}");
        int submitted = 0;
        input.OnSubmit.Add(() =>
        {
            submitted++;
            // Current names the input that is submitting while its handlers run.
            Assert.Same(input, UIInput.Current);
        });
        _ui.Step();
        // The default text is shown while the field is empty and not selected; it is never part of
        // the value.
        Assert.Equal("your name", label.Text);

        _ui.Click(0, 0);
        Assert.True(input.IsSelected);
        Assert.Same(field, _ui.Events.Selected);
        // The control character at the end must be dropped on entry. Backspace then removes 好 and
        // leaves "Ada 你"; had the character been kept, Backspace would have removed it instead.
        _ui.Events.InjectText("Ada 你好\u0007");
        _ui.Events.InjectKey(UIKey.Backspace);
        _ui.Events.InjectKey(UIKey.Enter);
        _ui.Step();
        Assert.Equal("Ada 你", input.Value);
        Assert.Equal(1, submitted);

        // The field spans 150 to each side and 30 up and down, so this click lands on empty space
        // and clears the selection.
        _ui.Click(500, 300);
        Assert.False(input.IsSelected);
        Assert.Null(_ui.Events.Selected);
        Assert.Equal("Ada 你", label.Text);
        Assert.Equal(new[] { "select True", "select False" }, _log);

        // Typing reaches nothing once deselected.
        _ui.Events.InjectText("x");
        _ui.Step();
        Assert.Equal("Ada 你", input.Value);
    }

    [Fact]
    public void ButtonRunsEveryClickHandlerInOrderAndShowsItsPressedState()
    {
        var sprite = _ui.Sprite(_ui.RootObject, "button", 200, 64, 0, 100, collider: true);
        sprite.Color = new Color(1f, 0.7f, 0.28f, 1f);
        var button = sprite.SceneObject.AddComponent<UIButton>();
        // Records whether Current is this button during the handler, which the log shows as "first
        // True".
        button.OnClick.Add(() => _log.Add("first " + (UIButton.Current == button)));
        button.OnClick.Add(() => _log.Add("second"));
        _ui.Step();

        _ui.Events.InjectPointerDown(UIFixture.Screen(0, 100));
        _ui.Step();
        Assert.True(button.IsPressed);
        // While held, the button darkens from a red of 1 to 0.88 and sinks 2 units from y = 100;
        // both are undone on release.
        Assert.Equal(0.88f, sprite.Color.R, 3);
        Assert.Equal(98f, sprite.Transform.LocalPosition.Y);
        _ui.Events.InjectPointerUp(UIFixture.Screen(0, 100));
        _ui.Step();
        Assert.Equal(new[] { "first True", "second" }, _log);
        Assert.Equal(1f, sprite.Color.R, 3);
        Assert.Equal(100f, sprite.Transform.LocalPosition.Y);

        button.IsEnabled = false;
        _ui.Click(0, 100);
        // The log still holds the two lines from the first click, so the disabled button ran no
        // handler.
        Assert.Equal(2, _log.Count);
        Assert.Equal(0.4f, sprite.Color.A, 3);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheEventSystemGoesOn()
    {
        var go = Listened(_ui.RootObject, "bad", 0, 0);
        // Replaces only the click callback set by Listened; the press callback still logs.
        UIEventListener.Get(go).OnClick = _ => throw new InvalidOperationException("boom");
        _ui.Click(0, 0);
        Assert.Contains(_ui.Harness.MessagesAtLeast(LogLevel.Error), m => m.Contains("boom"));
        // Clearing the log makes sure that the line found below comes from the second click, after
        // the failure.
        _log.Clear();
        _ui.Click(0, 0);
        Assert.Contains("bad press False", _log);
    }

    [Fact]
    public void EnginesSideBySideKeepTheirUIApart()
    {
        Listened(_ui.RootObject, "mine", 0, 0);
        // Creating this fixture changes which engine the static members answer for. AllOf takes
        // the engine explicitly and so still finds the first one's panel.
        using var other = new UIFixture();
        // The other engine is the current one now: it sees none of this engine's widgets.
        Assert.Null(UIEventSystem.Raycast(UIFixture.Screen(0, 0)));
        Assert.Same(other.Events, UIEventSystem.Current);
        Assert.DoesNotContain(_ui.RootPanel, Quillmarsh.UI.Panels.UIPanel.All);
        Assert.Contains(_ui.RootPanel, Quillmarsh.UI.Panels.UIPanel.AllOf(_ui.Harness.Engine));
    }

    [Fact]
    public void ButtonsInputsAndListenedWidgetsCanBeHitWithoutACollider()
    {
        // These three sprites are made without asking for a collider, so the clicks below work
        // only if the button, the input and the listener supply one.
        var button = _ui.Sprite(_ui.RootObject, "button", 100, 40, -300, 0).SceneObject.AddComponent<UIButton>();
        button.OnClick.Add(() => _log.Add("button"));
        var input = _ui.Sprite(_ui.RootObject, "input", 100, 40, 0, 0).SceneObject.AddComponent<UIInput>();
        var plain = _ui.Sprite(_ui.RootObject, "plain", 100, 40, 300, 0).SceneObject;
        UIEventListener.Get(plain).OnClick = _ => _log.Add("plain");
        var container = _ui.Child(_ui.RootObject, "container", 0, -200);
        UIEventListener.Get(container);
        _ui.Step();
        _ui.Click(-300, 0);
        _ui.Click(0, 0);
        // The input writes nothing to the log, so its hit is proved by the selection.
        Assert.True(input.IsSelected);
        _ui.Click(300, 0);
        Assert.Equal(new[] { "button", "plain" }, _log);
        // An object without a widget has no rectangle to hit: it gets no collider.
        Assert.Null(container.GetComponent<UICollider>());
    }
}
