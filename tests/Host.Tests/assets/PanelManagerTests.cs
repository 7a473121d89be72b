/*
 * Tests how PanelManager turns a bundle's template into a panel and hands it to a callback. Each
 * test asks for a panel, steps engine frames, and looks at _calls, the scene and the bundle's
 * reference count. The timing is part of what is tested: once the template is loaded, the panel is
 * built at the end of one frame and the callback comes at the end of the next.
 */
using Quillmarsh.Engine.Scene;
using Quillmarsh.Host.assets;
using Quillmarsh.Host.Tests.shell;

namespace Quillmarsh.Host.Tests.assets;

public class PanelManagerTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    /// <summary>
    /// Must stay below _hostContext: initialisers run in textual order, and the fixture sets host
    /// values that have to land in this test's own context.
    /// </summary>
    private readonly ManagerFixture _f = new();
    private readonly List<(string Ctrl, SceneObject Panel)> _calls = [];

    /// <summary>
    /// The fixture leaves the resource manager uninitialised, and without this call panel loads
    /// would find nothing.
    /// </summary>
    public PanelManagerTests() => _f.Resources.initialize();

    public void Dispose() => _f.Dispose();

    private void Callback(string ctrl, SceneObject panel) => _calls.Add((ctrl, panel));

    [Fact]
    public void APanelIsNamedPreparedAndHandedOverAfterTwoEndOfFrameWaits()
    {
        _f.Panels.CreatePanel("Login", false, false, false, Callback);
        // Loaded at once, but nothing is built before the end of the first frame.
        Assert.Equal(1, _f.Record("login")!.ReferenceCount);
        Assert.Null(_f.H.Engine.FindObject("LoginPanel"));
        // The first frame builds the panel, the second calls back, and the object handed over must
        // be the one already found in the scene.
        _f.H.Step();
        var panel = _f.H.Engine.FindObject("LoginPanel");
        Assert.NotNull(panel);
        Assert.Empty(_calls);
        _f.H.Step();
        var (ctrl, handed) = Assert.Single(_calls);
        Assert.Equal("LoginCtrl", ctrl);
        Assert.Same(panel, handed);
        Assert.Null(panel.Transform.Parent);
        // The template says layer UI and position 5, 6, 0, so these values show that the manager
        // reset them.
        Assert.Equal("Default", panel.LayerName);
        Assert.Equal(System.Numerics.Vector3.Zero, panel.Transform.LocalPosition);
        Assert.NotNull(panel.Transform.Find("Title"));
        // Further frames show that the callback is not repeated.
        _f.H.Step(3);
        Assert.Single(_calls);
    }

    [Theory]
    [InlineData(true, true, false, true, false)]
    [InlineData(false, true, false, false, true)]
    public void ModifyFitSetsTheRootsFlagsOrLeavesThem(bool modifyFit, bool fitWidth, bool fitHeight, bool expectWidth, bool expectHeight)
    {
        // The template in ui/login starts with width off and height on. The first row asks for the
        // opposite and gets it; the second passes the same wishes with modifyFit off, so the
        // template's own values stay.
        _f.Panels.CreatePanel("ui/login", "Login", modifyFit, fitWidth, fitHeight, Callback);
        _f.H.Step(2);
        var root = Assert.Single(_calls).Panel.GetComponent<TemplateRoot>()!;
        Assert.Equal((expectWidth, expectHeight), (root.FitWidth, root.FitHeight));
        // The template's dependency came with it.
        Assert.Equal(1, _f.Record("ui/common")!.ReferenceCount);
    }

    [Fact]
    public void CreatingTheSamePanelTwiceGivesTwoInstancesAndTwoCounts()
    {
        _f.Panels.CreatePanel("Login", false, false, false, Callback);
        // One call of each form, so both must add to the same bundle record. Their callbacks may
        // take a different number of frames, hence the wait for two calls.
        _f.Panels.CreatePanelAsync("Login", false, false, false, Callback);
        _f.StepUntil(() => _calls.Count == 2);
        Assert.NotSame(_calls[0].Panel, _calls[1].Panel);
        Assert.All(_calls, c => Assert.Equal("LoginPanel", c.Panel.Name));
        Assert.Equal(2, _f.Record("login")!.ReferenceCount);
    }

    [Fact]
    public void TheAsyncFormWaitsForTheRequestThenTheTwoFrameEnds()
    {
        _f.Panels.CreatePanelAsync("Login", false, false, false, Callback);
        // How many frames the load takes is not fixed, so the test waits for the object to appear
        // and counts exactly one frame from there to the callback.
        _f.StepUntil(() => _f.H.Engine.FindObject("LoginPanel") is not null);
        Assert.Empty(_calls);
        _f.H.Step();
        Assert.Equal("LoginCtrl", Assert.Single(_calls).Ctrl);
    }

    /// <summary>
    /// The first row names a bundle with no file; the second names one that exists but holds only a
    /// text, so the template is what is missing.
    /// </summary>
    [Theory]
    [InlineData("Nothing", "Nothing", "NothingPanel")]
    [InlineData("ui/common", "Login", "LoginPanel")]
    public void AMissingBundleOrTemplateLogsAndNeverCallsBack(string bundle, string panel, string asset)
    {
        _f.Panels.CreatePanel(bundle, panel, false, false, false, Callback);
        _f.Panels.CreatePanelAsync(bundle, panel, false, false, false, Callback);
        _f.H.Step(4);
        Assert.Empty(_calls);
        // Two messages, one from the direct form and one from the async form.
        Assert.Equal(2, _f.Log.Count(l => l == PanelManager.FAILED_TO_LOAD + asset));
    }

    [Fact]
    public void APanelWithoutAUIRootIsBuiltToo()
    {
        // All fit options are on although the panel has no root to apply them to; it must still be
        // built and handed over.
        _f.Panels.CreatePanel("plain", "Login", true, true, true, Callback);
        _f.H.Step(2);
        Assert.Null(Assert.Single(_calls).Panel.GetComponent<Quillmarsh.UI.UIRoot>());
    }
}
