using System.Collections;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Animation;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.Sequences;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Single;

/// <summary>
/// The game screen's handlers outside the answer buttons: the money tree panel, the walk-away dialog, taking
/// the money, and the end dialogs' play-again and menu buttons.
/// </summary>
public sealed class GameButtonManager : Component
{
    private const float DialogHideSeconds = 0.3f;

    private Sequence? _hideDialog;

    public static GameButtonManager? Instance
    {
        get => GameContext.Current.Instances.Get<GameButtonManager>();
        private set => GameContext.Current.Instances.Set(value);
    }

    public GameManager gameManager { get; set; } = null!;

    public GameObject saveMoneyDialog { get; set; } = null!;

    /// <summary>The walk-away dialog's safe choice, focused for the keyboard when the dialog opens.</summary>
    public Button? keepPlayingButton { get; set; }

    public Text money_txt_dialog { get; set; } = null!;

    public Animator money_dialog_animator { get; set; } = null!;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>The money tree button: opens or closes the ladder panel.</summary>
    public void ShowMoneyTree(Animator animator)
    {
        AudioManager.Instance?.playClick();
        var open = animator.GetBool(AnimationNames.open);
        animator.Play(open ? AnimationNames.moneytree_hide : AnimationNames.moneytree_show);
        animator.SetBool(AnimationNames.open, !open);
    }

    /// <summary>Opens (true) or closes (false) the walk-away dialog.</summary>
    public void SaveMoneyDialogShow(bool value)
    {
        AudioManager.Instance?.playClick();
        money_txt_dialog.Value = GameVariables.GetExitPrizeString(gameManager.current_lvl);
        var animator = saveMoneyDialog.GetComponent<Animator>();
        StopCoroutine(_hideDialog);
        if (value)
        {
            saveMoneyDialog.SetActive(true);
            animator?.Play(AnimationNames.save_money_dialog_show);
            if (keepPlayingButton is not null)
            {
                Scene.Events.FocusKeyboard(keepPlayingButton);
            }
        }
        else
        {
            animator?.Play(AnimationNames.save_money_dialog_hide);
            _hideDialog = StartCoroutine(HideLater(saveMoneyDialog), nameof(HideLater));
        }

        if (money_dialog_animator.GetBool(AnimationNames.open))
        {
            money_dialog_animator.Play(AnimationNames.moneytree_hide);
            money_dialog_animator.SetBool(AnimationNames.open, false);
        }
    }

    /// <summary>The walk-away dialog's button that takes the money.</summary>
    public void SaveMoney()
    {
        AudioManager.Instance?.playClick();
        StopCoroutine(_hideDialog);
        saveMoneyDialog.SetActive(false);
        PlayerPrefsController.increaseTotalScoreSingle(GameVariables.GetExitPrizeInt(gameManager.current_lvl));
        Messenger.Broadcast(GameEvent.GAME_SAVE_MONEY);
    }

    /// <summary>Play again after a loss or a walk-away.</summary>
    public void RestartGame()
    {
        AudioManager.Instance?.playClick();
        Messenger.Broadcast(GameEvent.NEW_GAME);
        PlatformServices.Analytics.LogEvent("singleplayer_new_game");
    }

    /// <summary>Play again after the won game; the same as <see cref="RestartGame"/>.</summary>
    public void RestartWonGame() => RestartGame();

    public void ExitGame()
    {
        AudioManager.Instance?.playClick();
        Messenger.Broadcast(GameEvent.GAME_EXIT);
    }

    private IEnumerator HideLater(GameObject dialog)
    {
        yield return new WaitForSeconds(DialogHideSeconds);
        dialog.SetActive(false);
    }
}
