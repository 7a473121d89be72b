/*
 * Drives the sample game's Settings panel in two runs that share one data folder, so the second
 * run starts from what the first one stored. Each run has its own SampleGameRig, and the first is
 * disposed before the second starts. Music and OpenSettings find the audio source and bring up the
 * panel for whichever rig they are given. The test compares the slider and toggle with the audio
 * source, so a control that moves without changing the sound fails.
 */
using Quillmarsh.Engine.Audio;
using Quillmarsh.UI.Controls;

namespace Quillmarsh.App.Tests;

/// <summary>The sample game's Settings driven as a player would: the sound switch, the volume slider, and what the next start remembers.</summary>
[Collection(HostStateCollection.Name)]
public sealed class SettingsSoundTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly string _root = Directory.CreateTempSubdirectory("qm-settings-").FullName;

    private static AudioSource Music(SampleGameRig rig) =>
        rig.Harness.Engine.FindObject("Music")?.GetComponent<AudioSource>() ?? throw new InvalidOperationException("no music source\n" + rig.Describe());

    /// <summary>
    /// The log line shows that the panel was opened; the twenty steps after it let its layout
    /// settle before the test reads scales and drags the slider.
    /// </summary>
    private static void OpenSettings(SampleGameRig rig)
    {
        rig.Click("Settings");
        Assert.True(rig.RunUntilLogged("SettingsCtrl: settings shown", 5), rig.Describe());
        rig.Harness.Step(20);
    }

    [Fact]
    public void SoundOffStopsTheMusicTheSliderSetsItsVolumeAndBothSurviveARestart()
    {
        var content = ProductContent.Ensure(ProductContent.FindSource()!, Path.Combine(_root, "build"));
        var data = Path.Combine(_root, "data");
        using (var rig = new SampleGameRig(content, data))
        {
            Assert.True(rig.RunUntilLogged("Game: main screen shown"), rig.Describe());
            var music = Music(rig);
            Assert.True(music.IsPlaying, "the music plays from the start");
            Assert.Equal(0.8f, music.Volume, 3);

            OpenSettings(rig);
            var panelScale = rig.Harness.Engine.FindObject("Box")!.Transform.LocalScale.X;
            Assert.Equal(1f, panelScale, 3);
            var slider = rig.Harness.Engine.FindObject("Volume")!.GetComponent<UISlider>()!;
            Assert.Equal(0.8f, slider.Value, 3);
            // The drag is 100 of the slider's own units, multiplied by its overall scale to match
            // the units DragBy takes. It lowers the value by half the range, from 0.8 to 0.3.
            slider.DragBy(new System.Numerics.Vector2(-100, 0) * rig.Harness.Engine.FindObject("Volume")!.Transform.LossyScale.X);
            Assert.Equal(0.3f, slider.Value, 2);
            Assert.Equal(0.3f, music.Volume, 2);

            rig.Click("Sound");
            Assert.False(music.IsPlaying, "sound off stops the music");
            Assert.False(rig.Harness.Engine.FindObject("Sound")!.GetComponent<UIToggle>()!.Value);

            rig.Click("Close");
            rig.Harness.Step(30);
            Assert.Null(rig.Harness.Engine.FindObject("Volume"));
            Assert.Empty(rig.Harness.MessagesAtLeast(Quillmarsh.Engine.LogLevel.Error));
        }

        // The same content and data folders are passed again; a new data folder would bring back
        // the defaults and fail the checks below.
        using (var rig = new SampleGameRig(content, data))
        {
            Assert.True(rig.RunUntilLogged("Game: main screen shown"), rig.Describe());
            var music = Music(rig);
            Assert.False(music.IsPlaying, "sound stays off after a restart");
            // The volume is kept apart from the switch: it is still 0.3 while the sound is off.
            Assert.Equal(0.3f, music.Volume, 2);

            OpenSettings(rig);
            Assert.False(rig.Harness.Engine.FindObject("Sound")!.GetComponent<UIToggle>()!.Value);
            Assert.Equal(0.3f, rig.Harness.Engine.FindObject("Volume")!.GetComponent<UISlider>()!.Value, 2);
            rig.Click("Sound");
            Assert.True(music.IsPlaying, "sound on starts the music again");
            Assert.Equal(0.3f, music.Volume, 2);
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
