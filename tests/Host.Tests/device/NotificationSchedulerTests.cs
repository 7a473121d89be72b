/*
 * Drives the static notification scheduler against a real desktop service that keeps its schedule
 * in a temporary folder. The constructor plugs that service and a frozen clock into
 * LocalNotification, so a delay in seconds becomes an exact fire time. The tests schedule through
 * the static calls, then look at the service, at a second service opened on the same folder, or at
 * the messages of a running engine. Dispose puts the static hooks back and deletes the folder.
 */
using Quillmarsh.Host.device;

namespace Quillmarsh.Host.Tests.device;

/// <summary>The scripts' notifications over the desktop service: the channel, the fire times, cancelling, and the schedule kept in its file.</summary>
public sealed class NotificationSchedulerTests : IDisposable
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly string _folder = Directory.CreateTempSubdirectory("qm-notify-").FullName;
    /// <summary>
    /// Frozen, so a delay of 60 falls due at exactly 20:01:00 and the boundary checks don't depend
    /// on how fast the test runs.
    /// </summary>
    private readonly DateTime _now = new(2026, 12, 22, 20, 0, 0, DateTimeKind.Local);
    private readonly DesktopNotificationService _service;

    public NotificationSchedulerTests()
    {
        _service = new DesktopNotificationService(_folder);
        LocalNotification.Service = _service;
        LocalNotification.LocalNow = () => _now;
    }

    public void Dispose()
    {
        LocalNotification.Reset();
        LocalNotification.LocalNow = static () => DateTime.Now;
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Registers twice because registering has to be repeatable: Assert.Single fails if the second
    /// call adds another "default" channel.
    /// </summary>
    [Fact]
    public void RegisterMakesTheDefaultChannel()
    {
        NotificationScheduler.RegisterNotification();
        NotificationScheduler.RegisterNotification();
        var channel = Assert.Single(_service.Channels);
        Assert.Equal(new NotificationChannel("default", "Default Channel", "quillmarsh notification", "high", false, false, false, false, "public"), channel);
    }

    [Fact]
    public void ScheduledNotificationsFallDueAtTheirTimeAndShowOnce()
    {
        NotificationScheduler.ScheduleNotification("Now", "at once", 0);
        NotificationScheduler.ScheduleNotification("Later", "in a minute", 60);
        var due = _service.TakeDue(_now);
        var now = Assert.Single(due);
        // Only title, text and delay were passed in; the icon, number and channel are filled in on
        // the way. A delay of 0 is due at _now itself, so the comparison includes the fire time.
        Assert.Equal(("Now", "at once", "app_icon", "", 1, "default", _now), (now.Title, now.Text, now.SmallIcon, now.LargeIcon, now.Number, now.Channel, now.FireTime));
        // One second early nothing comes back, which also shows that "Now" isn't handed out twice.
        Assert.Empty(_service.TakeDue(_now.AddSeconds(59)));
        Assert.Equal("Later", Assert.Single(_service.TakeDue(_now.AddSeconds(60))).Title);
        // Taking a notification doesn't drop it from the list; both stay counted until a clean.
        Assert.Equal(2, _service.Notifications.Count);
    }

    [Fact]
    public void CleanRemovesShownAndScheduledNotifications()
    {
        NotificationScheduler.ScheduleNotification("Shown", "", 0);
        NotificationScheduler.ScheduleNotification("Waiting", "", 3600);
        // Takes "Shown" out of the waiting state, so the clean meets one notification of each
        // kind.
        _service.TakeDue(_now);
        NotificationScheduler.CleanNotification();
        Assert.Empty(_service.Notifications);
        // A new service reads the folder again, so this checks the file as well as the memory.
        Assert.Empty(new DesktopNotificationService(_folder).Notifications);
    }

    [Fact]
    public void DueNotificationsShowWhileTheProgramRuns()
    {
        using var harness = new Quillmarsh.Engine.Testing.EngineHarness();
        NotificationPresenter.Install(harness.Engine);
        NotificationScheduler.ScheduleNotification("Energy is full", "Come back aboard", 0);
        NotificationScheduler.ScheduleNotification("Tomorrow", "", 86400);
        harness.Step();
        Assert.Contains(harness.Messages, m => m.Text == "notification: Energy is full — Come back aboard");
        Assert.NotNull(harness.Engine.FindObject("NotificationBanner"));
        // Further frames must neither repeat the first message nor bring the one that is due a day
        // (86400 seconds) later.
        harness.Step(3);
        Assert.Single(harness.Messages, m => m.Text.StartsWith("notification: ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheScheduleSurvivesARestartAndADamagedFileIsSetAside()
    {
        NotificationScheduler.ScheduleNotification("Energy", "full", 30);
        var reopened = new DesktopNotificationService(_folder);
        Assert.Equal("Energy", Assert.Single(reopened.TakeDue(_now.AddSeconds(30))).Title);

        // Unreadable JSON mustn't stop the service from starting: it begins with an empty
        // schedule, and a file with the .bad suffix is left in the folder.
        File.WriteAllText(Path.Combine(_folder, DesktopNotificationService.FileName), "{ not json");
        var fresh = new DesktopNotificationService(_folder);
        Assert.Empty(fresh.Notifications);
        Assert.True(File.Exists(Path.Combine(_folder, DesktopNotificationService.FileName + ".bad")));
    }
}
