namespace Quillmarsh.Host.device;

/// <summary>A notification channel as the game registers it: id, name, description, importance and its switches.</summary>
public sealed record NotificationChannel(
    string Id,
    string Name,
    string Description,
    string Importance,
    bool CanBypassDnd,
    bool EnableVibration,
    bool EnableLights,
    bool CanShowBadge,
    string LockScreenVisibility);
