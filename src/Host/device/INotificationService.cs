namespace Quillmarsh.Host.device;

/// <summary>The platform's notification service: channels, scheduled notifications and cancelling them.</summary>
public interface INotificationService
{
    /// <summary>Registers (or replaces) a channel.</summary>
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules a notification and returns its identifier.</summary>
    int Schedule(ScheduledNotification notification);

    /// <summary>Cancels every notification of the application, shown or still scheduled.</summary>
    void CancelAll();
}
