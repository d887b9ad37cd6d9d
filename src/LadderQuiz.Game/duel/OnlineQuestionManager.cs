/*
 * Each round is a chain of timed coroutines joined by messenger events. An opponent joining brings
 * up the get-ready pop-up; nextQuestionMaster or setQuestionToPeer then fills the same question
 * text and four buttons, and both end in ShowQuestion, which holds the clock until the reading
 * pause is over. A round-over event leads either to a result event or, after another pop-up, to
 * the event asking for the next question. The round counter and both scores live in
 * OnlineGameManager and are only read here; GameOver is the one value written back to it.
 */
using System.Collections;
using System.Globalization;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Animation;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.Sequences;
using LadderQuiz.Engine.UI;
using LadderQuiz.Questions;

namespace LadderQuiz.Duel;

/// <summary>
/// Runs the rounds of a duel: the master deals each question, the peer shows the one it receives; around each
/// question the get-ready pop-up, the reading pause and the pause after the round, all on real time. After the
/// tenth round the higher total wins; a level total goes on with another round.
/// </summary>
public sealed class OnlineQuestionManager : Component
{
    /// <summary>
    /// The round counter starts from 0, so 0 to 9 are the regular rounds and 10 or more means a
    /// tie-break.
    /// </summary>
    public const int RegularRounds = 10;
    /// <summary>
    /// Added to the round counter to get the level asked of the parser: round 0 asks for 6, round 9
    /// for 15 and the first tie-break for 16.
    /// </summary>
    public const int FirstLevel = 6;

    public static OnlineQuestionManager? Instance
    {
        get => GameContext.Current.Instances.Get<OnlineQuestionManager>();
        private set => GameContext.Current.Instances.Set(value);
    }

    /// <summary>
    /// The order A to D is a contract: getQAArray lists the answers in it and setQuestionToPeer
    /// fills the buttons by it, so correct_answer_index points at the same button for both players.
    /// </summary>
    public AnswerButtonOnline[] Buttons => [answerA_text, answerB_text, answerC_text, answerD_text];

    public AnswerButtonOnline answerA_text { get; set; } = null!;

    public AnswerButtonOnline answerB_text { get; set; } = null!;

    public AnswerButtonOnline answerC_text { get; set; } = null!;

    public AnswerButtonOnline answerD_text { get; set; } = null!;

    public Text? question_text { get; set; }

    public Animator? question_animator { get; set; }

    public Text? ready_text { get; set; }

    public int correct_answer_index { get; set; }

    /// <summary>The question text now shown (what event 1 sends as "question").</summary>
    public string questionShown { get; private set; } = "";

    protected override void Awake()
    {
        Instance = this;
        this.Listen<string, string, string>(OnlineGameEvent.ONLINE_OPPONET_CONNECTED_ROOM, OpponentConected);
        this.Listen(OnlineGameEvent.ONLINE_GAME_ROUND_IS_OVER, RoundIsOver);
    }

