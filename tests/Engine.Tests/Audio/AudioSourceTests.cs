/*
 * Checks that a clip's format, channels, rate and length are read from its file headers, and that
 * an AudioSource keeps time without real sound. Wav and Ogg build byte arrays by hand for
 * AudioClip.FromBytes. The playback test moves the harness's clock forward and steps the engine
 * before it looks at IsPlaying, so no real time has to pass.
 */
using System.Buffers.Binary;
using System.Text;
using Quillmarsh.Engine.Audio;
using Quillmarsh.Engine.Testing;

namespace Quillmarsh.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    // A mono 16-bit WAV of the given length at 8 kHz.
    private static byte[] Wav(double seconds)
    {
        int samples = (int)(8000 * seconds);
        var data = new byte[44 + samples * 2];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(data, 0);
        // Counts what follows the first eight bytes: half a second is 4000 samples, 8044 bytes in
        // all, so 8036 here.
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), data.Length - 8);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(data, 8);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(28), 16000);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(data, 36);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(40), samples * 2);
        return data;
    }

    // An Ogg stream reduced to what the length needs: the identification header and a last page.
    private static byte[] Ogg(int rate, long samples)
    {
        // A 27-byte page header, a table with one segment length, and the 30-byte packet, which
        // therefore starts at index 28.
        var first = new byte[27 + 1 + 30];
        Encoding.ASCII.GetBytes("OggS").CopyTo(first, 0);
        first[26] = 1;
        first[27] = 30;
        first[28] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(first, 29);
        first[28 + 11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(first.AsSpan(28 + 12), rate);
        var last = new byte[27];
        Encoding.ASCII.GetBytes("OggS").CopyTo(last, 0);
        // The sample position in the last page gives the length: 132,300 samples at 44,100 per
        // second are 3 seconds.
        BinaryPrimitives.WriteInt64LittleEndian(last.AsSpan(6), samples);
        return [.. first, .. last];
    }

    [Fact]
    public void ClipLengthsComeFromTheFileHeaders()
    {
        AudioClip wav = AudioClip.FromBytes("beep", Wav(0.5))!;
        Assert.Equal((AudioFormat.Wav, 1, 8000), (wav.Format, wav.Channels, wav.SampleRate));
        Assert.Equal(0.5, wav.Length, 3);
        AudioClip ogg = AudioClip.FromBytes("music", Ogg(44100, 44100 * 3))!;
        Assert.Equal((AudioFormat.Ogg, 2), (ogg.Format, ogg.Channels));
        Assert.Equal(3.0, ogg.Length, 3);
        // The markers are right but no usable chunk follows; such data, like an empty array, gives
        // null and no exception.
        Assert.Null(AudioClip.FromBytes("noise", Encoding.ASCII.GetBytes("RIFF....WAVEjunk")));
        Assert.Null(AudioClip.FromBytes("empty", []));
    }

    [Fact]
    public void WithoutSoundAClipStillPlaysForItsLengthAndLoopsKeepPlaying()
    {
        AudioDevice.Current = new SilentAudioDevice();
        using var h = new EngineHarness();
        var source = h.Create("speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.FromBytes("beep", Wav(0.5));
        h.Step();
        source.Play();
        Assert.True(source.IsPlaying);
        // 0.3 seconds is inside the half-second clip; the second advance brings it to 0.6, past
        // the end.
        h.Clock.Advance(0.3);
        h.Step();
        Assert.True(source.IsPlaying);
        h.Clock.Advance(0.3);
        h.Step();
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // Two seconds are four passes through the clip, so only looping can keep it playing.
        h.Clock.Advance(2);
        h.Step();
        Assert.True(source.IsPlaying);
        // Takes effect at once, without another step.
        source.Stop();
        Assert.False(source.IsPlaying);
    }
}
