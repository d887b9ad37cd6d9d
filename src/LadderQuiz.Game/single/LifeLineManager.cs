using System.Collections;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Animation;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Sequences;
using LadderQuiz.Engine.UI;
using LadderQuiz.Questions;

namespace LadderQuiz.Single;

/// <summary>
/// The four lifelines, each once per game: fifty-fifty, the audience poll, the expert call and the question
/// swap. The correct answer is the one whose text hashes like the correct answer the question source holds.
/// The draws of each lifeline are its own class with its own generator, made once (<see cref="FiftyFifty"/>,
/// <see cref="AudiencePoll"/>, <see cref="ExpertCall"/>); the expert's dialog is <see cref="ExpertDialog"/>.
/// </summary>
public sealed class LifeLineManager : Component
{
    private const int PollSteps = 10;
    private const float PollStepSeconds = 0.03f;

    public GameObject scientistDialog { get; set; } = null!;

    public Button statistic_hint { get; set; } = null!;

    public Button flash_hint { get; set; } = null!;

    public Button scientist_hint { get; set; } = null!;

    public Button changequestion_hint { get; set; } = null!;

    public Text scientist_answer_text { get; set; } = null!;

    public QuestionsManager questionsManager { get; set; } = null!;

    public GameObject[] scientists { get; set; } = [];

    public AnswerButton[] answersButtons { get; set; } = [];

    public List<AnswerButton> wrongIndexes { get; private set; } = [];

    public bool buttonsInteractable { get; private set; } = true;

    public bool scientistAnswerCreated { get; private set; }

    private Sequence? _poll;
    private FiftyFifty? _fiftyFifty;
    private AudiencePoll? _audiencePoll;
    private ExpertCall? _expertCall;
    private ExpertDialog? _expertDialog;

    private FiftyFifty FiftyFiftyDraw => _fiftyFifty ??= new FiftyFifty(DrawRandom.Create("fifty-fifty"));

    private AudiencePoll Poll => _audiencePoll ??= new AudiencePoll(DrawRandom.Create("audience poll"));

    private ExpertCall Expert => _expertCall ??= new ExpertCall(DrawRandom.Create("expert call"));

    private ExpertDialog Dialog => _expertDialog ??= new ExpertDialog(this, () => scientistDialog);

    protected override void Awake()
    {
        this.Listen(GameEvent.GAME_START, OnGameStart);
        this.Listen(GameEvent.GAME_NEXT_LEVEL, OnNewQuestion);
        this.Listen(GameEvent.GAME_CHANGE_QUESTION, OnNewQuestion);
        this.Listen<Animator>(GameEvent.PLAYER_CHOSE_ANSWER, OnPlayerChoseAnswer);
        this.Listen(GameEvent.GAME_LOSE, OnGameLose);
        this.Listen(GameEvent.GAME_WON, OnGameWon);
    }

    protected override void Start() => wrongIndexes = [];

    /// <summary>Fifty-fifty: two wrong answers disappear.</summary>
    public void clickFlashHint()
    {
        if (!Begin())
        {
            return;
        }

        flash_hint.Interactable = false;
        wrongIndexes = FiftyFiftyDraw.Removed(answersButtons.Where(b => !IsCorrect(b)));

        // Two answers with the right text leave only one wrong one to remove: it goes, named twice.
        if (wrongIndexes.Count > 0)
        {
            Messenger<Animator, Animator>.Broadcast(LiteralEvents.FLASH_HIHT, AnimatorOf(wrongIndexes[0]), AnimatorOf(wrongIndexes[^1]));
        }

        PlayerPrefsController.increaseStastistic(PrefsOptions.FLASH_USED_HINT);
    }

    /// <summary>The audience poll.</summary>
    public void statisticButtonClick()
    {
        if (!Begin())
        {
            return;
        }

        statistic_hint.Interactable = false;
        ShowPoll();
        PlayerPrefsController.increaseStastistic(PrefsOptions.STATISTIC_USED_HINT);
    }

    /// <summary>1 opens the expert dialog (calling the expert the first time), 0 closes it.</summary>
    public void scientistShow(int value)
    {
        if (!buttonsInteractable)
        {
            return;
        }

        AudioManager.Instance?.playClick();
        if (value == 0)
        {
            Dialog.Hide();
            return;
        }

        Dialog.Show(quick: scientistAnswerCreated);
        if (scientistAnswerCreated)
        {
            return;
        }

        AudioManager.Instance?.playPhone();
        CreateExpertAnswer();
    }

