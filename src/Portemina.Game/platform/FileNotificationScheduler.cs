/*
 * Keeps channels and pending reminders in two in-memory lists backed by one JSON file. The
 * constructor loads the file; after that, each change to a list rewrites the file whole. No timer
 * runs here: a reminder comes out only when a caller passes the time to TakeDue. A failed write is
 * only logged, so memory stays ahead of the file until a later save succeeds.
 */
using System.Text.Json;
using Portemina.Runtime;

namespace Portemina.Game.Platform;

/// <summary>
/// Reminders on the desktop: kept in &lt;data&gt;/reminders.json so they survive a restart. A reminder whose time
/// has come is handed out once by <see cref="TakeDue"/> (the home screen shows it and passes it to the desktop's
/// notifier).
/// </summary>
public sealed class FileNotificationScheduler : INotificationScheduler
{
    readonly IHost _host;
    readonly string _file;
    readonly List<NotificationChannel> _channels = new();
    readonly List<ScheduledNotification> _pending = new();

    public FileNotificationScheduler(IHost host)
    {
        _host = host;
        _file = Path.Combine(host.PersistentDataPath, "reminders.json");
        Load();
    }

    public IReadOnlyList<ScheduledNotification> Pending => _pending;
    public IReadOnlyList<NotificationChannel> Channels => _channels;

    public void RegisterChannel(NotificationChannel channel)
    {
        _channels.RemoveAll(c => c.Id == channel.Id);
        _channels.Add(channel);
        Save();
    }

    public void Schedule(ScheduledNotification notification)
    {
        // An unknown channel only earns a log line; the reminder is still queued and saved.
        if (_channels.All(c => c.Id != notification.ChannelId))
            _host.Log($"Reminder on channel '{notification.ChannelId}', which was never registered");
        _pending.Add(notification);
        Save();
    }

    public IReadOnlyList<ScheduledNotification> TakeDue(DateTime now)
    {
        // The bound is inclusive: at 10:00, reminders for 09:59 and 10:00 are due, 10:01 stays.
        // ToList copies them out before the removal below, which a lazy query would see as already
        // empty.
        var due = _pending.Where(n => n.FireTime <= now).ToList();
        if (due.Count == 0) return due;
        _pending.RemoveAll(n => n.FireTime <= now);
        Save();
        return due;
    }

    sealed record Stored(List<NotificationChannel> Channels, List<ScheduledNotification> Pending);

    void Load()
    {
        DurableFile.RemoveAbandonedTemporaries(_file, TimeSpan.FromMinutes(1));
        if (!File.Exists(_file)) return;
        try
        {
            var s = JsonSerializer.Deserialize<Stored>(File.ReadAllText(_file));
            if (s == null) return;
            _channels.AddRange(s.Channels ?? new());
            // A list missing from the JSON arrives as null and counts as empty; null entries would
            // break TakeDue, which reads FireTime.
            _pending.AddRange((s.Pending ?? new()).Where(n => n != null));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // An unreadable file loses the reminders, never the game: keep it aside and start with none.
            _host.Log($"Reminders: {_file} is unreadable ({e.Message}); starting with none");
            // Moved away so that the next Save does not overwrite it; an earlier .bad file is
            // replaced.
            try { File.Move(_file, _file + ".bad", overwrite: true); } catch (Exception m) when (m is IOException or UnauthorizedAccessException) { }
        }
    }

    void Save()
    {
        try
        {
            DurableFile.Replace(_file, JsonSerializer.SerializeToUtf8Bytes(new Stored(_channels, _pending), Indented));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _host.Log($"Reminders not saved: {e.Message}"); }
    }

    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
}
