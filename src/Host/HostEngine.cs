using Quillmarsh.Engine;

namespace Quillmarsh.Host;

/// <summary>Finds the engine the host runs in.</summary>
internal static class HostEngine
{
    /// <summary>The running engine; raises when none runs, since paths and stored settings have no meaning without one.</summary>
    public static EngineLoop Current => EngineLoop.Current ?? throw new InvalidOperationException("no engine is running");
}
