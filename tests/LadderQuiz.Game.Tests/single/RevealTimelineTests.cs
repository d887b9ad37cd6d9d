/*
 * Pins down the frame on which each step of an answer reveal happens, for a right answer, a win, a
 * first wrong answer and a loss. Answer returns the game time of the press, and the two helpers
 * turn the recorded broadcasts and animations into frame offsets from it at 60 frames per second.
 * Event lists are mostly compared whole, so an extra, missing or reordered event fails the test as
 * a late one does. Other tests cover the unlocking of input, the return of the second chance and a
 * complete game.
 */
using LadderQuiz.Core;
using LadderQuiz.Engine.Animation;
using LadderQuiz.Single;
using LadderQuiz.Testing;
using static LadderQuiz.Game.Tests.Single.PlaySteps;

namespace LadderQuiz.Game.Tests.Single;

public sealed class RevealTimelineTests
{
    /// <summary>
    /// Frame 0 is the frame of the press. The small tolerance keeps that frame's own events in the
    /// list when times differ only by floating-point error.
    /// </summary>
    private static List<(string Name, int Frame)> EventsAfter(HeadlessGame game, double press) =>
        [.. game.Broadcasts.Where(b => b.Time >= press - 1e-9).Select(b => (b.Name, FramesAfter(press, b.Time)))];

    /// <summary>
    /// Only the last part of the object path is kept, so expectations can name a button without its
    /// place in the scene.
    /// </summary>
    private static List<(string Object, string Name, int Frame)> AnimationsAfter(HeadlessGame game, double press) =>
        [.. game.Scene.Animations.Records.Where(r => r.Time >= press - 1e-9)
            .Select(r => (r.ObjectPath.Split('/')[^1], r.Name, FramesAfter(press, r.Time)))];

    [Fact]
    public void A_right_answer_below_the_top_runs_the_next_level_timeline()
    {
        using var game = StartGame();
        var press = Answer(game, right: true);
        // Read before time runs on, because CorrectButton follows the current question and would
        // name another button once the next level is shown.
        var pressed = CorrectButton;
        game.RunFor(4);

        // At 60 frames per second, frame 162 is 2.7 seconds after the press and frame 198 is 3.3
        // seconds.
        Assert.Equal(
        [
            (GameEvent.PLAYER_CHOSE_ANSWER, 0), (GameEvent.PLAYER_CORRECT_ANSWER, 0),
            (LiteralEvents.BUTTON_HIDEN, 162), (GameEvent.GAME_NEXT_LEVEL, 198),
        ], EventsAfter(game, press));

        var animations = AnimationsAfter(game, press);
        Assert.Contains((pressed, AnimationNames.clicked, 0), animations);
        Assert.Contains((pressed, AnimationNames.correct, 0), animations);
        Assert.Contains(("FlashBg", AnimationNames.flash_bg, 78), animations);
        // The four buttons leave and return one after another, 6 frames or 0.1 seconds apart. The
        // first hides at 138, before the hidden event at 162, and the first new one shows in the
        // frame of the next-level event.
        Assert.Equal([138, 144, 150, 156], animations.Where(a => a.Name == AnimationNames.game_button_hide).Select(a => a.Frame));
        Assert.Equal([198, 204, 210, 216], animations.Where(a => a.Name == AnimationNames.game_button_show).Select(a => a.Frame));
        Assert.Equal(2, GameManager.Instance!.current_lvl);
        Assert.True(game.IsClickable(game.Find("AnswerA")));
    }

    [Fact]
    public void Input_unlocks_exactly_at_three_point_seven_seconds()
    {
        using var game = StartGame();
        Answer(game, right: true);
        // 3.7 seconds are 222 frames, so after 221 the answers and the back key are still locked,
        // and the single step that follows must release both.
        game.Step(221);
        Assert.False(game.Find("AnswerA").GetComponent<AnswerButton>()!.btn.Interactable);
        Assert.False(BackOnGame.Instance!.interactable);
        game.Step();
        Assert.True(game.Find("AnswerA").GetComponent<AnswerButton>()!.btn.Interactable);
        Assert.True(BackOnGame.Instance!.interactable);
    }

    [Fact]
    public void A_right_answer_at_fifteen_wins_without_hiding_the_buttons()
    {
        using var game = StartGame();
        // Fourteen right answers are needed to stand at level 15.
        for (var level = 1; level < 15; level++)
        {
            AnswerRightAndContinue(game);
        }

        Assert.Equal(15, GameManager.Instance!.current_lvl);
        var press = Answer(game, right: true);
        game.RunFor(4);

        // The win comes on frame 198, where the next level would otherwise begin, and no hide
        // event precedes it: the buttons stay under the dialog.
        Assert.Equal(
        [
            (GameEvent.PLAYER_CHOSE_ANSWER, 0), (GameEvent.PLAYER_CORRECT_ANSWER, 0), (GameEvent.GAME_WON, 198),
        ], EventsAfter(game, press));
        Assert.DoesNotContain(AnimationsAfter(game, press), a => a.Name == AnimationNames.game_button_hide);
        // The strict comparison leaves out sounds played in the frame of the press itself, so only
        // those of the reveal and the win remain.
        Assert.Equal(["sounds/correct", "sounds/achievement"], AudioManager.Instance!.audioSource!.History.Where(h => h.Time > press).Select(h => h.Clip));
        Assert.True(game.Find("WonGameDialog").ActiveSelf);
    }

