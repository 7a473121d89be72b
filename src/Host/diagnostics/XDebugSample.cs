using Quillmarsh.Engine.Input;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Host.diagnostics;

/// <summary>A sample of the logger: each frame it asks whether the key "1" went down, and in builds with "XDEBUG" logs it.</summary>
public sealed class XDebugSample : Component
{
    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(KeyCode.Alpha1))
        {
            XDebug.Log("sample", "key 1 pressed");
        }
    }
}
