using Quillmarsh.Engine;
using Quillmarsh.Http;

namespace Quillmarsh.Host.net;

/// <summary>Delivers HTTP completions through an engine's main-thread queue, at the start of its next frame.</summary>
public sealed class EngineDispatcher(MainThreadQueue queue) : IMainThreadDispatcher
{
    /// <inheritdoc/>
    public void Post(Action action) => queue.Post(action);
}