    [Fact]
    public void The_first_wrong_answer_swaps_the_question_and_the_second_ends_the_game()
    {
        using var game = StartGame();
        var press = Answer(game, right: false);
        game.RunFor(4);

        // The reward at frame 138, or 2.3 seconds, is what sets this path apart; from there the
        // hide and change steps fall on the same frames as after a right answer.
        Assert.Equal(
        [
            (GameEvent.PLAYER_CHOSE_ANSWER, 0), (GameEvent.PLAYER_WRONG_ANSWER, 0), (GameEvent.GAME_PLAYER_REWARDED, 138),
            (LiteralEvents.BUTTON_HIDEN, 162), (GameEvent.GAME_CHANGE_QUESTION, 198),
        ], EventsAfter(game, press));
        // The second argument of the wrong-answer event is the index of the right button. Index 2,
        // for example, selects the letter C and so AnswerC, which must play the correct animation
        // 1.3 seconds after the press.
        var rightButton = game.Broadcasts.Single(b => b.Name == GameEvent.PLAYER_WRONG_ANSWER).Args[1];
        Assert.Contains(AnimationsAfter(game, press), a => a is { Name: AnimationNames.correct, Frame: 78 } && a.Object == "Answer" + "ABCD"[(int)rightButton!]);
        Assert.Equal(1, GameManager.Instance!.current_lvl);
        Assert.True(GameManager.Instance.isPlayerRewarded);
        Assert.Equal(0.6f, GameManager.Instance.rewardLifeActive.Color.A);
        Assert.True(game.Find("AnswerD").GetComponent<AnswerButton>()!.btn.Interactable);

        // The second chance is spent, so on frame 138 the loss takes the place of the reward and
        // no new question follows.
        var second = Answer(game, right: false);
        game.RunFor(3);
        Assert.Equal(
        [
            (GameEvent.PLAYER_CHOSE_ANSWER, 0), (GameEvent.PLAYER_WRONG_ANSWER, 0), (GameEvent.GAME_LOSE, 138),
        ], EventsAfter(game, second));
        Assert.True(game.Find("LoseGameDialog").ActiveSelf);
        Assert.Contains("buttonList.l = 4", game.LogLines.Select(l => l.Text));
    }

    [Fact]
    public void A_second_chance_used_in_one_game_is_there_again_in_the_next()
    {
        using var game = StartGame();
        Answer(game, right: false);
        game.RunFor(4);
        Answer(game, right: false);
        game.RunFor(3);
        game.Click("LoseGameDialog", "AgainButton");
        game.RunFor(0.5);

        // The first game used its second chance, so a reward here instead of a loss proves that
        // starting again resets it.
        var press = Answer(game, right: false);
        game.RunFor(4);
        Assert.Contains((GameEvent.GAME_PLAYER_REWARDED, 138), EventsAfter(game, press));
    }

    [Fact]
    public void Without_the_animated_background_no_flash_plays_and_the_timing_holds()
    {
        using var game = StartGame();
        // Changed after the game has started, so the setting has to be respected at the time of
        // the reveal.
        PlayerPrefsController.setAnimatedBackground(0);
        var press = Answer(game, right: true);
        game.RunFor(4);
        Assert.DoesNotContain(AnimationsAfter(game, press), a => a.Object is "FlashBg" or "BG_Light");
        // The flash is decoration only: leaving it out must not move the next level from frame
        // 198.
        Assert.Contains((GameEvent.GAME_NEXT_LEVEL, 198), EventsAfter(game, press));
    }

    [Fact]
    public void A_whole_game_played_to_the_million()
    {
        using var game = StartGame();
        for (var level = 1; level <= 15; level++)
        {
            Assert.StartsWith($"Question {level} ", QuestionsManager.Instance!.question_text.Value, StringComparison.Ordinal);
            AnswerRightAndContinue(game);
        }

        Assert.True(game.Find("WonGameDialog").ActiveSelf);
        // The total equals the top prize alone, so the prizes passed on the way are not added up.
        // The question count of 15 means one question per level, as nothing was swapped.
        Assert.Equal(1000000, PlayerPrefsController.getTotalMoney());
        Assert.Equal(15, PlayerPrefsController.getStastisticValue(PrefsOptions.QUESTION_COUNT));
        Assert.Empty(game.Errors);
    }
}
