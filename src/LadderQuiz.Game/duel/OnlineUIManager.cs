/*
 * Turns the outcome of a duel into a dialog, a leaderboard score and a closed connection, and
 * handles the stickers sent and received. The win and lose paths fill their texts from
 * OnlineGameManager, show the dialog, stop the clock and leave the network session last; the exit
 * methods later close the dialogs and hand over to OnlineGameManager. ShowLoseDialog stores
 * whether the connection was lost, and exitMainMenuLoser reads that to choose the way out. Losing
 * focus takes the same lose path during a running duel, but goes straight to the menu during a
 * search.
 */
using System.Collections;
using System.Globalization;
using LadderQuiz.Core;
using LadderQuiz.Duel.Computer;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Animation;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.Sequences;
using LadderQuiz.Engine.UI;
using LadderQuiz.Services;

namespace LadderQuiz.Duel;

/// <summary>
/// The duel's dialogs (win, lose, give up) and the ways back from them, the reaction stickers both players send,
/// and what leaving the screen during a duel means.
/// </summary>
public sealed class OnlineUIManager : Component
{
    /// <summary>
    /// Sticker numbers run from 1 to this value; sendSmile and reciveSmile both drop anything
    /// outside it, so 0 and 9 are ignored.
    /// </summary>
    public const int maximumStikers = 8;
    /// <summary>
    /// Doubles as the sending cooldown: PlayerCooldown hides the player's sticker and unlocks the
    /// button at the same moment.
    /// </summary>
    public const float PlayerStickerSeconds = 4f;
    public const float OpponentStickerSeconds = 1.5f;
    public const string StickerPath = "ImageUI/meme/";

    public static OnlineUIManager? Instance
    {
        get => GameContext.Current.Instances.Get<OnlineUIManager>();
        private set => GameContext.Current.Instances.Set(value);
    }

    public GameObject? WinDialog { get; set; }

    public Text? WinDialogScoreText { get; set; }

    public Text? WinDialogNotificationText { get; set; }

    public GameObject? LoseDialog { get; set; }

    public Text? LoseDialogScoreText { get; set; }

    public Text? LoseDialogNotificationText { get; set; }

    public GameObject? GiveUpDialog { get; set; }

    public Animator? smileAnimator { get; set; }

    public Button? smileButton { get; set; }

    public GameObject? playerSmile { get; set; }

    public GameObject? opponentSmile { get; set; }

    public bool isSmilesShow { get; private set; }

