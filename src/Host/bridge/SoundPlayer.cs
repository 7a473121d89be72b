using Quillmarsh.Engine.Scene;
using Quillmarsh.Host.util;
using Quillmarsh.Lua;

namespace Quillmarsh.Host.bridge;

/// <summary>Lets UI and animation events on an object play a named sound through the scripts' "SoundSystem.PlaySoundOfName".</summary>
public sealed class SoundPlayer : Component
{
    /// <summary>Asks the scripts to play the sound; nothing happens when they have no sound system.</summary>
    public void PlaySound(string soundName)
    {
        using var play = Util.GetMethod("SoundSystem", "PlaySoundOfName");
        ScriptCall.Run(OnScriptError.LogAndGoOn, play, "SoundSystem.PlaySoundOfName", f => f.Run(soundName));
    }
}
