using System.Globalization;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.App.Scenes;

/// <summary>Logs the frame count and the time once a second, so a headless run shows it is alive.</summary>
public sealed class DemoTicker : Component
{
    private float _nextReport;

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        var time = Engine.Time;
        if (time.UnscaledTimeSinceStart < _nextReport)
        {
            return;
        }
        _nextReport = MathF.Floor(time.UnscaledTimeSinceStart) + 1f;
        Engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"demo: frame {time.FrameCount}, {time.RealTimeSinceStart:0.0} s"));
    }

    /// <inheritdoc/>
    protected override void OnApplicationQuit() =>
        Engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"demo: quitting after {Engine.Time.FrameCount} frames"));
}
