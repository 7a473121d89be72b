/*
 * Checks what Global.MakeScrollViewFocusOn leaves behind on a scroll view: a UISpringPanel that is
 * to carry the panel to the place where the item is centred. The theory runs once for each
 * movement axis, in its own engine harness.
 */
using System.Numerics;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Host.net;
using Quillmarsh.Host.Tests.shell;
using Quillmarsh.UI.Panels;

namespace Quillmarsh.Host.Tests.net;

public sealed class GlobalScrollTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly EngineHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    [Theory]
    [InlineData(UIScrollMovement.Horizontal, -200f, 0f)]
    [InlineData(UIScrollMovement.Vertical, 0f, -50f)]
    public void FocusSpringsThePanelByTheTargetsOffsetFromTheCentre(UIScrollMovement movement, float x, float y)
    {
        var viewObject = _harness.Create("scroll");
        viewObject.Transform.LocalPosition = new Vector3(10, 20, 0);
        var panel = viewObject.AddComponent<UIPanel>();
        panel.Clipping = UIClipping.Clip;
        panel.BaseClipRegion = new Vector4(0, 0, 300, 200);
        var view = viewObject.AddComponent<UIScrollView>();
        view.Movement = movement;
        var target = _harness.Create("item");
        target.Transform.SetParent(viewObject.Transform, false);
        target.Transform.LocalPosition = new Vector3(200, 50, 0);

        Global.MakeScrollViewFocusOn(view, target.Transform, 8f);

        var spring = viewObject.GetComponent<UISpringPanel>()!;
        // The clip region is centred on (0, 0), so the item at (200, 50) is off by those amounts.
        // Only the axis of the movement is corrected: from (10, 20) a horizontal view goes to
        // (-190, 20) and a vertical one to (10, -30).
        Assert.Equal(new Vector3(10 + x, 20 + y, 0), spring.Target);
        Assert.Equal(8f, spring.Strength);
        Assert.NotNull(spring.OnFinished);
    }
}
