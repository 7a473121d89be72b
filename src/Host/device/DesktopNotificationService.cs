using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillmarsh.Host.device;

/// <summary>The desktop's notification service: keeps channels and scheduled notifications in a file of the given folder (the player folder) and hands out those that fall due.</summary>
/// <remarks>
/// The file is rewritten whole through a temporary file and a rename after every change, so a
/// killed program leaves the old schedule or the new one, never half of one. A damaged file is
/// set aside as ".bad" and the schedule starts empty. Notifications that fall due while the program
/// is not running are shown at its next start.
/// </remarks>
public sealed class DesktopNotificationService : INotificationService
{
    /// <summary>The file name of the schedule inside its folder.</summary>
    public const string FileName = "notifications.json";

    private readonly string _path;
    private readonly object _gate = new();
    private State _state;

    /// <summary>Opens (or starts) the schedule kept in the given folder.</summary>
    public DesktopNotificationService(string folder)
    {
        _path = Path.Combine(folder, FileName);
        _state = Load(_path);
    }

    /// <summary>The schedule file.</summary>
    public string FilePath => _path;

    /// <summary>The registered channels.</summary>
    public IReadOnlyList<NotificationChannel> Channels
    {
        get
        {
            lock (_gate)
            {
                return _state.Channels.ToArray();
            }
        }
    }

    /// <summary>Every notification held: scheduled and shown.</summary>
    public IReadOnlyList<ScheduledNotification> Notifications
    {
        get
        {
            lock (_gate)
            {
                return _state.Notifications.ToArray();
            }
        }
    }

    /// <inheritdoc/>
    public void RegisterChannel(NotificationChannel channel)
    {
        lock (_gate)
        {
            _state.Channels.RemoveAll(c => c.Id == channel.Id);
            _state.Channels.Add(channel);
            Save();
        }
    }

    /// <inheritdoc/>
    public int Schedule(ScheduledNotification notification)
    {
        lock (_gate)
        {
            int id = ++_state.LastId;
            _state.Notifications.Add(notification with { Id = id, Shown = false });
            Save();
            return id;
        }
    }

    /// <inheritdoc/>
    public void CancelAll()
    {
        lock (_gate)
        {
            _state.Notifications.Clear();
            Save();
        }
    }

    /// <summary>Marks the notifications due at the given local time as shown and returns them, earliest first.</summary>
    public IReadOnlyList<ScheduledNotification> TakeDue(DateTime now)
    {
        lock (_gate)
        {
            var due = _state.Notifications.Where(n => !n.Shown && n.FireTime <= now).OrderBy(n => n.FireTime).ThenBy(n => n.Id).ToList();
            if (due.Count == 0)
            {
                return due;
            }
            var ids = due.Select(n => n.Id).ToHashSet();
            for (int i = 0; i < _state.Notifications.Count; i++)
            {
                if (ids.Contains(_state.Notifications[i].Id))
                {
                    _state.Notifications[i] = _state.Notifications[i] with { Shown = true };
                }
            }
            Save();
            return due;
        }
    }

    private void Save()
    {
        var folder = Path.GetDirectoryName(_path)!;
        Directory.CreateDirectory(folder);
        var temp = _path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, _state, s_options);
            stream.Flush(true);
        }
        File.Move(temp, _path, overwrite: true);
    }

    private static State Load(string path)
    {
        if (!File.Exists(path))
        {
            return new State();
        }
        try
        {
            return JsonSerializer.Deserialize<State>(File.ReadAllText(path), s_options) ?? new State();
        }
        catch (JsonException)
        {
            File.Move(path, path + ".bad", overwrite: true);
            return new State();
        }
    }

    private static readonly JsonSerializerOptions s_options = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    private sealed class State
    {
        public int LastId { get; set; }

        public List<NotificationChannel> Channels { get; set; } = new();

        public List<ScheduledNotification> Notifications { get; set; } = new();
    }
}
