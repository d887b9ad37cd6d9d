/*
 * Plays the timed sequences around a duel's four answer buttons. After a press,
 * OnPlayerChoseAnswer locks the buttons and stops the timer; then Correct or Wrong waits, reveals
 * the result, waits again and broadcasts the answer that GameClient sends to the peer. The end of
 * a round triggers HideButtons, which locks at once and hides after a delay. The sequences share
 * buttonList, whose order A to D makes an index equal to an answer's position.
 */
using System.Collections;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Animation;
using LadderQuiz.Engine.Sequences;

namespace LadderQuiz.Duel;

/// <summary>
/// Stages the duel's answer buttons: showing them one by one, the choice, the reveal of right or wrong with its
/// report after 2.3 s, and hiding them after each round.
/// </summary>
public sealed class OnlineAnswerButtonAnimator : Component
{
    private const float ButtonStep = 0.1f;
    /// <summary>
    /// RevealDelay and AfterReveal follow each other: the result shows at 1.3 s and is reported at
    /// 2.3 s after the press.
    /// </summary>
    private const float RevealDelay = 1.3f;
    private const float AfterReveal = 1f;
    /// <summary>
    /// Counted in real time from the end of the round, unlike the reveal waits, which use game
    /// time.
    /// </summary>
    private const float HideDelay = 2.3f;

    public static OnlineAnswerButtonAnimator? Instance
    {
        get => GameContext.Current.Instances.Get<OnlineAnswerButtonAnimator>();
        private set => GameContext.Current.Instances.Set(value);
    }

    public Animator mButtonAnimatorA { get; set; } = null!;

    public Animator mButtonAnimatorB { get; set; } = null!;

    public Animator mButtonAnimatorC { get; set; } = null!;

    public Animator mButtonAnimatorD { get; set; } = null!;

    public List<Animator> buttonList { get; } = [];

    public GameObject? answerButtonPanel { get; set; }

    public Animator? flash_bg { get; set; }

    public Animator? BG_Light { get; set; }

    protected override void Awake()
    {
        Instance = this;
        // OnlineGameManager.DuelStart sends this event too, to open a duel, so a hide does not
        // always follow a played round.
        this.Listen(OnlineGameEvent.ONLINE_GAME_ROUND_IS_OVER, HideButtons);
    }

    protected override void Start() => BuildList();

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>
    /// Shows the buttons without unlocking them; buttonInteractable(true) must follow before they
    /// can be pressed.
    /// </summary>
    public void ShowButtonsOnline()
    {
        answerButtonPanel?.SetActive(true);
        StartCoroutine(Show(makeUsable: false), nameof(ShowButtonsOnline));
    }

    public void ShowButtons()
    {
        answerButtonPanel?.SetActive(true);
        StartCoroutine(Show(makeUsable: true), nameof(ShowButtons));
    }

    public void HideButtons()
    {
        // Locked at once, since the hiding itself starts only 2.3 s later.
        buttonInteractable(false);
        StartCoroutine(Hide(), nameof(HideButtons));
    }

    public void buttonInteractable(bool value)
    {
        foreach (var button in Answers())
        {
            button.setInteractable(value);
        }

        // The way back out of the duel is locked and unlocked together with the answers.
        if (BackOnlineGame.Instance is { } back)
        {
            back.interactable = value;
        }
    }

    public void OnPlayerChoseAnswer(Animator animator)
    {
        // Locking comes first, so that a second press cannot start another reveal during the 2.3 s
        // before the report.
        buttonInteractable(false);
        // The timer must stop before Correct runs, because the points are read from it.
        Timer.Instance?.Stop();
        animator.SetTrigger(AnimationNames.clicked);
        if (PlayerPrefsController.getAnimatedBackground())
        {
            flash_bg?.Play(AnimationNames.flash_bg_click);
        }
    }

    public void OnPlayerCorrectAnswer(Animator animator, int index)
    {
        animator.SetTrigger(AnimationNames.correct);
        StartCoroutine(Correct(index), "CorrectAnswer");
    }

