using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Host.diagnostics;

/// <summary>A sample of the logger: in builds with "XDEBUG" it logs a line each frame the key "1" goes down.</summary>
public sealed class XDebugSample : Component
{
    /// <summary>Tells whether the key went down this frame; the input system supplies it.</summary>
    public Func<bool> KeyOneDown { get; set; } = static () => false;

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (KeyOneDown())
        {
            XDebug.Log("sample", "key 1 pressed");
        }
    }
}