    /// <summary>
    /// Written only by ShowLoseDialog, so it describes the latest loss and stays set after the
    /// dialog closes.
    /// </summary>
    public bool _isDisconected { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>
    /// Sticker 3 gives "ImageUI/meme/3". The invariant culture keeps the name the same whatever the
    /// device's language.
    /// </summary>
    public static string StickerSprite(int value) => StickerPath + value.ToString(CultureInfo.InvariantCulture);

    public void ShowWinDialog(bool isOpponentGiveUP)
    {
        // Only the flag is cleared, with no hide animation, so the next showSmiles call opens the
        // panel.
        isSmilesShow = false;
        // Guards both leaderboard calls below, the duel-wins count and the score, so a win against
        // the computer reaches neither.
        var reported = !ComputerRecord.AgainstComputer;
        if (reported)
        {
            GameServicesManager.Instance?.increaseLeaderbordDuels();
        }

        SetText(WinDialogNotificationText, Phrase(isOpponentGiveUP ? Phrases.online_game_giveup_text : Phrases.online_game_win_text));
        SetText(WinDialogScoreText, OnlineGameManager.Instance?.getScore() ?? "");
        if (reported)
        {
            GameServicesManager.Instance?.sendToLeadbordOnline(OnlineGameManager.Instance?.playerScoreValue ?? 0);
        }
        WinDialog?.SetActive(true);
        Log.Write($"Duel won {OnlineGameManager.Instance?.getScore()}{(isOpponentGiveUP ? " (the opponent left)" : "")}");
        Timer.Instance?.Stop();
        AudioManager.Instance?.playAchievement();
        NetworkController.Instance?.leave();
    }

    public void ShowLoseDialog(bool isDisconected)
    {
        isSmilesShow = false;
        // Must be stored before the dialog can be closed, since exitMainMenuLoser picks its exit
        // by it.
        _isDisconected = isDisconected;
        string phrase;
        if (isDisconected)
        {
            phrase = Phrases.strings_online_disconnect;
        }
        else
        {
            // The losing sound belongs to a duel played to its end; a lost connection changes the
            // phrase and stays silent here.
            AudioManager.Instance?.playLose();
            phrase = Phrases.online_game_over;
        }

        SetText(LoseDialogNotificationText, Phrase(phrase));
        SetText(LoseDialogScoreText, OnlineGameManager.Instance?.getScore() ?? "");

        // A duel against the computer stays off the boards, the duel-wins score and the achievements.
        if (!ComputerRecord.AgainstComputer)
        {
            GameServicesManager.Instance?.sendToLeadbordOnline(OnlineGameManager.Instance?.playerScoreValue ?? 0);
        }
        LoseDialog?.SetActive(true);
        Log.Write($"Duel lost {OnlineGameManager.Instance?.getScore()}{(isDisconected ? " (connection lost)" : "")}");
        Timer.Instance?.Stop();
        NetworkController.Instance?.leave();
    }

    public void showGiveUpDialog(bool value) => GiveUpDialog?.SetActive(value);

    /// <summary>
    /// Leaves without going through ShowLoseDialog, so no lose dialog appears and the loss is
    /// counted here instead.
    /// </summary>
    public void giveUp()
    {
        GiveUpDialog?.SetActive(false);
        NetworkController.Instance?.leave();
        exitMainMenu();
        ComputerRecord.Count(PrefsOptions.DUEL_GAMES_LOSE);
    }

    public void exitMainMenu()
    {
        AudioManager.Instance?.stopPlay();
        WinDialog?.SetActive(false);
        LoseDialog?.SetActive(false);
        OnlineGameManager.Instance?.ExitMainMenu();
    }

    /// <summary>
    /// The exit for the lose dialog. It differs from exitMainMenu only after a lost connection:
    /// ShowLoseDialog(true) leads to ExitMainMenuDisconect, ShowLoseDialog(false) to the usual
    /// ExitMainMenu.
    /// </summary>
    public void exitMainMenuLoser()
    {
        AudioManager.Instance?.stopPlay();
        WinDialog?.SetActive(false);
        LoseDialog?.SetActive(false);
        if (_isDisconected)
        {
            OnlineGameManager.Instance?.ExitMainMenuDisconect();
        }
        else
        {
            OnlineGameManager.Instance?.ExitMainMenu();
        }
    }

    public void playAgainLoser() => NetworkController.Instance?.OnBattleButtonClick();

    /// <summary>
    /// The flag, not the animator, decides which way this toggles, so any other code that closes
    /// the panel has to clear it, as sendSmile does.
    /// </summary>
    public void showSmiles()
    {
        if (isSmilesShow)
        {
            smileAnimator?.Play(AnimationNames.hide_smiles);
            isSmilesShow = false;
        }
        else
        {
            smileAnimator?.Play(AnimationNames.show_smiles);
            isSmilesShow = true;
        }

        AudioManager.Instance?.playClick();
    }

    public void sendSmile(int value)
    {
        // A locked button means the last sticker is still cooling down, so the call is dropped
        // without a sound. A missing button does not match the pattern and lets the sticker
        // through.
        if (value is < 1 or > maximumStikers || smileButton is { Interactable: false })
        {
            return;
        }

        AudioManager.Instance?.playClick();
        if (smileButton is not null)
        {
            smileButton.Interactable = false;
        }

        smileAnimator?.Play(AnimationNames.hide_smiles);
        isSmilesShow = false;
        GameClient.Instance?.sendSmile(value);
        StartCoroutine(PlayerCooldown(), nameof(PlayerCooldown));
        ShowSticker(playerSmile, value);
    }

    public void reciveSmile(int value)
    {
        if (value is < 1 or > maximumStikers || opponentSmile is null)
        {
            return;
        }

        // Switched off first so that ShowSticker activates it afresh even when the previous
        // sticker is still visible; OpponentDisplay hides it again after 1.5 seconds.
        opponentSmile.SetActive(false);
        ShowSticker(opponentSmile, value);
        StartCoroutine(OpponentDisplay(), nameof(OpponentDisplay));
        AudioManager.Instance?.playNotify();
    }

    /// <summary>The app left the screen (minimised or closed) or came back.</summary>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        var game = OnlineGameManager.Instance;
        var network = NetworkController.Instance;
        // Once the duel is decided, leaving the screen no longer changes its result. PauseToResult
        // in OnlineQuestionManager sets GameOver before its pause for this.
        if (game is null || game.GameOver || network is null)
        {
            return;
        }

        Log.Write($"Focus:{(hasFocus ? "True" : "False")} isGameStart:{(network.isGameStarted ? "True" : "False")}");
        if (hasFocus)
        {
            return;
        }

        // A running duel is lost at once, with no grace period for coming back. On this path
        // leave() is called here and again at the end of ShowLoseDialog. A search has no result to
        // show, so it is dropped and the player returns to the menu.
        if (network.isGameStarted)
        {
            network.leave();
            playerAplicationPause();
        }
        else if (network.isSeaching())
        {
            network.leave();
            exitMainMenu();
        }
    }

    public void playerAplicationPause() => ShowLoseDialog(true);

    private IEnumerator PlayerCooldown()
    {
        yield return new WaitForSecondsRealtime(PlayerStickerSeconds);
        playerSmile?.SetActive(false);
        if (smileButton is not null)
        {
            smileButton.Interactable = true;
        }
    }

    private IEnumerator OpponentDisplay()
    {
        yield return new WaitForSecondsRealtime(OpponentStickerSeconds);
        opponentSmile?.SetActive(false);
    }

    private static void ShowSticker(GameObject? holder, int value)
    {
        // The player's holder arrives here unchecked, while reciveSmile has already tested the
        // opponent's.
        if (holder is null)
        {
            return;
        }

        holder.SetActive(true);
        if (holder.GetComponent<StickerPicture>() is { } picture)
        {
            picture.Show(value);
        }

        holder.GetComponent<Animator>()?.Play(AnimationNames.smile_show);
    }

    private static string Phrase(string key) => PlatformServices.Localization.Get(key);

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
