namespace LadderQuiz.Engine.Platform;

/// <summary>A scheduled local notification.</summary>
public sealed record LocalNotification(int Id, TimeSpan Delay, string Title, string Message, string SmallIcon, string LargeIcon, string Data);

/// <summary>Local notifications: cancel all, schedule, and the data of the one that opened the program.</summary>
public interface INotificationService
{
    void CancelAll();

    void Schedule(LocalNotification notification);

    /// <summary>The data of the notification that opened the program, or null.</summary>
    string? GetLaunchData();
}
