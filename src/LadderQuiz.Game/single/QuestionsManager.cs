/*
 * Shows a new question on game start, next level or question change: Parser parses one for
 * GameManager's current level, and its text and four answers are then copied to the screen.
 * GameManager, Parser and the screen controls must be in place before the first of these events,
 * as they are used without null checks. The hide animation plays when the button-hidden event
 * arrives.
 */
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Animation;
using LadderQuiz.Engine.UI;
using LadderQuiz.Questions;

namespace LadderQuiz.Single;

/// <summary>Puts the current level's question and its four shuffled answers on the game screen.</summary>
public sealed class QuestionsManager : Component
{
    public static QuestionsManager? Instance
    {
        get => GameContext.Current.Instances.Get<QuestionsManager>();
        private set => GameContext.Current.Instances.Set(value);
    }

    public AnswerButton answerA_text { get; set; } = null!;

    public AnswerButton answerB_text { get; set; } = null!;

    public AnswerButton answerC_text { get; set; } = null!;

    public AnswerButton answerD_text { get; set; } = null!;

    public Text question_text { get; set; } = null!;

    public Animator question_animator { get; set; } = null!;

    public int correct_answer_index { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        this.Listen(GameEvent.GAME_START, OnGameStarted);
        this.Listen(GameEvent.GAME_NEXT_LEVEL, OnNextLevel);
        // A changed question shares the next-level handler: the level is read from GameManager, so
        // the new question belongs to whatever level is current.
        this.Listen(GameEvent.GAME_CHANGE_QUESTION, OnNextLevel);
        this.Listen(LiteralEvents.BUTTON_HIDEN, HideQuestion);
    }

    protected override void OnDestroy()
    {
        // Clears the slot only while it still holds this object, so a late destroy does not remove
        // an instance that registered itself afterwards.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void HideQuestion() => question_animator.Play(AnimationNames.question_hide);

    public int getCorrectHash() => Parser.Instance!.correctHash();

    /// <summary>The question without markup, then the four answers as set (the bug-report form sends it).</summary>
    public List<string> getQAArray() =>
        [RichText.Strip(question_text.Value), answerA_text.answerText, answerB_text.answerText, answerC_text.answerText, answerD_text.answerText];

    public IReadOnlyList<AnswerButton> Buttons => [answerA_text, answerB_text, answerC_text, answerD_text];

    private void OnGameStarted() => nextQuestion();

    private void OnNextLevel() => nextQuestion();

    private void nextQuestion()
    {
        // Counts every question shown, changed ones included.
        PlayerPrefsController.increaseStastistic(PrefsOptions.QUESTION_COUNT);
        var parser = Parser.Instance!;
        // Must come before the reads below, which take the answers, index and text of the question
        // just parsed.
        parser.parseQuestion(GameManager.Instance!.current_lvl);
        var answers = parser.getAnswers();
        correct_answer_index = parser.getCorrectIndex();
        question_text.Value = parser.mQuestionText ?? "";
        answerA_text.setText(answers[0]);
        answerB_text.setText(answers[1]);
        answerC_text.setText(answers[2]);
        answerD_text.setText(answers[3]);
        question_animator.Play(AnimationNames.question_show);
    }
}
