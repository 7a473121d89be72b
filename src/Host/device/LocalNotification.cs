using Quillmarsh.Host.util;

namespace Quillmarsh.Host.device;

/// <summary>The thin layer over the platform's notification service: channels, scheduled notifications, cancelling.</summary>
public static class LocalNotification
{
    private static INotificationService? s_service { get => NotificationValues.Of.s_service; set => NotificationValues.Of.s_service = value; }

    /// <summary>The notification service; by default the desktop one, keeping its schedule among the player's files.</summary>
    public static INotificationService Service
    {
        get => s_service ??= NewDesktopService();
        set => s_service = value;
    }

    private static DesktopNotificationService NewDesktopService()
    {
        PlayerFiles.MoveOutOfDataFolder();
        return new DesktopNotificationService(PlayerFiles.Folder);
    }

    /// <summary>Gives the current clock's local time; replaceable for tests.</summary>
    public static Func<DateTime> LocalNow { get => NotificationValues.Of.LocalNow; set => NotificationValues.Of.LocalNow = value; }

    /// <summary>Forgets the service, so the next use opens the player's schedule anew.</summary>
    public static void Reset() => s_service = null;

    /// <summary>Builds a channel (importance high, lock-screen visibility public) and registers it.</summary>
    public static void RegisterNotification(string channelId, string name, string desc, bool canBypassDnd, bool vibrate, bool lights, bool showBadge) =>
        Service.RegisterChannel(new NotificationChannel(channelId, name, desc, "high", canBypassDnd, vibrate, lights, showBadge, "public"));

    /// <summary>Schedules a notification for now (local time) plus the delay; the identifier is not kept.</summary>
    public static void SendNotification(long delaySeconds, string title, string message, string smallIcon, string bigIcon, string channel) =>
        Service.Schedule(new ScheduledNotification
        {
            Title = title ?? "",
            Text = message ?? "",
            FireTime = LocalNow().AddSeconds(delaySeconds),
            SmallIcon = smallIcon ?? "",
            LargeIcon = bigIcon ?? "",
            Number = 1,
            ShowTimestamp = true,
            Channel = channel ?? "",
        });

    /// <summary>Cancels every notification of the application, shown or still scheduled.</summary>
    public static void CancelAllNotifications() => Service.CancelAll();

    // The values behind the static names above, one set per host context.
    private sealed class NotificationValues
    {
        public static NotificationValues Of => HostContext.Current.Part<NotificationValues>();

        public INotificationService? s_service;
        public Func<DateTime> LocalNow = static () => DateTime.Now;
    }
}
