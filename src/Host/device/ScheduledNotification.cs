namespace Quillmarsh.Host.device;

/// <summary>One scheduled notification: what it shows, when it fires (local time) and whether it has been shown.</summary>
public sealed record ScheduledNotification
{
    /// <summary>The service's identifier.</summary>
    public int Id { get; init; }

    /// <summary>The title line.</summary>
    public string Title { get; init; } = "";

    /// <summary>The text.</summary>
    public string Text { get; init; } = "";

    /// <summary>When it fires, in the device's local time.</summary>
    public DateTime FireTime { get; init; }

    /// <summary>The small icon's name.</summary>
    public string SmallIcon { get; init; } = "";

    /// <summary>The large icon's name ("" for none).</summary>
    public string LargeIcon { get; init; } = "";

    /// <summary>The number shown on the notification.</summary>
    public int Number { get; init; } = 1;

    /// <summary>Whether the time stamp is shown.</summary>
    public bool ShowTimestamp { get; init; } = true;

    /// <summary>The channel it is posted on.</summary>
    public string Channel { get; init; } = "";

    /// <summary>Whether it has been shown (shown notifications stay until cancelled).</summary>
    public bool Shown { get; init; }
}
