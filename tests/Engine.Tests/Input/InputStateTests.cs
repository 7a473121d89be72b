/*
 * Feeds raw key, button, pointer and wheel reports into an engine's input state and reads back
 * what a frame sees. Reports made between steps are gathered and become visible with the next
 * step, so each test reports first, steps, then asserts. The nested component reads the static
 * input class during its update, which shows that the state is already refreshed when components
 * run.
 */
using System.Numerics;
using Quillmarsh.Engine.Input;
using Quillmarsh.Engine.Testing;

namespace Quillmarsh.Engine.Tests.Input;

public sealed class InputStateTests
{
    [Fact]
    public void AKeyGoesDownForExactlyOneFrame()
    {
        using var h = new EngineHarness();
        var input = InputState.Of(h.Engine);
        input.ReportKey(KeyCode.J, true);
        h.Step();
        Assert.True(input.GetKeyDown(KeyCode.J));
        Assert.True(input.GetKey(KeyCode.J));
        // No new report arrives before this step: the down edge ends while the held state stays.
        h.Step();
        Assert.False(input.GetKeyDown(KeyCode.J));
        Assert.True(input.GetKey(KeyCode.J));
        input.ReportKey(KeyCode.J, false);
        h.Step();
        Assert.True(input.GetKeyUp(KeyCode.J));
        Assert.False(input.GetKey(KeyCode.J));
        h.Step();
        Assert.False(input.GetKeyUp(KeyCode.J));
    }

    [Fact]
    public void APressAndReleaseBetweenFramesStillCounts()
    {
        using var h = new EngineHarness();
        var input = InputState.Of(h.Engine);
        input.ReportButton(MouseButton.Left, true);
        // Both edges fall before one step, so down and up are each reported for that frame
        // although the button ends up not held.
        input.ReportButton(MouseButton.Left, false);
        h.Step();
        Assert.True(input.GetButtonDown(MouseButton.Left));
        Assert.True(input.GetButtonUp(MouseButton.Left));
        Assert.False(input.GetButton(MouseButton.Left));
    }

    [Fact]
    public void ComponentsSeeThisFramesPointerAndWheel()
    {
        using var h = new EngineHarness();
        var input = InputState.Of(h.Engine);
        var seen = h.Create("reader").AddComponent<Reader>();
        input.ReportPointer(new Vector2(10, 20));
        input.ReportWheel(1);
        input.ReportWheel(0.5f);
        input.ReportKey(KeyCode.Space, true);
        h.Step();
        Assert.Equal((new Vector2(10, 20), 1.5f, true), seen.Last);
        input.ReportPointer(new Vector2(15, 20));
        h.Step();
        // The wheel sum of 1 + 0.5 lasted one frame and is back to 0, and Space is held but no
        // longer newly down.
        Assert.Equal((new Vector2(15, 20), 0f, false), seen.Last);
        Assert.Equal(new Vector2(5, 0), input.PointerDelta);
    }

    private sealed class Reader : Quillmarsh.Engine.Scene.Component
    {
        public (Vector2, float, bool) Last { get; private set; }

        /// <summary>
        /// Names are written in full because a bare Input here would mean the enclosing test
        /// namespace.
        /// </summary>
        protected override void OnUpdate() => Last = (Quillmarsh.Engine.Input.Input.MousePosition, Quillmarsh.Engine.Input.Input.MouseWheel, Quillmarsh.Engine.Input.Input.GetKeyDown(KeyCode.Space));
    }
}