    /// <summary>The question swap: a new question of the same level.</summary>
    public void changeQuestion()
    {
        if (!Begin())
        {
            return;
        }

        changequestion_hint.Interactable = false;

        // No other lifeline may be spent on the question being replaced; the new question unblocks them.
        buttonsInteractable = false;
        AnswerButtonAnimator.Instance?.changeQuestionAnimationStart();
        PlayerPrefsController.increaseStastistic(PrefsOptions.CHANGEQUESTION_USED_HINT);
    }

    /// <summary>The poll's vote shares for the candidates (correct first), drawn from <paramref name="random"/>.</summary>
    public static float[] CastVotes(int candidates, int level, Random random) => AudiencePoll.CastVotes(candidates, level, random);

    /// <summary>The expert's mode for a draw m of bound 30 − level: 0 wrong, 1 not sure, else right.</summary>
    public static string ExpertMode(int m) => ExpertCall.Mode(m);

    private bool Begin()
    {
        if (!buttonsInteractable)
        {
            return false;
        }

        AudioManager.Instance?.playClick();
        return true;
    }

    private bool IsCorrect(AnswerButton button) => StringHash.Of(button.answerText) == questionsManager.getCorrectHash();

    private static Animator AnimatorOf(AnswerButton button) => button.GameObject.RequireComponent<Animator>();

    private void ShowPoll()
    {
        ClearPoll();
        var correct = answersButtons.First(IsCorrect);
        var candidates = new List<AnswerButton> { correct };
        candidates.AddRange(answersButtons.Where(b => b != correct && !wrongIndexes.Contains(b)));
        var shares = Poll.Cast(candidates.Count, GameManager.Instance!.current_lvl);
        _poll = StartCoroutine(AnimatePoll(candidates, shares), nameof(AnimatePoll));
    }

    private IEnumerator AnimatePoll(List<AnswerButton> candidates, float[] shares)
    {
        for (var step = 0; step < PollSteps; step++)
        {
            yield return new WaitForSeconds(PollStepSeconds);
            for (var i = 0; i < candidates.Count; i++)
            {
                candidates[i].setStatistic(shares[i] / PollSteps);
            }
        }

        for (var i = 0; i < candidates.Count; i++)
        {
            candidates[i].setTotalTextStatistic(shares[i]);
        }
    }

    private void CreateExpertAnswer()
    {
        Log.Write("wrongIndexes.Count=" + wrongIndexes.Count);
        var correct = answersButtons.First(IsCorrect);
        var wrong = answersButtons.Where(b => b != correct && !wrongIndexes.Contains(b)).ToList();
        var call = Expert.Call(scientists.Length, wrong.Count, GameManager.Instance!.current_lvl);
        for (var p = 0; p < scientists.Length; p++)
        {
            scientists[p].SetActive(p == call.Picture);
        }

        var named = call.Named < 0 ? correct : wrong[call.Named];
        Log.Write("wrong_answers.Count=" + wrong.Count);
        scientist_answer_text.Value = Expert.Sentence(call.Mode, correct.game_label_button, named.game_label_button);
        PlayerPrefsController.increaseStastistic(PrefsOptions.SCIENTIST_USED_HINT);
        scientistAnswerCreated = true;
    }

    private void ClearPoll()
    {
        StopCoroutine(_poll);
        foreach (var button in answersButtons)
        {
            button.resetStatistic();
        }
    }

    private void OnGameStart()
    {
        buttonsInteractable = true;
        scientistAnswerCreated = false;
        foreach (var button in new[] { statistic_hint, flash_hint, scientist_hint, changequestion_hint })
        {
            button.Interactable = true;
        }

        Dialog.Close();
        wrongIndexes.Clear();
        ClearPoll();
    }

    private void OnNewQuestion()
    {
        buttonsInteractable = true;
        wrongIndexes.Clear();
        ClearPoll();
        if (scientistAnswerCreated)
        {
            scientist_hint.Interactable = false;
        }
    }

    private void OnPlayerChoseAnswer(Animator chosen)
    {
        ClearPoll();
        buttonsInteractable = false;
    }

    private void OnGameLose()
    {
        wrongIndexes.Clear();
        ClearPoll();
    }

    private void OnGameWon()
    {
    }
}
