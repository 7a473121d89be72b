using System.Runtime.CompilerServices;
using Quillmarsh.UI.Events;
using Quillmarsh.UI.Panels;

namespace Quillmarsh.UI;

/// <summary>
/// What the toolkit keeps per engine: its panels in drawing order, its colliders, roots and event
/// system. Each engine runs on one thread, so keeping these apart keeps engines that run side by
/// side (tests, tools) from seeing, or racing on, each other's UI.
/// </summary>
internal sealed class UIRegistry
{
    private static readonly ConditionalWeakTable<EngineLoop, UIRegistry> s_registries = new();

    public readonly List<UIPanel> Panels = new();
    public readonly List<UICollider> Colliders = new();
    public readonly List<UIRoot> Roots = new();
    public bool PanelOrderDirty;
    public int NextPanelSerial;
    public bool HookedBeforeDraw;
    public UIEventSystem? EventSystem;

    /// <summary>The registry of an engine, made on first use.</summary>
    public static UIRegistry Of(EngineLoop engine) => s_registries.GetValue(engine, _ => new UIRegistry());

    /// <summary>The registry of the calling thread's engine; an empty one when there is none.</summary>
    public static UIRegistry Current => EngineLoop.Current is { } engine ? Of(engine) : Empty;

    private static UIRegistry Empty { get; } = new();
}
