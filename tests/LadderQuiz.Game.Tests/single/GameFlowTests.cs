/*
 * Plays games headlessly by broadcasting the game's own events, then checks what an ending shows
 * and what it stores. A test starts a game, ReachLevel climbs the ladder with GAME_NEXT_LEVEL, and
 * a lose, walk-away or win event ends the game; a Step follows before dialogs, preferences,
 * achievements and scores are read. GameManager.Instance and PlayerPrefsController are reached
 * statically, so they are read while the test's own game is alive. The closing tests use real
 * clicks and the back key for playing again, returning to the menu and quitting.
 */
using LadderQuiz.Core;
using LadderQuiz.Game.Tests.Core;
using LadderQuiz.Services;
using LadderQuiz.Single;
using LadderQuiz.Testing;

namespace LadderQuiz.Game.Tests.Single;

public sealed class GameFlowTests
{
    public enum Ending
    {
        Lose,
        WalkAway,
        Win,
    }

    /// <summary>
    /// Expects a game that has just started at level 1, because it sends level - 1 broadcasts: five
    /// for level 6, none for level 1. No answer is clicked, so the correct answers counted later
    /// come from these broadcasts alone. The final assertion stops a test early if the climb went
    /// wrong.
    /// </summary>
    private static void ReachLevel(HeadlessGame game, int level)
    {
        for (var l = 1; l < level; l++)
        {
            Messenger.Broadcast(GameEvent.GAME_NEXT_LEVEL);
        }

        game.Step();
        Assert.Equal(level, GameManager.Instance!.current_lvl);
    }

    private static string PrizeOn(HeadlessGame game, string dialog) =>
        game.Find(dialog).GetComponent<GameDialog>()!.getPrize();

