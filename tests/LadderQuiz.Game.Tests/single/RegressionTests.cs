/*
 * Plays single-player move sequences in which two actions overlap or follow each other at an
 * awkward moment, such as an answer during a swap or a key on the first frame. Most tests press
 * something, let only a few frames or none pass, press again, and then check that just one action
 * took effect. Evidence comes from the recorded broadcasts, the active dialogs, the stored
 * counters and the audio history. The waits depend on the timing of the game, so a change to
 * reveal or dialog durations can shift a press out of the moment it is meant to hit.
 */
using LadderQuiz.Core;
using LadderQuiz.Engine.UI;
using LadderQuiz.Single;
using LadderQuiz.Testing;
using static LadderQuiz.Game.Tests.Single.PlaySteps;

namespace LadderQuiz.Game.Tests.Single;

/// <summary>Faults found in review: each test plays the sequence of moves that showed it.</summary>
public sealed class RegressionTests
{
    /// <summary>
    /// With the default start time all broadcasts since the game was created are counted. The bound
    /// is inclusive, so an event in the very frame of that time counts too.
    /// </summary>
    private static int Count(HeadlessGame game, string name, double after = 0) => game.Broadcasts.Count(b => b.Name == name && b.Time >= after);

    [Fact]
    public void An_answer_cannot_be_pressed_while_the_swap_replaces_the_question()
    {
        using var game = StartGame();
        game.Click("SwapButton");
        // No time is run between the clicks, so both land while the old question is still being
        // taken away.
        game.Click(CorrectButton);
        game.Click("PollButton");
        game.RunFor(5);

        Assert.Equal(0, Count(game, GameEvent.PLAYER_CHOSE_ANSWER));
        Assert.Equal(0, PlayerPrefsController.getStastisticValue(PrefsOptions.STATISTIC_USED_HINT));
        // The game must be fully playable afterwards: one right answer advances one level, and
        // exactly one next-level event shows that the swap left nothing pending that advances it
        // again.
        AnswerRightAndContinue(game);
        Assert.Equal(1, Count(game, GameEvent.GAME_NEXT_LEVEL));
        Assert.Equal(2, GameManager.Instance!.current_lvl);
    }

    [Fact]
    public void The_swap_locks_walking_away_and_an_ended_game_leaves_no_swap_behind()
    {
        using var game = StartGame();
        game.Click("SwapButton");
        // Five frames in, the swap is still under way, and the back key must not open the
        // walk-away dialog.
        game.Step(5);
        game.PressBack();
        game.RunFor(0.4);
        Assert.False(game.Find("SaveMoneyDialog").ActiveSelf);

        // Should the game end all the same while a swap runs, the swap stops with it.
        game.RunFor(2);
        // Sent directly because the controls that end a game are locked during a swap. This first
        // swap has already run out; ending here gives a new game with an unused swap button for
        // the real case below.
        Messenger.Broadcast(GameEvent.GAME_SAVE_MONEY);
        game.RunFor(0.5);
        game.Click("GameOverDialog", "AgainButton");
        game.RunFor(0.5);
        game.Click("SwapButton");
        game.Step(5);
        Messenger.Broadcast(GameEvent.GAME_SAVE_MONEY);
        // Events are counted from this moment on. The next game then runs for two seconds, longer
        // than a swap needs, so a swap that survived the end would show up in the counts.
        var ended = game.Time;
        game.RunFor(0.5);
        game.Click("GameOverDialog", "AgainButton");
        game.RunFor(2);
        Assert.Equal(0, Count(game, LiteralEvents.BUTTON_HIDEN, ended));
        Assert.Equal(0, Count(game, GameEvent.GAME_CHANGE_QUESTION, ended));
    }

    [Fact]
    public void Fifty_fifty_used_while_the_next_question_is_still_appearing_keeps_two_answers_hidden()
    {
        using var game = StartGame();
        Answer(game, right: true);
        // The next question arrives at frame 198 and its buttons begin to appear one after another
        // up to frame 216, so this press falls between them.
        game.Step(199);
        game.Click("FiftyFiftyButton");
        game.RunFor(1);

        // By now the appearing animations are over. One that ignored the fifty-fifty would have
        // brought a hidden answer back and made the count three or four.
        var shown = "ABCD".Count(l => game.Find($"Answer{l}").Visible);
        Assert.Equal(2, shown);
    }

