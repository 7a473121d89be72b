/*
 * Drives UIScrollView through injected pointer and wheel events, and through direct calls, to
 * check dragging, momentum, springing back and resetting. The constructor builds one vertical list
 * that the tests work on, and one test adds two horizontal views of its own. Drag plays a whole
 * gesture frame by frame; after it, tests step until AtRest holds and then ask Inside whether the
 * content ended within its limits. Position zero is the start of the list, and a positive Y means
 * scrolled towards its end.
 */
using Quillmarsh.UI.Panels;

namespace Quillmarsh.UI.Tests.Panels;

public class UIScrollViewTests : IDisposable
{
    private readonly UIFixture _ui = new();
    private readonly UIScrollView _sv;

    public UIScrollViewTests()
    {
        // A 200 × 200 window over a column of ten 60-high rows: content from y 100 down to -500.
        _sv = _ui.ScrollView("list", 0, 0, 200, 200, UIScrollMovement.Vertical);
        // Row centres run from 70 down to -470, and half a row of 30 at either end gives 100 and
        // -500. Row 1 covers y from -20 to 40, so a press at (0, 0) lands on its collider.
        for (int i = 0; i < 10; i++)
        {
            _ui.Sprite(_sv.SceneObject, "row" + i, 180, 60, 0, 70 - 60 * i, collider: true);
        }
        _ui.Step();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// ConstrainOffset gives the move that would bring the content back within its limits, so a
    /// length near zero means nothing is left to correct. The tolerance absorbs float error.
    /// </summary>
    private bool Inside => _sv.ConstrainOffset().Length() < 0.01f;

    /// <summary>
    /// Motion has two sources, momentum and the spring, and both must have ended. The pattern also
    /// holds when there is no spring component at all.
    /// </summary>
    private bool AtRest => _sv.Velocity == Vector3.Zero && _sv.SceneObject.GetComponent<UISpringPanel>() is not { Enabled: true };

    /// <summary>
    /// Presses at the centre, moves in equal parts with a frame after each, then lets go. Positive
    /// worldDy pushes the content up; it is subtracted because screen Y grows downwards. Fewer
    /// steps for the same distance make a faster flick.
    /// </summary>
    private void Drag(float worldDy, int steps)
    {
        var p = UIFixture.Screen(0, 0);
        _ui.Events.InjectPointerDown(p);
        _ui.Step();
        for (int i = 1; i <= steps; i++)
        {
            _ui.Events.InjectPointerMove(p - new Vector2(0, worldDy * i / steps));
            _ui.Step();
        }
        _ui.Events.InjectPointerUp(p - new Vector2(0, worldDy));
        _ui.Step();
    }

    [Fact]
    public void ContentGlidesOnAfterAFlickThenComesToRest()
    {
        // 120 units in 4 frames is 30 a frame, quick enough to leave speed behind at release.
        Drag(120, 4);
        float atRelease = _sv.Transform.LocalPosition.Y;
        Assert.True(_sv.Velocity.Y > 0, "a flick leaves the content moving");
        _ui.Step(10);
        Assert.True(_sv.Transform.LocalPosition.Y > atRelease + 10, "momentum carries the content on");
        Assert.True(_ui.Harness.StepUntil(() => AtRest, 600));
        Assert.True(Inside);
    }

    [Fact]
    public void ContentPulledPastTheTopSpringsBackInside()
    {
        // The list is already at its start, so pulling down by 100 goes wholly past the end and
        // moves the content by about 50.
        Drag(-100, 10);
        // Past the end the content follows at half the speed.
        Assert.InRange(_sv.Transform.LocalPosition.Y, -60f, -40f);
        Assert.True(_ui.Harness.StepUntil(() => AtRest, 600));
        Assert.True(Inside);
        Assert.Equal(0f, _sv.Transform.LocalPosition.Y, 2);
        Assert.Equal(0f, _sv.Panel.ClipOffset.Y, 2);
    }

    [Fact]
    public void FlickPastTheBottomEndsWithTheLastRowAtTheBottomEdge()
    {
        // The list can travel 400 units, so 900 in three frames overshoots the end by far and has
        // to come back.
        Drag(900, 3);
        Assert.True(_ui.Harness.StepUntil(() => AtRest, 900));
        Assert.True(Inside);
        // The content's bottom (-500) sits on the window's bottom (-100).
        Assert.Equal(400f, _sv.Transform.LocalPosition.Y, 1);
    }

    [Fact]
    public void RestrictingInstantlyPutsTheContentInsideAtOnce()
    {
        // Moving down by 80 puts the content's top at 20 instead of 100, so 80 up is needed.
        // MoveRelative does not apply the limit itself.
        _sv.MoveRelative(new Vector3(0, -80, 0));
        Assert.Equal(new Vector3(0, 80, 0), _sv.ConstrainOffset());
        // True asks for the instant correction, without a spring. The result tells whether
        // anything had to be corrected, so the second call gives false.
        Assert.True(_sv.RestrictWithinBounds(true));
        Assert.True(Inside);
        Assert.False(_sv.RestrictWithinBounds(true));
    }

    [Fact]
    public void WithoutRestrictionTheContentStaysWhereItWasLeft()
    {
        _sv.RestrictWithinPanel = false;
        Drag(-100, 10);
        _ui.Step(120);
        // The content follows the full 100 here, with no slowing past the end, and 120 frames
        // would be ample for a spring to show itself.
        Assert.True(_sv.Transform.LocalPosition.Y < -90f);
    }

    [Fact]
    public void ResetPositionPutsTheContentBackAtItsStart()
    {
        // The flick leaves momentum, so the reset has to clear the speed as well as the position;
        // otherwise the 30 frames further down would carry the content off again.
        Drag(150, 5);
        _ui.Step(3);
        _sv.ResetPosition();
        Assert.Equal(Vector3.Zero, _sv.Velocity);
        Assert.Equal(0f, _sv.Transform.LocalPosition.Y, 3);
        _ui.Step(30);
        Assert.Equal(0f, _sv.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void AVerticalViewNeverMovesSideways()
    {
        var p = UIFixture.Screen(0, 0);
        _ui.Events.InjectPointerDown(p);
        // A sideways part of 60 goes in with 40 upwards, and just the upward part may reach the
        // content.
        _ui.Events.InjectPointerMove(p + new Vector2(60, -40));
        _ui.Step();
        Assert.Equal(0f, _sv.Transform.LocalPosition.X);
        Assert.Equal(40f, _sv.Transform.LocalPosition.Y, 3);
        Assert.False(_sv.CanMoveHorizontally);
        Assert.True(_sv.CanMoveVertically);
    }

    [Fact]
    public void ResetWhileHiddenPutsTheContentAtItsStartForWhenItIsShown()
    {
        _sv.MoveRelative(new Vector3(0, 200, 0));
        _sv.SceneObject.SetActive(false);
        // The reset is checked before the object is active again and without a frame, so it must
        // not depend on an update.
        _sv.ResetPosition();
        Assert.Equal(0f, _sv.Transform.LocalPosition.Y, 3);
        Assert.Equal(0f, _sv.Transform.LocalPosition.X, 3);
        _sv.SceneObject.SetActive(true);
        _ui.Step();
        Assert.True(Inside);
    }

    [Fact]
    public void AHorizontalViewMovesSidewaysOnlyAndContentThatFitsCanBeKeptStill()
    {
        // Six cells 90 wide at a spacing of 100 reach from -145 to 445, more than the 300 wide
        // window holds. The single 90 wide cell of the other view fits, which is the case
        // DisableDragIfFits covers.
        var row = _ui.ScrollView("row", 0, 250, 300, 100, UIScrollMovement.Horizontal);
        for (int i = 0; i < 6; i++)
        {
            _ui.Sprite(row.SceneObject, "cell" + i, 90, 90, -100 + 100 * i, 0, collider: true);
        }
        var small = _ui.ScrollView("small", 0, -300, 300, 100, UIScrollMovement.Horizontal);
        small.DisableDragIfFits = true;
        _ui.Sprite(small.SceneObject, "only", 90, 90, 0, 0, collider: true);
        _ui.Step();

        var moved = new List<Vector3>();
        foreach (var y in new[] { 250f, -300f })
        {
            var p = UIFixture.Screen(0, y);
            _ui.Events.InjectPointerDown(p);
            _ui.Events.InjectPointerMove(p + new Vector2(-60, 30));
            _ui.Step();
            // The position is taken while the pointer is still down, before momentum or a spring
            // could change it.
            moved.Add(y > 0 ? row.Transform.LocalPosition : small.Transform.LocalPosition);
            _ui.Events.InjectPointerUp(p + new Vector2(-60, 30));
            _ui.Step();
        }
        Assert.Equal(new Vector3(-60, 250, 0), moved[0]);
        Assert.False(small.CanMoveHorizontally);
        Assert.Equal(new Vector3(0, -300, 0), moved[1]);
    }

    [Fact]
    public void AViewSwitchedOffDuringADragHoldsStillForTheRestOfItAndForTheWheel()
    {
        // Its owner takes the press over (a piece carried out of a list): the content stays where the drag left it.
        var p = UIFixture.Screen(0, 0);
        _ui.Events.InjectPointerDown(p);
        _ui.Events.InjectPointerMove(p - new Vector2(0, 30));
        _ui.Step();
        Assert.Equal(30f, _sv.Transform.LocalPosition.Y, 3);
        _sv.Enabled = false;
        // The pointer travels 60 further while the view is off, and neither that nor the wheel
        // turn may move the content.
        _ui.Events.InjectPointerMove(p - new Vector2(0, 90));
        _ui.Step();
        _ui.Events.InjectScroll(-3);
        _ui.Step();
        Assert.Equal(30f, _sv.Transform.LocalPosition.Y, 3);

        // Switched on again, it follows the pointer as before.
        _sv.Enabled = true;
        _ui.Events.InjectPointerMove(p - new Vector2(0, 110));
        _ui.Step();
        // Movement made while the view was off is not caught up: from 90 to 110 adds 20 to the 30
        // it had.
        Assert.Equal(50f, _sv.Transform.LocalPosition.Y, 3);
        _ui.Events.InjectPointerUp(p - new Vector2(0, 110));
        _ui.Step();
    }
}
