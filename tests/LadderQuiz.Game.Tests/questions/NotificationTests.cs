/*
 * Checks the question reminders from scheduling to opening. Tests start a headless game, let its
 * clock run past the delay of about one second after which reminders are scheduled, and inspect
 * the recorded notifications. Each notification carries its question twice, as readable text in
 * the message and as an "@" row in the data. The row is what a later start gets as launch data,
 * and the parser then asks it as the first question.
 */
using System.Text.RegularExpressions;
using LadderQuiz.Core;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.Storage;
using LadderQuiz.Questions;
using LadderQuiz.Single;
using LadderQuiz.Testing;

namespace LadderQuiz.Game.Tests.Questions;

public sealed partial class NotificationTests
{
    [GeneratedRegex(@"^Only (\d+)% of players get this one right\. Can you\?$")]
    private static partial Regex EnglishPercentTitle();

    /// <summary>
    /// Preferences are filled before the game exists, and launch data is set before the first step,
    /// so start-up code run by the steps sees both.
    /// </summary>
    private static HeadlessGame Start(Action<MemoryPreferenceStore>? stored = null, string? launchData = null)
    {
        var preferences = new MemoryPreferenceStore();
        stored?.Invoke(preferences);
        var game = new HeadlessGame(preferences);
        game.Notifications.LaunchData = launchData;
        game.Step(3);
        return game;
    }

    /// <summary>
    /// The level is read back from the id by integer division, so ids from 110000 to 149999 pass as
    /// levels 11 to 14.
    /// </summary>
    private static void CheckOne(LocalNotification n)
    {
        var level = n.Id / 10000;
        Assert.InRange(level, 11, 14);
        var lines = n.Message.Split('\n');
        Assert.Equal(5, lines.Length);
        // Cuts each answer line after three characters: "A) Paris" becomes the prefix "A) " and
        // the text "Paris".
        var answers = lines.Skip(1).Select((l, i) => (Prefix: l[..3], Text: l[3..])).ToArray();
        Assert.Equal(["A) ", "B) ", "C) ", "D) "], answers.Select(a => a.Prefix));
        Assert.Equal(4, answers.Select(a => a.Text).Distinct().Count());

        // The data is the question row: text, then the correct answer first, each followed by "@".
        var row = n.Data.Split('@');
        // Four answers each end in "@", so the split gives the question, four answers and an empty
        // sixth part.
        Assert.Equal(6, row.Length);
        Assert.Equal(lines[0], row[0]);
        Assert.Equal("", row[5]);
        // Both sides are sorted because the message may show the answers in any order, while the
        // row has the right one first.
        Assert.Equal(answers.Select(a => a.Text).Order(), row[1..5].Order());
        Assert.Equal((Parser.SmallIcon, Parser.LargeIcon), (n.SmallIcon, n.LargeIcon));
    }

    [Fact]
    public void A_start_keeps_five_notifications_scheduled_one_to_fourteen_days_ahead()
    {
        using var game = Start();
        Assert.Equal(1, game.Notifications.CancelCount);
        // The two runs bracket the scheduling delay: nothing is scheduled just before one second
        // has passed, and all five are there just after.
        game.RunFor(0.95);
        Assert.Empty(game.Notifications.Scheduled);
        game.RunFor(0.1);

        var scheduled = game.Notifications.Scheduled;
        Assert.Equal([1, 2, 4, 7, 14], scheduled.Select(n => n.Delay.TotalDays));
        Assert.All(scheduled, CheckOne);
        Assert.All(scheduled, n =>
        {
            var percent = EnglishPercentTitle().Match(n.Title);
            Assert.True(n.Title == "A new question is waiting for you!" || (percent.Success && int.Parse(percent.Groups[1].Value) is >= 63 and <= 94), n.Title);
        });
    }

