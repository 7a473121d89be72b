using Quillmarsh.UI.Controls;
using Quillmarsh.UI.Events;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.UI.Tests.Controls;

/// <summary>A slider built the way the sample game builds one, driven by the pointer through the event system.</summary>
public class UISliderTests : IDisposable
{
    private const float BarLeft = -100;
    private const int BarWidth = 200;

    private readonly UIFixture _ui = new();
    private readonly UISlider _slider;

    public UISliderTests()
    {
        // A 200 x 18 bar whose left end is at x = -100, with a 36 x 36 knob that overhangs it.
        var track = _ui.Sprite(_ui.RootObject, "Volume", BarWidth, 18, BarLeft, 0, depth: 2, collider: true);
        track.Pivot = UIPivot.Left;
        var fill = _ui.Sprite(track.SceneObject, "Fill", BarWidth, 18, 0, 0, depth: 3);
        fill.Pivot = UIPivot.Left;
        var knob = _ui.Sprite(track.SceneObject, "Knob", 36, 36, 0, 0, depth: 4);
        _slider = track.SceneObject.AddComponent<UISlider>();
        _slider.FullLength = BarWidth;
        _slider.Foreground = fill;
        _slider.Thumb = knob.Transform;
        _slider.Value = 0.8f;
        _ui.Step();
    }

    public void Dispose() => _ui.Dispose();

    public static TheoryData<string, float, float, float, float> Drags => new()
    {
        // Where the press lands (world), how far the pointer then moves along x, the value after.
        { "the knob's centre", 60, 0, -100, 0.3f },
        { "the knob's top edge, above the bar", 60, 15, -100, 0.3f },
        { "the knob's bottom edge, below the bar", 60, -15, 60, 1f },
        { "the bar at a quarter, then a drag", BarLeft + 50, 0, 40, 0.45f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void APointerDragMovesTheValueWhereverTheKnobOrBarIsGrabbed(string grabbed, float x, float y, float moveX, float expected)
    {
        _ui.Events.InjectPointerDown(UIFixture.Screen(x, y));
        _ui.Step();
        // In small steps, as a hand moves, past the drag threshold.
        for (int i = 1; i <= 4; i++)
        {
            _ui.Events.InjectPointerMove(UIFixture.Screen(x + moveX * i / 4, y));
            _ui.Step();
        }
        _ui.Events.InjectPointerUp(UIFixture.Screen(x + moveX, y));
        _ui.Step();
        Assert.True(Math.Abs(_slider.Value - expected) < 1e-3, $"{grabbed}: value {_slider.Value}, expected {expected}");
        // The knob follows the value.
        Assert.Equal(BarWidth * expected, _slider.Thumb!.LocalPosition.X, 2);
    }

    [Theory]
    [InlineData(BarLeft + 150, 0.75f)]
    [InlineData(BarLeft + 20, 0.1f)]
    public void AClickOnTheBarJumpsTheValueToThePointer(float x, float expected)
    {
        _slider.Value = 0.5f;
        _ui.Events.InjectPointerDown(UIFixture.Screen(x, 0));
        _ui.Events.InjectPointerUp(UIFixture.Screen(x, 0));
        _ui.Step();
        Assert.Equal(expected, _slider.Value, 3);
    }
}
