using Quillmarsh.Framework.Core;

namespace Quillmarsh.Framework.Managers;

/// <summary>Keeps the player's two sound switches (background music, sound effects) in the stored settings.</summary>
/// <remarks>Playing clips goes through the engine's audio once it offers one; the switches are what the scripts read before they play.</remarks>
public sealed class SoundManager : Base
{
    /// <summary>Stored-settings key of the background-music switch.</summary>
    public const string BackSoundKey = "BackSound";

    /// <summary>Stored-settings key of the sound-effect switch.</summary>
    public const string SoundEffectKey = "SoundEffect";

    /// <summary>Whether background music may play; on until the player turns it off.</summary>
    public bool CanPlayBackSound() => Engine.Settings.GetInt(BackSoundKey, 1) == 1;

    /// <summary>Turns background music on or off, saved at once.</summary>
    public void SetBackSound(bool canPlay) => Engine.Settings.SetInt(BackSoundKey, canPlay ? 1 : 0);

    /// <summary>Whether sound effects may play; on until the player turns them off.</summary>
    public bool CanPlaySoundEffect() => Engine.Settings.GetInt(SoundEffectKey, 1) == 1;

    /// <summary>Turns sound effects on or off, saved at once.</summary>
    public void SetSoundEffect(bool canPlay) => Engine.Settings.SetInt(SoundEffectKey, canPlay ? 1 : 0);
}
