namespace Quillmarsh.Engine.Audio;

/// <summary>The file format of an audio clip.</summary>
public enum AudioFormat
{
    /// <summary>RIFF WAVE (PCM).</summary>
    Wav,

    /// <summary>Ogg Vorbis.</summary>
    Ogg,
}
