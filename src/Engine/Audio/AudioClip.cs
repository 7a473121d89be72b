using System.Buffers.Binary;
using System.Text;

namespace Quillmarsh.Engine.Audio;

/// <summary>
/// A sound in memory (WAV or OGG bytes), with its length read from the file's headers so that
/// playback timing works even where no sound can be heard.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private AudioClip(string name, byte[] data, AudioFormat format, int channels, int sampleRate, double length)
        : base(name)
    {
        Data = data;
        Format = format;
        Channels = channels;
        SampleRate = sampleRate;
        Length = length;
    }

    /// <summary>The file's bytes.</summary>
    public byte[] Data { get; private set; }

    /// <summary>WAV or OGG.</summary>
    public AudioFormat Format { get; }

    /// <summary>The number of channels.</summary>
    public int Channels { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>The length in seconds.</summary>
    public double Length { get; }

    /// <summary>What the backend holds for the clip (its decoded sound).</summary>
    public object? BackendData { get; set; }

    /// <summary>Reads a WAV or OGG file's bytes; null when they are neither or are damaged.</summary>
    public static AudioClip? FromBytes(string name, byte[] data)
    {
        try
        {
            if (data.Length >= 12 && Encoding.ASCII.GetString(data, 0, 4) == "RIFF" && Encoding.ASCII.GetString(data, 8, 4) == "WAVE")
            {
                return ReadWav(name, data);
            }
            if (data.Length >= 58 && Encoding.ASCII.GetString(data, 0, 4) == "OggS")
            {
                return ReadOgg(name, data);
            }
        }
        catch (ArgumentOutOfRangeException)
        {
        }
        return null;
    }

    private static AudioClip? ReadWav(string name, byte[] data)
    {
        int pos = 12, channels = 0, rate = 0, bits = 0;
        long dataBytes = -1;
        while (pos + 8 <= data.Length)
        {
            string id = Encoding.ASCII.GetString(data, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + 4));
            if (size < 0)
            {
                return null;
            }
            if (id == "fmt " && size >= 16)
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + 12));
                bits = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(pos + 22));
            }
            else if (id == "data")
            {
                // A writer that streamed the file may leave the size too large: trust the bytes there are.
                dataBytes = Math.Min(size, data.Length - pos - 8);
                break;
            }
            pos += 8 + size + (size & 1);
        }
        if (channels <= 0 || rate <= 0 || bits <= 0 || dataBytes < 0)
        {
            return null;
        }
        double length = dataBytes / (double)(rate * channels * (bits / 8));
        return new AudioClip(name, data, AudioFormat.Wav, channels, rate, length);
    }

    private static AudioClip? ReadOgg(string name, byte[] data)
    {
        // The first page holds the identification header: packet type 1, "vorbis", version,
        // channels, sample rate. The last page's granule position is the number of samples.
        int segments = data[26];
        int packet = 27 + segments;
        if (packet + 16 > data.Length || data[packet] != 1 || Encoding.ASCII.GetString(data, packet + 1, 6) != "vorbis")
        {
            return null;
        }
        int channels = data[packet + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(packet + 12));
        long samples = 0;
        for (int i = data.Length - 14; i >= 0; i--)
        {
            if (data[i] == 'O' && data[i + 1] == 'g' && data[i + 2] == 'g' && data[i + 3] == 'S')
            {
                samples = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(i + 6));
                break;
            }
        }
        if (channels <= 0 || rate <= 0 || samples < 0)
        {
            return null;
        }
        return new AudioClip(name, data, AudioFormat.Ogg, channels, rate, samples / (double)rate);
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        AudioDevice.Current?.Release(this);
        BackendData = null;
        Data = [];
    }
}
