using System.Collections;
using System.Globalization;
using System.Text;
using LadderQuiz.Core;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.Sequences;

namespace LadderQuiz.Questions;

/// <summary>The question notifications: five teasers of the upper ladder kept scheduled, and a start from one of them.</summary>
public sealed partial class Parser
{
    /// <summary>The delays of the five notifications, in days from scheduling.</summary>
    public static readonly int[] NotificationDays = [1, 2, 4, 7, 14];

    public const string SmallIcon = "bell";
    public const string LargeIcon = "app_icon_n";

    private Random? _notificationRandom;

    /// <summary>The language changed: the notifications are scheduled anew in it, and its bank file is loaded.</summary>
    public void onChangeLanguage()
    {
        StartCoroutine(CreateNotification(), nameof(CreateNotification));
        chackBase();
    }

    /// <summary>Cancels every notification, waits a second (the bank file is loaded by then) and schedules five.</summary>
    public IEnumerator CreateNotification()
    {
        PlatformServices.Notifications.CancelAll();
        yield return new WaitForSeconds(1);
        if (!NotificationSettings.RemindersOn())
        {
            Log.Write("Question reminders are off; none scheduled");
            yield break;
        }

        foreach (var days in NotificationDays)
        {
            setNotification(TimeSpan.FromDays(days));
        }
    }

    /// <summary>Schedules one notification with a question of levels 11..14; the current question is left exactly as it was.</summary>
    public void setNotification(TimeSpan time)
    {
        var random = _notificationRandom ??= DrawRandom.Create("notification");
        var (text, answers, correct, index, id) = (mQuestionText, mAnswerTexts, correctAnsw, correct_index, question_id);
        try
        {
            var level = random.Next(11, 15);
            parseQuestion(level);
            var localization = PlatformServices.Localization;
            var title = random.Next(2) == 0
                ? localization.Get(Phrases.notification_title_2)
                : FormatTitle(localization.Get(Phrases.notification_title), random.Next(63, 95));

            var shuffled = getAnswers();
            var message = new StringBuilder(mQuestionText)
                .Append("\nA) ").Append(shuffled[0]).Append("\nB) ").Append(shuffled[1])
                .Append("\nC) ").Append(shuffled[2]).Append("\nD) ").Append(shuffled[3]).ToString();
            var data = new StringBuilder(mQuestionText).Append('@');
            for (var slot = 1; slot <= AnswerCount; slot++)
            {
                data.Append(mAnswerTexts.Length > slot ? mAnswerTexts[slot] : "").Append('@');
            }

            var notificationId = unchecked((level * 10000) + question_id);
            PlatformServices.Notifications.Schedule(new LocalNotification(notificationId, time, title, message, SmallIcon, LargeIcon, data.ToString()));
        }
        finally
        {
            (mQuestionText, mAnswerTexts, correctAnsw, correct_index, question_id) = (text, answers, correct, index, id);
        }
    }

    /// <summary>
    /// A start from a notification begins a game at once with its question first. Data without "@" (never
    /// written by the game) starts an ordinary game.
    /// </summary>
    private void OpenFromNotification()
    {
        var data = PlatformServices.Notifications.GetLaunchData();
        if (data is null)
        {
            return;
        }

        if (data.Contains('@', StringComparison.Ordinal))
        {
            isCallback = true;
            callBackQuestion = data;
        }
        else
        {
            Log.Write("The notification carried no question; an ordinary game starts");
        }

        PlatformServices.Analytics.LogEvent("singleplayer_new_game");
        Messenger.Broadcast(GameEvent.NEW_GAME);
    }

    // The placeholder is filled as text, so a stray brace in a translation cannot break the title.
    private static string FormatTitle(string phrase, int percent) =>
        phrase.Replace("{0}", percent.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
}
