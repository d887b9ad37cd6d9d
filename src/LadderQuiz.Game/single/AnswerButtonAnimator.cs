/*
 * Turns the events of a single-player game into timed animations and sounds on the four answer
 * buttons. A press arrives as PLAYER_CHOSE_ANSWER, which locks the input, and then as a right or
 * wrong event, which starts a coroutine that reveals the result and broadcasts what follows: next
 * level, win, second chance or loss. The right-answer and question-swap sequences hide the
 * buttons, broadcast the change while they are hidden and hand over to showAll, which unlocks the
 * input. The win and loss sequences leave it locked, and GAME_START opens it again.
 */
using System.Collections;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Animation;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Sequences;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Single;

/// <summary>
/// Stages what follows a press on an answer: locks the input, marks the choice, reveals right or wrong with
/// sounds and flashes, hides and shows the answer buttons, and broadcasts the game's next step. All waits
/// run on game time.
/// </summary>
public sealed class AnswerButtonAnimator : Component
{
    private const float RevealDelay = 1.3f;
    private const float AfterReveal = 1.0f;
    private const float ButtonStep = 0.1f;
    private const float AfterHide = 0.6f;
    private const float BeforeWin = 2.0f;

    public static AnswerButtonAnimator? Instance
    {
        get => GameContext.Current.Instances.Get<AnswerButtonAnimator>();
        private set => GameContext.Current.Instances.Set(value);
    }

    public Animator mButtonAnimatorA { get; set; } = null!;

    public Animator mButtonAnimatorB { get; set; } = null!;

    public Animator mButtonAnimatorC { get; set; } = null!;

    public Animator mButtonAnimatorD { get; set; } = null!;

    public Button save_button { get; set; } = null!;

    public Button money_tree_button { get; set; } = null!;

    public Animator flash_bg { get; set; } = null!;

    public Animator BG_Light { get; set; } = null!;

    /// <summary>
    /// Kept in the order A to D: the position is the answer index that PLAYER_WRONG_ANSWER carries,
    /// so it must match the order of AnswerButtonManager's array.
    /// </summary>
    public List<Animator> buttonList { get; } = [];

    // Buttons the fifty-fifty removed while a show sequence was running: the sequence leaves them hidden.
    private readonly HashSet<Animator> _removedDuringShow = [];

