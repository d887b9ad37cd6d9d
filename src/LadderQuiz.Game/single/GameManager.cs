/*
 * Holds the state of one single-player game and moves it along on broadcast events. NEW_GAME
 * resets the level, prize and second chance, shows the game screen and broadcasts GAME_START;
 * GAME_NEXT_LEVEL then raises the level after a right answer. A game ends through GAME_LOSE,
 * GAME_SAVE_MONEY or GAME_WON, whose handlers work out the prize, record the result and open a
 * dialog. From there NEW_GAME starts over and GAME_EXIT returns to the main menu. Other classes
 * read current_lvl directly, so it must change only at these steps.
 */
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Animation;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.Storage;
using LadderQuiz.Engine.UI;
using LadderQuiz.Services;

namespace LadderQuiz.Single;

/// <summary>
/// Runs one single-player game: the level and prize, the screens, the end dialogs, the statistics of each
/// step, the achievements of the guaranteed sums and the million, and the one second chance per game.
/// </summary>
public sealed class GameManager : Component, IGameManager
{
    private const int TargetFrameRate = 60;

    public static GameManager? Instance
    {
        get => GameContext.Current.Instances.Get<GameManager>();
        private set => GameContext.Current.Instances.Set(value);
    }

    public ManagerStatus status { get; private set; }

    public GameObject GameScreen { get; set; } = null!;

    public GameObject MainMenuScreen { get; set; } = null!;

    public GameObject LoseGameDialog { get; set; } = null!;

    public GameObject GameOverDialog { get; set; } = null!;

    public GameObject WonGameDialog { get; set; } = null!;

    public MoneyTree moneyTree { get; set; } = null!;

    public Image rewardLifeActive { get; set; } = null!;

    public Animator fire_proof_animator { get; set; } = null!;

    /// <summary>
    /// The question being played, counted from 1; it is not the number of questions answered.
    /// </summary>
    public int current_lvl { get; set; } = 1;

    /// <summary>
    /// Set when a game starts and again when it ends; moving up a level does not change it.
    /// </summary>
    public string current_prize_text { get; set; } = "$0";

    public bool isPlayerOnSingleGame { get; set; }

    /// <summary>
    /// True once the second chance is spent. AnswerButtonAnimator sets it after the first wrong
    /// answer and reads it to decide whether the next one loses the game.
    /// </summary>
    public bool isPlayerRewarded { get; set; }

    public void Startup()
    {
        Log.Write("GameManager manager starting...");
        status = ManagerStatus.Started;
    }