    [Fact]
    public void Escape_with_the_expert_on_the_line_closes_only_the_expert()
    {
        using var game = StartGame();
        game.Click("ExpertButton");
        game.RunFor(0.6);
        // With a dialog open, one key press may close that dialog only; it must not also reach the
        // walk-away offer behind it.
        game.PressBack();
        game.RunFor(0.5);

        Assert.False(game.Find("ScientistDialog").ActiveSelf);
        Assert.False(game.Find("SaveMoneyDialog").ActiveSelf);
    }

    [Fact]
    public void Play_pressed_on_the_very_first_frame_starts_a_proper_game()
    {
        using var game = new HeadlessGame();
        // StartGame is avoided here because it steps three frames before pressing play, and this
        // test needs the key in the first one.
        game.PressKey(Engine.Input.Key.Enter);
        game.RunFor(0.5);

        Assert.Empty(game.Errors);
        // The space after the number matters: without it, Question 10 would match as well.
        Assert.StartsWith("Question 1 ", QuestionsManager.Instance!.question_text.Value, StringComparison.Ordinal);
        Assert.True(game.IsClickable(game.Find("AnswerA")));
    }

    [Fact]
    public void Play_again_after_every_lifeline_makes_all_four_available_again()
    {
        using var game = StartGame();
        game.Click("FiftyFiftyButton");
        game.Click("PollButton");
        game.Click("ExpertButton");
        game.RunFor(0.6);
        game.Click("CloseExpertButton");
        game.RunFor(0.4);
        game.Click("SwapButton");
        game.RunFor(1.5);
        // Two wrong answers are needed to lose, as the first is taken up by the second chance.
        Answer(game, right: false);
        game.RunFor(4);
        Answer(game, right: false);
        game.RunFor(3);
        // The dialog is named as well because more than one dialog has an AgainButton.
        game.Click("LoseGameDialog", "AgainButton");
        game.RunFor(0.5);

        foreach (var name in new[] { "FiftyFiftyButton", "PollButton", "ExpertButton", "SwapButton" })
        {
            Assert.True(game.Find(name).GetComponent<Button>()!.Interactable, name);
        }

        Assert.Contains("singleplayer_new_game", game.Analytics.Events);
        game.Click("ExpertButton");
        game.RunFor(0.3);
        // One phone sound per game makes two, so the expert in the new game is a fresh call and
        // not a quiet reopening of the old one.
        Assert.Equal(2, AudioManager.Instance!.audioSource!.History.Count(h => h.Clip == AudioManager.Instance.phone));
    }

    [Fact]
    public void Music_fades_in_with_a_new_game_and_out_at_its_end()
    {
        using var game = StartGame();
        var audio = AudioManager.Instance!;
        Assert.Contains(audio.audioSource!.History, h => h.Clip == audio.begin);
        game.RunFor(1.5);
        Assert.True(audio.audioSource_music.IsPlaying);
        // After 1.5 seconds the fade must have ended exactly at the volume the player has set, not
        // merely near it.
        Assert.Equal(PlayerPrefsController.getMusicVolume(), audio.audioSource_music.Volume);

        game.PressBack();
        game.RunFor(0.4);
        game.Click("TakeMoneyButton");
        game.RunFor(1.2);
        Assert.False(audio.audioSource_music.IsPlaying);
    }

    [Fact]
    public void The_question_and_answers_for_a_bug_report_come_without_markup()
    {
        using var game = StartGame();
        var questions = QuestionsManager.Instance!;
        questions.question_text.Value = "Which is <b>bold</b>?";
        questions.answerA_text.setText("<i>a</i>");
        // The tags are removed from the question text, while the answers come back exactly as
        // their answerText holds them.
        Assert.Equal(["Which is bold?", "<i>a</i>", questions.answerB_text.answerText, questions.answerC_text.answerText, questions.answerD_text.answerText],
            questions.getQAArray());
    }

    [Fact]
    public void A_dialog_blocks_the_answers_from_the_frame_it_opens()
    {
        using var game = StartGame();
        game.Click("WalkAwayButton");
        // Key and click follow the opening without any time run in between, so the answers must be
        // blocked at once and for both kinds of input.
        game.PressKey(Engine.Input.Key.A);
        game.Click("AnswerB");
        Assert.Equal(0, Count(game, GameEvent.PLAYER_CHOSE_ANSWER));
    }
}