    protected override void Awake()
    {
        Instance = this;
        buttonList.Clear();
        buttonList.AddRange([mButtonAnimatorA, mButtonAnimatorB, mButtonAnimatorC, mButtonAnimatorD]);
        this.Listen(GameEvent.GAME_START, OnGameStart);
        this.Listen<Animator>(GameEvent.PLAYER_CHOSE_ANSWER, OnPlayerChoseAnswer);
        this.Listen<Animator>(GameEvent.PLAYER_CORRECT_ANSWER, OnPlayerCorrectAnswer);
        this.Listen<Animator, int>(GameEvent.PLAYER_WRONG_ANSWER, OnPlayerWrongAnswer);
        this.Listen<Animator, Animator>(LiteralEvents.FLASH_HIHT, FlashButtonAnimation);
        this.Listen(GameEvent.GAME_PLAYER_REWARDED, Rewarded);
        this.Listen(GameEvent.GAME_SAVE_MONEY, OnSaveMoney);
        this.Listen(GameEvent.GAME_LOSE, ExitGame);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>
    /// The question-swap lifeline: hide, swap the question, show. The input is locked while the question
    /// changes: an answer pressed meanwhile would be judged on the old question and the level counted twice.
    /// </summary>
    public void changeQuestionAnimationStart()
    {
        buttonInteractable(false);
        StartCoroutine(changeQuestion(), nameof(changeQuestion));
    }

    private static bool Animated => PlayerPrefsController.getAnimatedBackground();

    private static void Play(Animator animator, string state) => animator.Play(state);

    /// <summary>
    /// Locks or unlocks the answers together with the other ways to act during a reveal: the
    /// walk-away button, the money tree and the back key, which opens the walk-away dialog. Without
    /// a BackOnGame instance the back key is skipped.
    /// </summary>
    private void buttonInteractable(bool value)
    {
        foreach (var animator in buttonList)
        {
            animator.GetComponent<AnswerButton>()!.setInteractable(value);
        }

        save_button.Interactable = value;
        money_tree_button.Interactable = value;
        if (BackOnGame.Instance is { } back)
        {
            back.interactable = value;
        }
    }

    private void OnGameStart()
    {
        // A sequence of the previous game (a swap under way when the player walked away) must not reach this one.
        StopAllCoroutines();
        _removedDuringShow.Clear();
        foreach (var animator in buttonList)
        {
            if (Animated)
            {
                Play(BG_Light, AnimationNames.start_game_anim);
            }

            Play(animator, AnimationNames.game_button_show);
        }

        buttonInteractable(true);
    }

    private void OnPlayerChoseAnswer(Animator animator)
    {
        buttonInteractable(false);
        animator.SetTrigger(AnimationNames.clicked);
        if (Animated)
        {
            Play(flash_bg, AnimationNames.flash_bg_click);
        }
    }

    private void OnPlayerCorrectAnswer(Animator animator)
    {
        animator.SetTrigger(AnimationNames.correct);
        // The level still belongs to the question just answered, because GameManager raises it
        // only on GAME_NEXT_LEVEL. Equal to Ladder.Levels therefore means the last question was
        // answered right.
        if (GameManager.Instance!.current_lvl == Ladder.Levels)
        {
            StartCoroutine(WonGame(), nameof(WonGame));
        }
        else
        {
            StartCoroutine(hideAll(), nameof(hideAll));
        }
    }

    private void OnPlayerWrongAnswer(Animator animator, int idexOfCorrectAnserButton)
    {
        animator.SetTrigger(AnimationNames.wrong);
        StartCoroutine(correctFlasing(idexOfCorrectAnserButton), nameof(correctFlasing));
    }

    private void FlashButtonAnimation(Animator animator1, Animator animator2)
    {
        Play(animator1, AnimationNames.game_button_hide);
        Play(animator2, AnimationNames.game_button_hide);
        // Recorded whether or not a show is running; showAll empties the set when it starts, so
        // only removals made during its run count. If C and D are removed just after B is shown,
        // the loop reaches them 0.1 s and 0.2 s after B and skips both.
        _removedDuringShow.Add(animator1);
        _removedDuringShow.Add(animator2);
    }

    /// <summary>
    /// The input is not locked here because the press that gave the wrong answer already did so;
    /// showAll unlocks it after the swap.
    /// </summary>
    private void Rewarded() => StartCoroutine(changeQuestion(), nameof(changeQuestion));

    private void ExitGame() => Log.Write("buttonList.l = " + buttonList.Count);

    // Walking away ends the game at once: a swap still under way must not change the question behind the dialog.
    private void OnSaveMoney()
    {
        StopAllCoroutines();
        ExitGame();
    }

    /// <summary>
    /// Timeline from the right answer: reveal at 1.3 s, hiding from 2.3 s, four steps of 0.1 s,
    /// then 0.6 s more, so GAME_NEXT_LEVEL goes out at about 3.3 s. showAll returns the input about
    /// 0.4 s later.
    /// </summary>
    private IEnumerator hideAll()
    {
        yield return new WaitForSeconds(RevealDelay);
        AudioManager.Instance?.playCorrect();
        if (Animated)
        {
            Play(flash_bg, AnimationNames.flash_bg);
            Play(BG_Light, AnimationNames.start_game_anim);
        }

        yield return new WaitForSeconds(AfterReveal);
        yield return HideButtons();
        Messenger.Broadcast(LiteralEvents.BUTTON_HIDEN);
        yield return new WaitForSeconds(AfterHide);
        Messenger.Broadcast(GameEvent.GAME_NEXT_LEVEL);
        StartCoroutine(showAll(), nameof(showAll));
    }

    private IEnumerator showAll()
    {
        _removedDuringShow.Clear();
        foreach (var animator in buttonList)
        {
            if (!_removedDuringShow.Contains(animator))
            {
                Play(animator, AnimationNames.game_button_show);
            }

            yield return new WaitForSeconds(ButtonStep);
        }

        // Unlocks only after the last button's step, so an answer cannot be pressed while the row
        // is still appearing.
        buttonInteractable(true);
    }

    /// <summary>
    /// GAME_WON follows the right answer after 1.3 + 2.0 = 3.3 s. GAME_NEXT_LEVEL is not broadcast
    /// on this path, so current_lvl stays at Ladder.Levels for the handler of the win.
    /// </summary>
    private IEnumerator WonGame()
    {
        yield return new WaitForSeconds(RevealDelay);
        if (Animated)
        {
            Play(flash_bg, AnimationNames.flash_bg);
        }

        AudioManager.Instance?.playCorrect();
        yield return new WaitForSeconds(BeforeWin);
        Messenger.Broadcast(GameEvent.GAME_WON);
        AudioManager.Instance?.playWin();
    }

    private IEnumerator correctFlasing(int index)
    {
        yield return new WaitForSeconds(RevealDelay);
        Play(buttonList[index], AnimationNames.correct);
        if (Animated)
        {
            Play(flash_bg, AnimationNames.flash_bg_lose);
        }

        AudioManager.Instance?.playFail();
        yield return new WaitForSeconds(AfterReveal);
        var game = GameManager.Instance!;
        // The first wrong answer of a game spends the second chance: Rewarded swaps the question
        // and play goes on at the same level. The next wrong answer finds the flag set and loses.
        // GameManager.RestartGame clears the flag.
        if (!game.isPlayerRewarded)
        {
            Messenger.Broadcast(GameEvent.GAME_PLAYER_REWARDED);
            game.isPlayerRewarded = true;
            game.lifeActive(false);
        }
        else
        {
            Messenger.Broadcast(GameEvent.GAME_LOSE);
            AudioManager.Instance?.playLose();
        }
    }

    /// <summary>
    /// Serves both the lifeline and the second chance. It broadcasts GAME_CHANGE_QUESTION, not
    /// GAME_NEXT_LEVEL, so the level and the count of right answers stay. The swap comes after 0.4
    /// + 0.6 = 1.0 s and the input returns at about 1.4 s.
    /// </summary>
    private IEnumerator changeQuestion()
    {
        yield return HideButtons();
        Messenger.Broadcast(LiteralEvents.BUTTON_HIDEN);
        yield return new WaitForSeconds(AfterHide);
        Messenger.Broadcast(GameEvent.GAME_CHANGE_QUESTION);
        StartCoroutine(showAll(), nameof(showAll));
    }

    /// <summary>
    /// Callers yield on this, so they resume only after the wait that follows the last button, 4 ×
    /// 0.1 s in all.
    /// </summary>
    private IEnumerator HideButtons()
    {
        foreach (var animator in buttonList)
        {
            Play(animator, AnimationNames.game_button_hide);
            yield return new WaitForSeconds(ButtonStep);
        }
    }
}
