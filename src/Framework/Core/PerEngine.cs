using System.Runtime.CompilerServices;
using Quillmarsh.Engine;

namespace Quillmarsh.Framework.Core;

/// <summary>Keeps one value of a kind per engine: the framework's state (the facade, the controller, the hooks) that engines running side by side must not share.</summary>
/// <remarks>Code that runs outside every engine shares one detached value.</remarks>
internal static class PerEngine<T>
    where T : class, new()
{
    private static readonly ConditionalWeakTable<EngineLoop, T> s_values = new();
    private static readonly T s_detached = new();

    /// <summary>The value of the calling code's engine, made on first use; the detached one without an engine.</summary>
    public static T Current => EngineLoop.Current is { } engine ? s_values.GetValue(engine, static _ => new T()) : s_detached;
}
