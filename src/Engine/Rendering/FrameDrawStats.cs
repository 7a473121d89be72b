namespace Quillmarsh.Engine.Rendering;

/// <summary>What one frame drew on the screen: passes, commands, renderers drawn again by a later camera, and covered pixels.</summary>
public struct FrameDrawStats
{
    /// <summary>The camera passes drawn on the screen.</summary>
    public int Passes;

    /// <summary>The draw commands of those passes.</summary>
    public int Commands;

    /// <summary>Renderers a later camera drew again in the same frame (0 when every renderer is drawn once).</summary>
    public int RepeatedRenderers;

    /// <summary>The pixels the commands covered, overlaps counted each time.</summary>
    public double CoveredPixels;

    /// <summary>The screen's pixels.</summary>
    public double ScreenPixels;

    /// <summary>Gets the covered pixels in screens: the frame's overdraw.</summary>
    public readonly double Screens => ScreenPixels > 0 ? CoveredPixels / ScreenPixels : 0;

    /// <inheritdoc/>
    public override readonly string ToString() =>
        $"{Passes} passes, {Commands} draw commands, {RepeatedRenderers} renderers drawn twice, {Screens:F2} screens of pixels";
}
