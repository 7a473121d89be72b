using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Host.util;

/// <summary>Gives the time that ignores the engine's time scale.</summary>
public sealed class RealTime : Component
{
    /// <summary>Unscaled seconds since the engine started.</summary>
    public static float time => HostEngine.Current.Time.UnscaledTimeSinceStart;

    /// <summary>Unscaled seconds of the last frame.</summary>
    public static float deltaTime => HostEngine.Current.Time.UnscaledDeltaTime;
}
