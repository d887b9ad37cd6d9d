/*
 * Checks the prize ladder and the dialogs that end or interrupt a single-player game. The ladder
 * tests read the picture and the breathing animation of the 15 rungs as the level rises and after
 * a loss. The dialog tests open the walk-away dialog by button or back key, then follow the prize,
 * the stored total and the screen that results. Each test starts its own game and lets game time
 * pass between a press and a check, because dialogs and reveals take time to finish.
 */
using LadderQuiz.Core;
using LadderQuiz.Engine.UI;
using LadderQuiz.Single;
using LadderQuiz.Testing;
using static LadderQuiz.Game.Tests.Single.PlaySteps;

namespace LadderQuiz.Game.Tests.Single;

public sealed class MoneyTreeAndDialogTests
{
    /// <summary>
    /// Returns the picture names from the bottom rung up, so index 0 is level 1 and index 14 is
    /// level 15.
    /// </summary>
    private static string[] Looks(HeadlessGame game) =>
        [.. Enumerable.Range(1, 15).Select(l => game.Find($"Level{l:D2}").GetComponent<Image>()!.Look!.Name)];

    /// <summary>
    /// A rung counts as breathing only while its task exists and is unfinished; a rung whose task
    /// is null gives false.
    /// </summary>
    private static bool[] Breathing(HeadlessGame game) =>
        [.. Enumerable.Range(1, 15).Select(l => game.Find($"Level{l:D2}").Find("Prize")!.GetComponent<PinFlashing>()!.breathTask is { IsDone: false })];

    [Fact]
    public void The_ladder_at_the_start_after_three_answers_and_after_a_loss()
    {
        using var game = StartGame();
        Assert.Equal(["green_current", "blue", "blue", "blue", "yellow", "blue", "blue", "blue", "blue", "yellow", "blue", "blue", "blue", "blue", "top"], Looks(game));
        // Keeps the indexes of the breathing rungs, so the expected 0 is Level01: the current rung
        // and no other.
        Assert.Equal([0], Breathing(game).Select((b, i) => (b, i)).Where(x => x.b).Select(x => x.i));

        for (var i = 0; i < 3; i++)
        {
            AnswerRightAndContinue(game);
        }

        // After three right answers the current level is 4, at index 3. The rung of level 5 is not
        // reached yet and keeps its yellow look.
        Assert.Equal(["green", "green", "green", "green_current", "yellow"], Looks(game).Take(5));
        Assert.Equal([3], Breathing(game).Select((b, i) => (b, i)).Where(x => x.b).Select(x => x.i));
        // A rung may be passed in mid-breath, so its prize text must be set back to full size and
        // not stay shrunk.
        Assert.All(Enumerable.Range(1, 3), l => Assert.Equal(System.Numerics.Vector2.One, game.Find($"Level{l:D2}").Find("Prize")!.Transform.Scale));
        Assert.Equal("$3.000", game.Find("MoneyPlate").GetComponent<MoneyTree>()!.CurrentMoney);

        // It takes two wrong answers to lose. The first only swaps the question, and four seconds
        // let that swap finish; the second ends the game 2.3 seconds after the press, within the
        // three seconds allowed.
        Answer(game, right: false);
        game.RunFor(4);
        Answer(game, right: false);
        game.RunFor(3);
        Assert.DoesNotContain("green", Looks(game));
        Assert.DoesNotContain("green_current", Looks(game));
        Assert.All(Breathing(game), Assert.False);
    }

    [Fact]
    public void A_prize_text_breathes_between_eight_tenths_and_full_size_in_steps_of_game_time()
    {
        using var game = StartGame();
        var flash = game.Find("Level01").Find("Prize")!.GetComponent<PinFlashing>()!;
        var scales = new List<float>();
        // Sixty steps are one second of game time, enough for the scale to come near 0.8 and to
        // reach full size.
        for (var i = 0; i < 60; i++)
        {
            game.Step();
            scales.Add(flash.CurrentScale);
        }

        Assert.InRange(scales.Min(), 0.8f, 0.85f);
        Assert.Equal(1.0f, scales.Max(), 3);
        // With the time scale at 0 the frames still run but game time does not, so an unchanged
        // scale shows that breathing follows the clock and not the number of frames.
        game.Scene.Clock.TimeScale = 0;
        var frozen = flash.CurrentScale;
        game.Step(30);
        Assert.Equal(frozen, flash.CurrentScale);
    }

