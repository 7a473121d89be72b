namespace Quillmarsh.Host.device;

/// <summary>The scripts' notifications: one channel "default", notifications after a delay, and cancelling them all.</summary>
public static class NotificationScheduler
{
    /// <summary>Registers the game's channel "default".</summary>
    public static void RegisterNotification() =>
        LocalNotification.RegisterNotification("default", "Default Channel", "quillmarsh notification", false, false, false, false);

    /// <summary>Schedules a notification with the title and text after the delay in seconds.</summary>
    public static void ScheduleNotification(string title, string msg, int delaySeconds) =>
        LocalNotification.SendNotification(delaySeconds, title, msg, "app_icon", "", "default");

    /// <summary>Cancels every notification, shown or still scheduled.</summary>
    public static void CleanNotification() => LocalNotification.CancelAllNotifications();
}
