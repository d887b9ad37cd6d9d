using System.Globalization;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;

namespace LadderQuiz.Desktop.Platform;

/// <summary>
/// Question notifications on the desktop: the schedule lives in a file in the data folder (the game is usually
/// not running when one falls due); the per-user timer runs "notify", which shows what is due. A start with
/// "--from-notification ID" hands that notification's question to the game; an id not in the schedule gives
/// no question (an ordinary game starts).
/// </summary>
internal sealed class DesktopNotifications(NotificationSchedule schedule, Func<DateTimeOffset> now, int? openedFrom, UserTimer timer) : INotificationService
{
    private readonly string? _launchData = openedFrom is { } id ? LaunchDataFor(schedule, id) : null;

    public void CancelAll()
    {
        schedule.Write([]);

        // The timer stays while reminders are on (five new ones follow at once); switched off, it goes too.
        if (!LadderQuiz.Questions.NotificationSettings.RemindersOn())
        {
            timer.Disable();
        }
    }

    public void Schedule(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        var entries = schedule.Read();
        entries.RemoveAll(e => e.Id == notification.Id);
        entries.Add(new ScheduledNotification(notification.Id, now() + notification.Delay, notification.Title, notification.Message, notification.Data));
        schedule.Write(entries);
        timer.Enable();
        Log.Write(string.Create(CultureInfo.InvariantCulture, $"Notification {notification.Id} scheduled in {notification.Delay}"));
    }

    public string? GetLaunchData() => _launchData;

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
