using LadderQuiz.Engine.Storage;

namespace LadderQuiz.Questions;

/// <summary>The "question reminders" switch: scheduling (and the desktop's timer) only while it is on; on by default.</summary>
public static class NotificationSettings
{
    public const string Key = "QUESTION_REMINDERS";

    public static bool RemindersOn() => PlayerPrefs.GetInt(Key, 1) != 0;

    public static void SetReminders(bool value)
    {
        PlayerPrefs.SetInt(Key, value ? 1 : 0);
        PlayerPrefs.Save();
    }
}