    [Fact]
    public void Scheduling_while_a_question_is_shown_leaves_that_question_as_it_was()
    {
        using var game = Start();
        game.Click("PlayButton");
        game.Step(2);
        var parser = Parser.Instance!;
        // The answers are joined into one string because arrays in a tuple would be compared by
        // reference, which would miss a change made in place.
        var before = (parser.mQuestionText, string.Join("|", parser.mAnswerTexts), parser.correctAnsw, parser.correct_index, parser.question_id);

        // Repeated because a single call could happen to pick the question already on screen and
        // hide a change.
        for (var i = 0; i < 20; i++)
        {
            parser.setNotification(TimeSpan.FromDays(1));
        }

        Assert.Equal(before, (parser.mQuestionText, string.Join("|", parser.mAnswerTexts), parser.correctAnsw, parser.correct_index, parser.question_id));
    }

    [Fact]
    public void A_language_change_schedules_all_five_again_with_titles_in_the_new_language()
    {
        using var game = new HeadlessGame(pinInterfaceLanguage: false);
        game.Step(3);
        game.RunFor(1.1);
        LocalizatopnManager.Instance!.setLocalization("German");
        // The language change clears the old reminders at once; the new five appear only after the
        // delay has passed again.
        Assert.Empty(game.Notifications.Scheduled);
        game.RunFor(1.1);

        var scheduled = game.Notifications.Scheduled;
        Assert.Equal(5, scheduled.Count);
        Assert.All(scheduled, CheckOne);
        Assert.All(scheduled, n => Assert.True(n.Title == "Eine neue Frage wartet auf dich!" || n.Title.StartsWith("Nur ", StringComparison.Ordinal), n.Title));
    }

    [Fact]
    public void Opening_from_a_notification_starts_a_game_with_its_question_first()
    {
        const string row = "Which river flows through the fixture town?@The Fixture@The Other@The Third@The Fourth@";
        using var game = Start(launchData: row);

        Assert.True(game.Find("GameScreen").ActiveSelf);
        Assert.Contains("singleplayer_new_game", game.Analytics.Events);
        var parser = Parser.Instance!;
        Assert.Equal("Which river flows through the fixture town?", parser.mQuestionText);
        Assert.Equal("The Fixture", parser.correctAnsw);
        // The flag is cleared once the question has been used, so the next level draws an ordinary
        // one instead of asking it again.
        Assert.False(parser.isCallback);

        Messenger.Broadcast(GameEvent.GAME_NEXT_LEVEL);
        game.Step();
        Assert.Equal(2, GameManager.Instance!.current_lvl);
        Assert.NotEqual("Which river flows through the fixture town?", parser.mQuestionText);
    }

    [Fact]
    public void Data_without_a_question_starts_an_ordinary_game()
    {
        using var game = Start(launchData: "not a question row");
        Assert.True(game.Find("GameScreen").ActiveSelf);
        Assert.False(Parser.Instance!.isCallback);
        Assert.NotEqual("not a question row", Parser.Instance.mQuestionText);
        Assert.Contains(game.LogLines, l => l.Text == "The notification carried no question; an ordinary game starts");
    }

    [Fact]
    public void The_reminders_switch_turns_scheduling_off_and_on()
    {
        using var game = Start(p => p.SetInt(NotificationSettings.Key, 0));
        game.RunFor(1.1);
        Assert.Empty(game.Notifications.Scheduled);
        Assert.Contains(game.LogLines, l => l.Text == "Question reminders are off; none scheduled");

        game.Click("SettingsButton");
        game.RunFor(0.4);
        game.Click("Reminders", "Switch");
        // Switching on schedules after the usual delay, so time has to pass here; switching off
        // below clears the list without any.
        game.RunFor(1.1);
        Assert.Equal(5, game.Notifications.Scheduled.Count);
        Assert.True(NotificationSettings.RemindersOn());

        game.Click("Reminders", "Switch");
        Assert.Empty(game.Notifications.Scheduled);
        Assert.False(NotificationSettings.RemindersOn());
    }
}
