using Quillmarsh.Framework.Core;

namespace Quillmarsh.Framework.Managers;

/// <summary>Receives the update-progress notifications and keeps the last text of each, for a development overlay to show.</summary>
public sealed class MessageView : Base, IView
{
    private static readonly List<string> s_names =
    [
        FrameworkNames.UpdateMessage,
        FrameworkNames.UpdateExtract,
        FrameworkNames.UpdateDownload,
        FrameworkNames.UpdateProgress,
    ];

    private readonly Dictionary<string, string> _last = new(StringComparer.Ordinal);

    /// <summary>The last body text received under a notification name, or null.</summary>
    public string? LastText(string name) => _last.TryGetValue(name, out var text) ? text : null;

    /// <inheritdoc/>
    public void OnMessage(IMessage message) => _last[message.Name] = message.Body?.ToString() ?? "";

    /// <inheritdoc/>
    protected override void OnWake() => RegisterMessage(this, s_names);

    /// <inheritdoc/>
    protected override void OnDestroy() => RemoveMessage(this, s_names);
}
