/*
 * Ties a toggle to the stored reminder setting: Awake shows the setting and subscribes
 * setReminders, which stores each change and then cancels or schedules the notifications.
 */
using LadderQuiz.Engine;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.UI;
using LadderQuiz.Questions;

namespace LadderQuiz.Menus;

/// <summary>The "question reminders" switch: off cancels every notification, on schedules the five again.</summary>
public sealed class QuestionReminders : Component
{
    public Toggle? reminders_toggle { get; set; }

    protected override void Awake()
    {
        if (reminders_toggle is not null)
        {
            // Set without notifying, so showing the stored state does not click, store or schedule
            // anything.
            reminders_toggle.SetIsOn(NotificationSettings.RemindersOn(), notify: false);
            reminders_toggle.ValueChanged += setReminders;
        }
    }

    protected override void OnDestroy()
    {
        if (reminders_toggle is not null)
        {
            reminders_toggle.ValueChanged -= setReminders;
        }
    }

    public void setReminders(bool value)
    {
        AudioManagerClick();
        NotificationSettings.SetReminders(value);
        if (!value)
        {
            PlatformServices.Notifications.CancelAll();
        }
        else if (Parser.Instance is { } parser)
        {
            // The sequence is started on the parser, not on this component. With no parser
            // present, the setting is stored but nothing is scheduled here.
            parser.StartCoroutine(parser.CreateNotification(), nameof(Parser.CreateNotification));
        }
    }

    private static void AudioManagerClick() => Core.AudioManager.Instance?.playClick();
}
