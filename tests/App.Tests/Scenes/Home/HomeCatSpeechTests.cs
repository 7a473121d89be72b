/*
 * Runs the sample game headless with a one-sofa cabin and clicks the cat through simulated pointer
 * input. The saved layout and the open flag are in place before the first frames run, so the cabin
 * restores itself without any menu clicks. A software device is then attached so that frames are
 * drawn and the widgets get sizes to measure. The box is checked for absence, fit, position and
 * disappearance, in that order.
 */
using System.Numerics;
using Quillmarsh.Engine.Input;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Host.home;
using Quillmarsh.Host.ui;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.App.Tests.Scenes.Home;

/// <summary>The cabin's cat talks when clicked, in a speech box fitted to its words, and falls quiet again.</summary>
[Collection(HostStateCollection.Name)]
public sealed class HomeCatSpeechTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("qm-homecat-").FullName;

    /// <summary>
    /// The rig is a using local of the test, so it is disposed before this deletes the folder
    /// holding its data.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void AClickOnTheCatOpensASpeechBoxThatFitsItsLineAndItClosesAgain()
    {
        var content = ProductContent.Ensure(ProductContent.FindSource()!, TestBuild.Folder);
        string data = Path.Combine(_root, "data");
        Assert.Equal("", new HomeLayoutStore(Path.Combine(data, "persistent", "player", "home", "layout.txt")).Save("sofa,2,3,1,0\n"));
        using var rig = new SampleGameRig(content, data);
        rig.Harness.Engine.Settings.SetString("Quillmarsh.Home.Open", "1");
        Assert.True(rig.RunUntilLogged("Home: restored 1 items"), rig.Describe());
        // Panels lay themselves out when a frame is drawn.
        var world = RenderWorld.Of(rig.Harness.Engine);
        world.Device = new Quillmarsh.Engine.Rendering.Headless.SoftwareRenderDevice { DrawsScreen = false };
        rig.Harness.Backend.Drawing += world.DrawFrame;
        rig.Harness.Step(5);
        var speech = rig.Harness.Engine.FindObject("CatSpeech");
        // No box exists before the click, so the one found later comes from it.
        Assert.Null(speech);

        var cat = rig.Harness.Engine.FindObject("cat")!;
        var camera = rig.Harness.Engine.FindObject("Home Camera")!.GetComponent<Camera>()!;
        // Aims 0.3 units above the cat's origin, converted to the screen pixels that the pointer
        // reports use.
        var at = camera.WorldToScreenPoint(cat.Transform.Position + new Vector3(0, 0.3f, 0));
        var input = InputState.Of(rig.Harness.Engine);
        input.ReportPointer(new Vector2(at.X, at.Y));
        rig.Harness.Step(2);
        // Press and release are reported with frames stepped between them, so the game sees both
        // states.
        input.ReportButton(MouseButton.Left, true);
        rig.Harness.Step(2);
        input.ReportButton(MouseButton.Left, false);
        rig.Harness.Step(2);

        speech = rig.Harness.Engine.FindObject("CatSpeech");
        Assert.NotNull(speech);
        var box = speech.GetComponent<ScalableDialogItem>()!;
        var label = box.Text!;
        Assert.False(string.IsNullOrEmpty(label.Text));
        // The bubble is the words and the margin (36 × 28), at least 96 wide; the tail under it.
        Assert.Equal(Math.Max(label.Width + 36, 96), box.BG!.Width);
        Assert.Equal(label.Height + 28, box.BG.Height);
        Assert.True(label.Width <= 240, $"the words are {label.Width} wide, past the box's 240");
        // A label 20 high gives a bubble 48 high and a tail at -24 - 8 = -32.
        Assert.Equal(-(box.BG.Height / 2) - 8, (int)box.DownArrow!.Transform.LocalPosition.Y);
        // Over the cat's head on the screen.
        var ui = rig.Harness.Engine.FindObject("Home UI Camera")!.GetComponent<Camera>()!.WorldToScreenPoint(speech.Transform.Position);
        Assert.InRange(ui.X - at.X, -2, 2);
        // Screen Y grows upwards here, so the larger value is the higher one.
        Assert.True(ui.Y > at.Y, $"the bubble is at {ui.Y}, under the cat at {at.Y}");

        // A few seconds later the cat is quiet again.
        rig.Harness.Step(330);
        Assert.Null(rig.Harness.Engine.FindObject("CatSpeech"));
    }
}
