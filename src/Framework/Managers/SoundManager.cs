using Quillmarsh.Engine;
using Quillmarsh.Engine.Audio;
using Quillmarsh.Formats;
using Quillmarsh.Framework.Core;

namespace Quillmarsh.Framework.Managers;

/// <summary>Plays the background music and the sound effects, and keeps the player's two sound switches in the stored settings.</summary>
public sealed class SoundManager : Base
{
    /// <summary>Stored-settings key of the background-music switch.</summary>
    public const string BackSoundKey = "BackSound";

    /// <summary>Stored-settings key of the sound-effect switch.</summary>
    public const string SoundEffectKey = "SoundEffect";

    private readonly Dictionary<string, AudioClip> _loaded = new(StringComparer.Ordinal);
    private AudioSource? _music;
    private AudioSource? _effects;

    /// <summary>The clip of the background music playing now, or null.</summary>
    public AudioClip? CurrentBacksound => EngineObject.IsAlive(_music) && _music.IsPlaying ? _music.Clip : null;

    /// <summary>Loads a sound file (WAV or OGG) once and keeps it; a relative path is taken from the data folder. Null when there is no such file or it is not a sound.</summary>
    /// <remarks>A relative path that would leave the data folder finds nothing; an absolute one is read as it is.</remarks>
    public AudioClip? LoadAudioClip(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.IsPathRooted(path) ? path : SafePath.Resolve(Engine.Paths.PersistentDataPath, path);
        if (full is null)
        {
            return null;
        }
        if (_loaded.TryGetValue(full, out var known) && EngineObject.IsAlive(known))
        {
            return known;
        }

        if (!File.Exists(full))
        {
            return null;
        }

        var clip = AudioClip.FromBytes(Path.GetFileNameWithoutExtension(full), File.ReadAllBytes(full));
        if (clip != null)
        {
            _loaded[full] = clip;
        }

        return clip;
    }

    /// <summary>Whether background music may play; on until the player turns it off.</summary>
    public bool CanPlayBackSound() => Engine.Settings.GetInt(BackSoundKey, 1) == 1;

    /// <summary>Turns background music on or off, saved at once; turning it off stops the music.</summary>
    public void SetBackSound(bool canPlay)
    {
        Engine.Settings.SetInt(BackSoundKey, canPlay ? 1 : 0);
        if (!canPlay)
        {
            StopBacksound();
        }
    }

    /// <summary>Whether sound effects may play; on until the player turns them off.</summary>
    public bool CanPlaySoundEffect() => Engine.Settings.GetInt(SoundEffectKey, 1) == 1;

    /// <summary>Turns sound effects on or off, saved at once.</summary>
    public void SetSoundEffect(bool canPlay) => Engine.Settings.SetInt(SoundEffectKey, canPlay ? 1 : 0);

    /// <summary>Starts a clip as looping background music, or stops the music when <paramref name="canPlay"/> is false or the player turned music off.</summary>
    /// <remarks>The clip already playing goes on undisturbed.</remarks>
    public void PlayBacksound(AudioClip? clip, bool canPlay)
    {
        if (!canPlay || !CanPlayBackSound() || !EngineObject.IsAlive(clip))
        {
            StopBacksound();
            return;
        }

        var music = _music ??= SceneObject.AddComponent<AudioSource>();
        if (music.IsPlaying && ReferenceEquals(music.Clip, clip))
        {
            return;
        }

        music.Clip = clip;
        music.Loop = true;
        music.Play();
    }

    /// <summary>Stops the background music.</summary>
    public void StopBacksound()
    {
        if (EngineObject.IsAlive(_music))
        {
            _music.Stop();
            _music.Clip = null;
        }
    }

    /// <summary>Plays a clip once as a sound effect unless the player turned effects off.</summary>
    public void Play(AudioClip? clip, float volume = 1f)
    {
        if (!CanPlaySoundEffect() || !EngineObject.IsAlive(clip))
        {
            return;
        }

        var effects = _effects ??= SceneObject.AddComponent<AudioSource>();
        effects.PlayOneShot(clip, volume);
    }
}