    /// <summary>
    /// The rows sit on both sides of a guaranteed sum: losing at 5 pays $0 in LoseGameDialog,
    /// losing at 6 pays $5.000 in GameOverDialog, and 7 still pays the same. The array is the
    /// stored history of five games, newest last, so a single game fills just the last slot, with
    /// level - 1 (13 for a loss at 14). A loss that pays nothing is expected there as 0, not as the
    /// four levels passed.
    /// </summary>
    [Theory]
    [InlineData(Ending.Lose, 5, "LoseGameDialog", "$0", 0, new[] { 0, 0, 0, 0, 0 })]
    [InlineData(Ending.Lose, 6, "GameOverDialog", "$5.000", 5000, new[] { 0, 0, 0, 0, 5 })]
    [InlineData(Ending.Lose, 7, "GameOverDialog", "$5.000", 5000, new[] { 0, 0, 0, 0, 6 })]
    [InlineData(Ending.Lose, 14, "GameOverDialog", "$25.000", 25000, new[] { 0, 0, 0, 0, 13 })]
    [InlineData(Ending.WalkAway, 1, "GameOverDialog", "$0", 0, new[] { 0, 0, 0, 0, 0 })]
    [InlineData(Ending.WalkAway, 9, "GameOverDialog", "$12.500", 0, new[] { 0, 0, 0, 0, 8 })]
    [InlineData(Ending.Win, 15, "WonGameDialog", "$1.000.000", 1000000, new[] { 0, 0, 0, 0, 14 })]
    public void Each_ending_shows_its_dialog_and_records_money_and_games(Ending ending, int level, string dialog, string prize, int money, int[] games)
    {
        using var game = Scenes.Start();
        game.Click("PlayButton");
        Assert.True(game.Find("GameScreen").ActiveSelf);
        Assert.False(game.Find("MainMenuScreen").ActiveSelf);
        Assert.Contains(GameEvent.GAME_START, game.BroadcastNames);
        ReachLevel(game, level);

        Messenger.Broadcast(ending switch
        {
            Ending.Lose => GameEvent.GAME_LOSE,
            Ending.WalkAway => GameEvent.GAME_SAVE_MONEY,
            _ => GameEvent.GAME_WON,
        });
        game.Step();

        Assert.True(game.Find(dialog).ActiveSelf);
        Assert.Equal(prize, GameManager.Instance!.getPrize());
        // The winning dialog is left out because the prize and caption checks here are for the two
        // dialogs that carry a "Caption" and are asked for getPrize.
        if (ending != Ending.Win)
        {
            Assert.Equal(prize, PrizeOn(game, dialog));

            // Nothing won is said in words over the "$0", not as a sum taken home.
            var caption = game.Find(dialog, "Caption").GetComponentsInChildren<Engine.UI.Text>().Single().Value;
            Assert.Equal(prize == "$0" ? "No winnings this time" : "You take home", caption);
        }

        Assert.Equal(money, PlayerPrefsController.getTotalMoney());
        Assert.Equal(games, PlayerPrefsController.GetIntArray(PrefsOptions.GAMES_ARRAY, 0, 5));
        Assert.Equal(ending == Ending.Lose ? 1 : 0, PlayerPrefsController.getStastisticValue(PrefsOptions.WRONG_ANSWERS_COUNT));
        Assert.Equal(ending == Ending.Win ? 1 : 0, PlayerPrefsController.getStastisticValue(PrefsOptions.WINS));
        // The level being played when the game ends is not counted as answered: a win at 15 gives
        // 14, the same number as in the games array.
        Assert.Equal(level - 1, PlayerPrefsController.getStastisticValue(PrefsOptions.CORRECT_ANSWERS_COUNT));
        Assert.Equal(1, PlayerPrefsController.getStastisticValue(PrefsOptions.GAMES_PLAYED));
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(Ending.Lose, 3)]
    [InlineData(Ending.Lose, 8)]
    [InlineData(Ending.WalkAway, 9)]
    [InlineData(Ending.Win, 15)]
    public void Every_statistic_of_an_ending_is_on_disk_when_its_dialog_shows(Ending ending, int level)
    {
        var folder = Directory.CreateTempSubdirectory("lq-ending-").FullName;
        // The game is declared inside the try, so it is disposed before the finally block deletes
        // the folder its preference file lives in.
        try
        {
            var file = Path.Combine(folder, "preferences.json");
            using var game = new HeadlessGame(new Engine.Storage.FilePreferenceStore(file));
            game.Step(3);
            game.Click("PlayButton");
            ReachLevel(game, level);
            string[] dialogs = ["LoseGameDialog", "GameOverDialog", "WonGameDialog"];
            var saved = new List<string>();

            // The moment a dialog is shown, what a new process would read from the file is the whole record.
            foreach (var name in dialogs)
            {
                // The hook goes on all three dialogs, since the ending decides which one opens.
                // Shown is assigned after AddComponent returns, so an OnEnable during the adding
                // itself would find null and record nothing.
                game.Find(name).AddComponent<OnShown>().Shown = () => saved.Add(File.ReadAllText(file));
            }

            Messenger.Broadcast(ending switch
            {
                Ending.Lose => GameEvent.GAME_LOSE,
                Ending.WalkAway => GameEvent.GAME_SAVE_MONEY,
                _ => GameEvent.GAME_WON,
            });
            game.Step();

            // Exactly one dialog may have been enabled, and once only; a second showing would add
            // another snapshot.
            Assert.Single(saved);
            // The order matters: onDisk is opened on the file as the game left it, before the
            // snapshot taken at the dialog's showing overwrites that file. Equal values mean
            // nothing was still being written after the dialog appeared. Sorting by key keeps
            // storage order out of the comparison.
            var onDisk = new Engine.Storage.FilePreferenceStore(file);
            File.WriteAllText(file, saved[0]);
            var atShow = new Engine.Storage.FilePreferenceStore(file);
            Assert.Equal(game.Preferences.Values.OrderBy(v => v.Key), atShow.Values.OrderBy(v => v.Key));
            Assert.Equal(onDisk.Values.OrderBy(v => v.Key), atShow.Values.OrderBy(v => v.Key));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Turns a dialog's activation into a callback, which runs inside the activation itself and so
    /// sees the file before the rest of that step.
    /// </summary>
    private sealed class OnShown : Engine.Component
    {
        public Action? Shown { get; set; }

        protected override void OnEnable() => Shown?.Invoke();
    }

    [Fact]
    public void The_ladder_unlocks_each_guaranteed_sum_once_and_the_million()
    {
        using var game = Scenes.Start();
        game.Click("PlayButton");
        ReachLevel(game, 15);
        Messenger.Broadcast(GameEvent.GAME_WON);
        game.Step();

        // The list is compared whole and in order, so an achievement unlocked twice on the way
        // through fifteen levels would fail here.
        Assert.Equal([GameServiceIds.first_fireproof, GameServiceIds.second_fireproof, GameServiceIds.first_million], game.GameServices.Achievements);
        Assert.Equal(2, game.Scene.Animations.Records.Count(r => r.Name == AnimationNames.unburn_anim));
        Assert.Equal(("leaderboard_single", 1000000L), game.GameServices.Scores.Last());
        Assert.Equal("$1.000.000", game.Find("MoneyPlate").GetComponent<MoneyTree>()!.CurrentMoney);
    }

    [Fact]
    public void Play_again_resets_the_second_chance_and_menu_returns_home()
    {
        using var game = Scenes.Start();
        game.Click("PlayButton");
        var gm = GameManager.Instance!;
        // Puts the game in the state of a spent second chance without playing a wrong answer; the
        // dimmed badge, alpha 0.6, is what the restart must undo.
        gm.isPlayerRewarded = true;
        gm.lifeActive(false);
        Assert.Equal(0.6f, gm.rewardLifeActive.Color.A);
        Messenger.Broadcast(GameEvent.GAME_LOSE);
        game.Step(30);

        game.Click("LoseGameDialog", "AgainButton");
        Assert.False(gm.isPlayerRewarded);
        Assert.Equal(1.0f, gm.rewardLifeActive.Color.A);
        Assert.False(game.Find("LoseGameDialog").ActiveSelf);
        Assert.Equal(1, gm.current_lvl);
        Assert.Equal("$500", game.Find("MoneyPlate").GetComponent<MoneyTree>()!.CurrentMoney);
        // Two games: one from PlayButton and one from AgainButton.
        Assert.Equal(2, PlayerPrefsController.getStastisticValue(PrefsOptions.GAMES_PLAYED));

        Messenger.Broadcast(GameEvent.GAME_LOSE);
        game.Step(30);
        game.PressBack();
        Assert.True(game.Find("MainMenuScreen").ActiveSelf);
        Assert.False(game.Find("GameScreen").ActiveSelf);
        Assert.False(gm.isPlayerOnSingleGame);
    }

    [Fact]
    public void The_menu_quit_asks_first_and_escape_cancels()
    {
        using var game = Scenes.Start();
        game.Click("QuitButton");
        game.RunFor(0.3);
        Assert.True(game.Find("SureDialog").ActiveSelf);
        // The dialog must block the menu beneath it, so PlayButton is still there but cannot be
        // clicked.
        Assert.False(game.IsClickable(game.Find("PlayButton")));
        game.PressBack();
        Assert.False(game.Find("SureDialog").ActiveSelf);
        game.Click("QuitButton");
        game.RunFor(0.3);
        game.Click("YesButton");
        Assert.Equal(1, game.Application.QuitCount);
        Assert.Contains("Ladder Quiz", game.Draw().Texts);
    }
}
