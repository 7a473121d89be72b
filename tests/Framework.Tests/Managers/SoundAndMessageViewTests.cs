/*
 * Checks the sound switches and playback of SoundManager, and the texts MessageView keeps from
 * facade messages. The switches live in the engine settings and decide whether music or effects
 * may play; the playback tests feed in a silent clip built in memory. The message test goes
 * through the static facade, so the facade is reset around each test and the class runs in the
 * non-parallel collection.
 */
using Quillmarsh.Engine.Audio;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Framework.Core;
using Quillmarsh.Framework.Managers;

namespace Quillmarsh.Framework.Tests.Managers;

[Collection(FrameworkStateCollection.Name)]
public sealed class SoundAndMessageViewTests : IDisposable
{
    private readonly EngineHarness _harness = new();

    public SoundAndMessageViewTests() => TestFacade.Reset();

    public void Dispose()
    {
        TestFacade.Reset();
        _harness.Dispose();
    }

    [Fact]
    public void SoundSwitchesAreStoredSettings()
    {
        var sound = _harness.Create("GameManager").AddComponent<SoundManager>();
        Assert.True(sound.CanPlayBackSound());
        Assert.True(sound.CanPlaySoundEffect());
        sound.SetBackSound(false);
        Assert.False(sound.CanPlayBackSound());
        Assert.True(sound.CanPlaySoundEffect());
        // The fallback passed here is 1, so a result of 0 can only come from a stored value.
        Assert.Equal(0, _harness.Engine.Settings.GetInt(SoundManager.BackSoundKey, 1));
    }

    /// <summary>A one-second silent mono 16-bit WAV clip.</summary>
    private static AudioClip Clip(string name)
    {
        const int rate = 8000;
        // 8000 samples of two bytes each make 16,000 bytes, one second of zeros, which is silence
        // in signed 16-bit audio.
        var data = new byte[rate * 2];
        using var ms = new MemoryStream();
        // Disposing the writer before ToArray flushes it, and leaveOpen keeps the stream from
        // being closed along with it.
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            // The RIFF size leaves out its own eight bytes: 4 for "WAVE", 24 for the format chunk
            // and 8 for the data header make 36, plus the samples. BinaryWriter writes low byte
            // first, as RIFF requires.
            w.Write(36 + data.Length);
            // The trailing space belongs to the four-byte chunk id; without it the fields that
            // follow would be misplaced.
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(rate);
            // Bytes per second: rate times one channel times two bytes per sample. It must agree
            // with the block size of 2 and the 16 bits below.
            w.Write(rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(data.Length);
            w.Write(data);
        }

        return AudioClip.FromBytes(name, ms.ToArray()) ?? throw new InvalidOperationException("the test clip did not decode");
    }

    [Fact]
    public void BackgroundMusicFollowsTheSwitch()
    {
        var sound = _harness.Create("GameManager").AddComponent<SoundManager>();
        var theme = Clip("theme");
        sound.PlayBacksound(theme, true);
        _harness.Step();
        Assert.Same(theme, sound.CurrentBacksound);

        // The same clip again goes on; canPlay false stops it.
        sound.PlayBacksound(theme, true);
        Assert.Same(theme, sound.CurrentBacksound);
        sound.PlayBacksound(theme, false);
        Assert.Null(sound.CurrentBacksound);

        sound.PlayBacksound(theme, true);
        // Turning the switch off stops the music already playing, not just later requests.
        sound.SetBackSound(false);
        Assert.Null(sound.CurrentBacksound);
        // canPlay cannot override the switch: with music off, true still starts nothing.
        sound.PlayBacksound(theme, true);
        Assert.Null(sound.CurrentBacksound);
    }

    [Fact]
    public void EffectsPlayOnlyWhileTheSwitchIsOn()
    {
        var host = _harness.Create("GameManager");
        var sound = host.AddComponent<SoundManager>();
        sound.SetSoundEffect(false);
        sound.Play(Clip("click"));
        // While effects are off, not even an audio source is added to the host.
        Assert.Empty(host.GetComponents<AudioSource>());

        sound.SetSoundEffect(true);
        sound.Play(Clip("click"));
        var source = Assert.Single(host.GetComponents<AudioSource>());
        Assert.True(source.IsPlaying);
        Assert.False(source.Loop);
    }

    [Fact]
    public void MessageViewKeepsTheLastUpdateTexts()
    {
        var facade = TestFacade.Instance;
        // Adding the component is enough for it to receive the update messages; the test registers
        // nothing itself.
        var view = _harness.Create("GlobalGenerator").AddComponent<MessageView>();
        facade.SendMessageCommand(FrameworkNames.UpdateProgress, "40%");
        facade.SendMessageCommand(FrameworkNames.UpdateProgress, "80%");
        facade.SendMessageCommand(FrameworkNames.UpdateMessage, "checking");
        Assert.Equal("80%", view.LastText(FrameworkNames.UpdateProgress));
        Assert.Equal("checking", view.LastText(FrameworkNames.UpdateMessage));
        // A name that was never sent gives null, whereas a repeated one keeps only its latest
        // text.
        Assert.Null(view.LastText(FrameworkNames.UpdateDownload));
    }
}