    protected override void Awake()
    {
        Instance = this;
        this.Listen(GameEvent.NEW_GAME, NewGame);
        this.Listen(GameEvent.GAME_LOSE, OnGameLose);
        this.Listen(GameEvent.GAME_NEXT_LEVEL, NextLevel);
        this.Listen(GameEvent.GAME_EXIT, ExitGame);
        this.Listen(GameEvent.GAME_SAVE_MONEY, SaveMoney);
        this.Listen(GameEvent.GAME_WON, WonGame);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void Start() => PlatformServices.Application.TargetFrameRate = TargetFrameRate;

    /// <summary>Shows the second-chance icon fully opaque while it is available, dimmed once used.</summary>
    public void lifeActive(bool value) => rewardLifeActive.Color = Color.White.WithAlpha(value ? 1.0f : 0.6f);

    public int getCurrentLevel() => current_lvl;

    public string getPrize() => current_prize_text;

    private void RestartGame()
    {
        isPlayerRewarded = false;
        lifeActive(true);
        current_prize_text = GameVariables.GetExitPrizeString(1);
        // Counted at the start, so a game left before its end is included.
        PlayerPrefsController.increaseStastistic(PrefsOptions.GAMES_PLAYED);
        current_lvl = 1;
        // The money tree is given the prize one level ahead, what the player would hold after
        // answering the current question: 2 at level 1, as NextLevel does with current_lvl + 1.
        moneyTree.setMoney(GameVariables.GetExitPrizeString(2));
        WonGameDialog.SetActive(false);
        LoseGameDialog.SetActive(false);
        GameOverDialog.SetActive(false);
    }

    private void NewGame()
    {
        isPlayerOnSingleGame = true;
        // The reset comes before GAME_START, so listeners to that event find level 1 and an unused
        // second chance.
        RestartGame();
        GameScreen.SetActive(true);
        MainMenuScreen.SetActive(false);
        Messenger.Broadcast(GameEvent.GAME_START);
        if (AudioManager.Instance is { } audio)
        {
            audio.playBegin();
            audio.playMusic(true);
        }
    }

    private void NextLevel()
    {
        PlayerPrefsController.increaseStastistic(PrefsOptions.CORRECT_ANSWERS_COUNT);
        // Raised before the lines below, which work from the new level: going from 4 to 5 asks for
        // the prize of 6 and for the achievement of reaching 5.
        current_lvl += 1;
        moneyTree.setMoney(GameVariables.GetExitPrizeString(current_lvl + 1));
        if (Ladder.AchievementOnReaching(current_lvl) is { } achievement)
        {
            GameServicesManager.Instance?.UnlockAchievement(achievement);
            fire_proof_animator.Play(AnimationNames.unburn_anim);
        }
    }

    // Every ending records its statistics and writes them to disk before its dialog shows, so a game whose
    // process ends on the dialog keeps its record.
    private void OnGameLose()
    {
        AudioManager.Instance?.playMusic(false);
        current_prize_text = GameVariables.GetLosePrizeString(current_lvl);
        // Past a guaranteed sum the player still takes money home, so the game-over dialog shows
        // it and the game enters the saved games; below it the lose dialog opens and neither the
        // total nor that list changes.
        var dialog = Ladder.ReachedGuaranteedSum(current_lvl) ? GameOverDialog : LoseGameDialog;
        dialog.RequireComponent<GameDialog>().setPrize(current_prize_text);
        if (Ladder.ReachedGuaranteedSum(current_lvl))
        {
            // The total grows by what the player takes home: the guaranteed sum the dialog shows.
            PlayerPrefsController.increaseTotalScoreSingle(GameVariables.GetLosePrizeInt(current_lvl));
            PlayerPrefsController.SaveToGamesArray(current_lvl);
        }

        // Reached only by the wrong answer that ends the game; one forgiven by the second chance
        // broadcasts GAME_PLAYER_REWARDED instead and is not counted here.
        PlayerPrefsController.increaseStastistic(PrefsOptions.WRONG_ANSWERS_COUNT);
        PlayerPrefs.Save();
        dialog.SetActive(true);
    }

    /// <summary>
    /// Does not touch the total: GameButtonManager.SaveMoney adds the exit prize before it
    /// broadcasts GAME_SAVE_MONEY, and adding it here as well would count it twice.
    /// </summary>
    private void SaveMoney()
    {
        AudioManager.Instance?.playMusic(false);
        current_prize_text = GameVariables.GetExitPrizeString(current_lvl);
        GameOverDialog.RequireComponent<GameDialog>().setPrize(current_prize_text);
        PlayerPrefsController.SaveToGamesArray(current_lvl);
        PlayerPrefs.Save();
        GameOverDialog.SetActive(true);
    }

    private void WonGame()
    {
        AudioManager.Instance?.playMusic(false);
        // The prize comes from the top of the ladder, not from current_lvl, which is not raised
        // after the last question.
        current_prize_text = GameVariables.GetExitPrizeString(GameVariables.LadderSize);
        PlayerPrefsController.increaseStastistic(PrefsOptions.WINS);
        PlayerPrefsController.increaseTotalScoreSingle(GameVariables.GetExitPrizeInt(GameVariables.LadderSize));
        GameServicesManager.Instance?.UnlockAchievement(Ladder.WonGameAchievement);
        PlayerPrefsController.SaveToGamesArray(current_lvl);
        PlayerPrefs.Save();
        WonGameDialog.SetActive(true);
    }

    /// <summary>
    /// Only switches screens and stops the music. An end dialog that is still open is closed by
    /// RestartGame when the next game begins.
    /// </summary>
    private void ExitGame()
    {
        isPlayerOnSingleGame = false;
        GameScreen.SetActive(false);
        MainMenuScreen.SetActive(true);
        AudioManager.Instance?.playMusic(false);
    }
}