    protected override void OnDestroy()
    {
        // Clears the slot only while it still holds this object, so a replacement that has already
        // registered is kept.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void OpponentConected(string value1, string value2, string value3) => ReadyPopUp();

    public void resetUI()
    {
        SetQuestion(PlatformServices.Localization.Get(Phrases.online_game_rules));
        question_animator?.Play(AnimationNames.question_show);
    }

    public void ReadyPopUp()
    {
        // Without a game manager this counts as round 0. Level 0 shows 1, level 9 shows 10, and
        // from 10 on the draw phrase replaces the number.
        var level = OnlineGameManager.Instance?.current_lvl ?? 0;
        if (ready_text is not null)
        {
            ready_text.Value = level < RegularRounds
                ? PlatformServices.Localization.Get(Phrases.strings_online_getready) + (level + 1).ToString(CultureInfo.InvariantCulture)
                : PlatformServices.Localization.Get(Phrases.strings_online_draw);
        }

        question_animator?.Play(AnimationNames.question_hide);
    }

    public void nextQuestionMaster()
    {
        var parser = Parser.Instance;
        // Returning here leaves the previous question, answers and clock untouched.
        if (parser is null)
        {
            return;
        }

        parser.parseQuestion((OnlineGameManager.Instance?.current_lvl ?? 0) + FirstLevel);
        SetQuestion(parser.mQuestionText ?? "");
        var answers = parser.getAnswers();
        correct_answer_index = parser.correct_index;
        var buttons = Buttons;
        for (var i = 0; i < buttons.Length && i < answers.Count; i++)
        {
            buttons[i].setText(answers[i]);
        }

        ShowQuestion();
    }

    /// <summary>The question as sent to the peer: text, answers A..D as shown, the right position.</summary>
    public List<string> getQAArray() =>
        [questionShown, answerA_text.getText(), answerB_text.getText(), answerC_text.getText(), answerD_text.getText(),
            correct_answer_index.ToString(CultureInfo.InvariantCulture)];

    /// <summary>Shows a question received from the master (already checked and cleaned by the protocol).</summary>
    public void setQuestionToPeer(List<string> list)
    {
        // The list has the layout getQAArray builds: 0 is the question, 1 to 4 the answers, 5 the
        // right position. A shorter list or a position that is not a number throws, with part of
        // the new question already on screen.
        SetQuestion(list[0]);
        var buttons = Buttons;
        for (var i = 0; i < buttons.Length; i++)
        {
            buttons[i].setText(list[i + 1]);
        }

        correct_answer_index = int.Parse(list[5], CultureInfo.InvariantCulture);
        ShowQuestion();
    }

    public void RoundIsOver()
    {
        var game = OnlineGameManager.Instance;
        // The counter must have advanced before this event arrives: after the tenth round it is
        // 10, which passes the test. Equal totals match neither branch below and fall through to
        // another round, so the totals are compared again after each tie-break.
        if (game is not null && game.current_lvl > RegularRounds - 1)
        {
            if (game.opponentScoreValue < game.playerScoreValue)
            {
                StartCoroutine(PauseToResult(won: true), "PauseToWin");
                return;
            }

            if (game.playerScoreValue < game.opponentScoreValue)
            {
                StartCoroutine(PauseToResult(won: false), "PauseToLose");
                return;
            }
        }

        StartCoroutine(PauseToNextQuestion(), nameof(PauseToNextQuestion));
    }

    private void ShowQuestion()
    {
        question_animator?.Play(AnimationNames.question_show);
        // Puts the clock back to its start and holds it there; ReadingPause sets it running about
        // two seconds later.
        Timer.Instance?.Restart();
        Timer.Instance?.Stop();
        StartCoroutine(ReadingPause(), nameof(ReadingPause));
    }

    private void SetQuestion(string text)
    {
        // Stored even when there is no label, because getQAArray sends this copy and not the
        // label's text.
        questionShown = text;
        if (question_text is not null)
        {
            question_text.Value = text;
        }
    }

    private IEnumerator ReadingPause()
    {
        yield return new WaitForSecondsRealtime(1f);
        // Locked before they appear, so the answers can be read for a second but not chosen until
        // the clock is running.
        OnlineAnswerButtonAnimator.Instance?.buttonInteractable(false);
        OnlineAnswerButtonAnimator.Instance?.ShowButtonsOnline();
        yield return new WaitForSecondsRealtime(1f);
        Timer.Instance?.Restart();
        Timer.Instance?.Play();
        OnlineAnswerButtonAnimator.Instance?.buttonInteractable(true);
    }

    private IEnumerator PauseToNextQuestion()
    {
        yield return new WaitForSecondsRealtime(2f);
        ReadyPopUp();
        yield return new WaitForSecondsRealtime(2f);
        Messenger.Broadcast(OnlineGameEvent.ONLINE_GAME_NEXT_QUESTION);
    }

    private IEnumerator PauseToResult(bool won)
    {
        // Set before the wait, not after it: OnlineUIManager ignores a loss of focus once GameOver
        // is true, so leaving the screen during these two seconds does not turn a decided duel
        // into a disconnect.
        if (OnlineGameManager.Instance is { } game)
        {
            game.GameOver = true;
        }

        yield return new WaitForSecondsRealtime(2f);
        AnswersIconManager.Instance?.resetAll();
        Messenger.Broadcast(won ? OnlineGameEvent.ONLINE_GAME_WON : OnlineGameEvent.ONLINE_GAME_LOSE);
    }
}
