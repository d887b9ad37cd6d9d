using System.Globalization;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;

namespace LadderQuiz.Desktop.Platform;

/// <summary>
/// Question notifications on the desktop: the schedule lives in a file in the data folder (the game is usually
/// not running when one falls due); the per-user timer runs "notify", which shows what is due. A start with
/// "--from-notification ID" hands that notification's question to the game; an id not in the schedule gives
/// no question (an ordinary game starts). The file is written by one background writer, in the order of the
/// calls, so the frame never waits for the disk (each write is flushed to it); <see cref="Flush"/> waits for it.
/// </summary>
internal sealed class DesktopNotifications(NotificationSchedule schedule, Func<DateTimeOffset> now, int? openedFrom, UserTimer timer) : INotificationService
{
    private readonly string? _launchData = openedFrom is { } id ? LaunchDataFor(schedule, id) : null;
    private readonly object _gate = new();
    private Task _writes = Task.CompletedTask;
    private bool _replacePending;

    public void CancelAll()
    {
        // While reminders are on, five new ones follow at once: the first of them replaces the whole schedule, so
        // a game that ends before they come keeps the previous five instead of none, and a start writes nothing
        // before its reminders are due to be written.
        if (LadderQuiz.Questions.NotificationSettings.RemindersOn())
        {
            lock (_gate)
            {
                _replacePending = true;
            }

            return;
        }

        // Switched off: the schedule empties now (a missing or empty one is left as it is) and the timer goes.
        lock (_gate)
        {
            _replacePending = false;
        }

        Write(() =>
        {
            if (File.Exists(schedule.Path) && File.ReadAllText(schedule.Path).Trim() != "[]")
            {
                schedule.Write([]);
            }
        });
        timer.Disable();
    }

    public void Schedule(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        var entry = new ScheduledNotification(notification.Id, now() + notification.Delay, notification.Title, notification.Message, notification.Data);
        bool replace;
        lock (_gate)
        {
            replace = _replacePending;
            _replacePending = false;
        }

        Write(() =>
        {
            var entries = replace ? [] : schedule.Read();
            entries.RemoveAll(e => e.Id == entry.Id);
            entries.Add(entry);
            schedule.Write(entries);
        });
        timer.Enable();
        Log.Write(string.Create(CultureInfo.InvariantCulture, $"Notification {notification.Id} scheduled in {notification.Delay}"));
    }

    public string? GetLaunchData() => _launchData;

    /// <summary>Waits (bounded) until every change asked for so far is in the file.</summary>
    public void Flush(TimeSpan limit)
    {
        Task writes;
        lock (_gate)
        {
            writes = _writes;
        }

        writes.Wait(limit);
    }

    // One change after the other, off the main thread; the schedule reports its own failures (see NotificationSchedule.Error).
    private void Write(Action change)
    {
        lock (_gate)
        {
            _writes = _writes.ContinueWith(_ => change(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private static string LaunchDataFor(NotificationSchedule schedule, int id)
    {
        var entry = schedule.Read().Find(e => e.Id == id);
        if (entry is null)
        {
            Log.Write(string.Create(CultureInfo.InvariantCulture, $"Notification {id} is not in the schedule; an ordinary game starts"));
            return "";
        }

        return entry.Data;
    }
}