    [Fact]
    public void The_back_key_walks_away_at_level_one_with_nothing()
    {
        using var game = StartGame();
        game.PressBack();
        game.RunFor(0.4);
        Assert.True(game.Find("SaveMoneyDialog").ActiveSelf);
        Assert.Equal("$0", GameButtonManager.Instance!.money_txt_dialog.Value);

        game.Click("TakeMoneyButton");
        Assert.True(game.Find("GameOverDialog").ActiveSelf);
        Assert.Equal("$0", game.Find("GameOverDialog").GetComponent<GameDialog>()!.getPrize());
        // Walking away with nothing adds no money and must not create the list of played games
        // either, so the test asks for the key itself and not for a value that a default could
        // hide.
        Assert.Equal(0, PlayerPrefsController.getTotalMoney());
        Assert.False(PlayerPrefsTouchedGamesArray());

        // The end dialog covers the game: the back key no longer offers to walk away, it leaves.
        game.RunFor(0.4);
        game.PressBack();
        game.RunFor(0.4);
        Assert.False(game.Find("SaveMoneyDialog").ActiveSelf);
        Assert.True(game.Find("MainMenuScreen").ActiveSelf);
    }

    private static bool PlayerPrefsTouchedGamesArray() => Engine.Storage.PlayerPrefs.HasKey(PrefsOptions.GAMES_ARRAY);

    [Fact]
    public void Walking_away_at_level_six_keeps_the_prize_reached_and_records_the_game()
    {
        using var game = StartGame();
        // Five right answers lead to level 6, so the prize kept is that of level 5. The dot in
        // $5.000 separates thousands, as the stored total of 5000 shows.
        for (var i = 0; i < 5; i++)
        {
            AnswerRightAndContinue(game);
        }

        game.Click("WalkAwayButton");
        game.RunFor(0.4);
        game.Click("TakeMoneyButton");

        Assert.Equal("$5.000", game.Find("GameOverDialog").GetComponent<GameDialog>()!.getPrize());
        Assert.Equal(5000, PlayerPrefsController.getTotalMoney());
        Assert.Equal([0, 0, 0, 0, 5], PlayerPrefsController.GetIntArray(PrefsOptions.GAMES_ARRAY, 0, 5));
    }

    [Fact]
    public void The_back_key_does_nothing_during_a_reveal_and_closing_the_dialog_takes_three_tenths()
    {
        using var game = StartGame();
        Answer(game, right: true);
        // Pressed during the reveal, the back key must be dropped and not kept for later: the
        // dialog is still closed a second afterwards. Three more seconds pass the unlock at 3.7
        // seconds, and then the key works.
        game.PressBack();
        game.RunFor(1);
        Assert.False(game.Find("SaveMoneyDialog").ActiveSelf);
        game.RunFor(3);

        game.PressBack();
        game.RunFor(0.4);
        game.Click("KeepPlayingButton");
        // The two checks enclose the closing time: the dialog is still active after 0.25 seconds
        // and gone after 0.35.
        game.RunFor(0.25);
        Assert.True(game.Find("SaveMoneyDialog").ActiveSelf);
        game.RunFor(0.1);
        Assert.False(game.Find("SaveMoneyDialog").ActiveSelf);
    }

    [Fact]
    public void Opening_the_walk_away_dialog_closes_the_open_money_tree()
    {
        // The narrow window is needed because only there is the ladder a panel that can be open
        // when the dialog arrives.
        using var game = StartGame(narrow: true);
        game.Click("MoneyTreeButton");
        game.RunFor(0.4);
        var ladder = game.Find("MoneyTreePanel").GetComponent<Engine.Animation.Animator>()!;
        Assert.True(ladder.GetBool(AnimationNames.open));
        Assert.True(game.Find("MoneyTreePanel").Visible);

        game.PressBack();
        game.RunFor(0.4);
        // The flag shows that closing was requested and the visibility that it has finished, so
        // both are checked.
        Assert.False(ladder.GetBool(AnimationNames.open));
        Assert.False(game.Find("MoneyTreePanel").Visible);
    }
}