    public void OnPlayerWrongAnswer(Animator animator, int playerAnswerIndex, int idexOfCorrectAnserButton)
    {
        animator.SetTrigger(AnimationNames.wrong);
        StartCoroutine(Wrong(playerAnswerIndex, idexOfCorrectAnserButton), "WrongAnswer");
    }

    /// <summary>
    /// Puts the buttons back to their idle animation; the result is true in every case.
    /// </summary>
    public bool Exit()
    {
        foreach (var button in List())
        {
            button.Play(AnimationNames.idle);
        }

        return true;
    }

    public void resetUI() => answerButtonPanel?.SetActive(false);

    /// <summary>
    /// Starts the buttons 0.1 s apart and unlocks them after the last wait, about 0.4 s in, so that
    /// none can be pressed while others are still missing.
    /// </summary>
    private IEnumerator Show(bool makeUsable)
    {
        foreach (var button in List())
        {
            button.Play(AnimationNames.game_button_show);
            yield return new WaitForSeconds(ButtonStep);
        }

        if (makeUsable)
        {
            buttonInteractable(true);
        }
    }

    private IEnumerator Hide()
    {
        yield return new WaitForSecondsRealtime(HideDelay);
        // A duel that ended during the wait keeps its last buttons and markers on the screen.
        if (OnlineGameManager.Instance is { GameOver: true })
        {
            yield break;
        }

        AnswersIconManager.Instance?.resetAll();
        foreach (var button in List())
        {
            button.Play(AnimationNames.game_button_hide);
            yield return new WaitForSeconds(ButtonStep);
        }
    }

    private IEnumerator Correct(int index)
    {
        // The total grows before the wait but its text changes only at the reveal: with 20 points
        // and 9 on the timer, the value is 29 at once while the screen shows 20 for another 1.3 s.
        OnlineGameManager.Instance?.increasePlayerScore();
        yield return new WaitForSeconds(RevealDelay);
        AudioManager.Instance?.playCorrect();
        if (PlayerPrefsController.getAnimatedBackground())
        {
            BG_Light?.Play(AnimationNames.start_game_anim);
            flash_bg?.Play(AnimationNames.flash_bg);
        }

        OnlineGameManager.Instance?.setPlayerScore();
        yield return new WaitForSeconds(AfterReveal);
        Messenger<int>.Broadcast(OnlineGameEvent.ONLINE_PLAYER_CORRECT_ANSWER, index);
    }

    private IEnumerator Wrong(int chosen, int right)
    {
        yield return new WaitForSeconds(RevealDelay);
        if (PlayerPrefsController.getAnimatedBackground())
        {
            flash_bg?.Play(AnimationNames.flash_bg_lose);
        }

        // A right position outside the four buttons skips the highlight instead of failing; the
        // sound and the report still follow.
        if (right is >= 0 and <= 3)
        {
            List()[right].Play(AnimationNames.correct);
        }

        AudioManager.Instance?.playFail();
        yield return new WaitForSeconds(AfterReveal);
        Messenger<int>.Broadcast(OnlineGameEvent.ONLINE_PLAYER_WRONG_ANSWER, chosen);
    }

    private List<Animator> List()
    {
        // Lets the buttons be used before Start has run.
        if (buttonList.Count == 0)
        {
            BuildList();
        }

        return buttonList;
    }

    private void BuildList()
    {
        // Emptied first because List may have filled it before Start; otherwise there would be
        // eight entries.
        buttonList.Clear();
        buttonList.AddRange([mButtonAnimatorA, mButtonAnimatorB, mButtonAnimatorC, mButtonAnimatorD]);
    }

    /// <summary>
    /// Buttons without an AnswerButtonOnline component are dropped by OfType, so locking skips
    /// them.
    /// </summary>
    private IEnumerable<AnswerButtonOnline> Answers() =>
        List().Select(a => a.GetComponent<AnswerButtonOnline>()).OfType<AnswerButtonOnline>();
}
