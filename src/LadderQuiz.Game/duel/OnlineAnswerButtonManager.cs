/*
 * Turns a press on one of the four duel answers into a verdict. clickButton compares the pressed
 * position with the question manager's right position and leaves the animation, delay and report
 * to OnlineAnswerButtonAnimator.
 */
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Animation;

namespace LadderQuiz.Duel;

/// <summary>Takes the press on a duel answer and judges it against the question's right position.</summary>
public sealed class OnlineAnswerButtonManager : Component
{
    public static OnlineAnswerButtonManager? Instance
    {
        get => GameContext.Current.Instances.Get<OnlineAnswerButtonManager>();
        private set => GameContext.Current.Instances.Set(value);
    }

    public OnlineQuestionManager questionsManager { get; set; } = null!;

    public Animator a_button_animator { get; set; } = null!;

    public Animator b_button_animator { get; set; } = null!;

    public Animator c_button_animator { get; set; } = null!;

    public Animator d_button_animator { get; set; } = null!;

    public List<Animator> button_animators_array { get; } = [];

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        button_animators_array.Clear();
        // The order A to D gives positions 0 to 3 and must match the list in
        // OnlineAnswerButtonAnimator, which highlights the right answer by the same index.
        button_animators_array.AddRange([a_button_animator, b_button_animator, c_button_animator, d_button_animator]);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void clickButton(int index)
    {
        // A position outside 0 to 3, or a missing animator, is ignored before any sound or lock.
        if (index is < 0 or > 3 || OnlineAnswerButtonAnimator.Instance is not { } animator)
        {
            return;
        }

        AudioManager.Instance?.playClickAnswer();
        var button = Animators()[index];
        // Has to precede the verdict, as it locks the buttons and stops the timer whose reading
        // becomes the points.
        animator.OnPlayerChoseAnswer(button);
        var right = questionsManager.correct_answer_index;
        if (index == right)
        {
            animator.OnPlayerCorrectAnswer(button, index);
        }
        else
        {
            animator.OnPlayerWrongAnswer(button, index, right);
        }
    }

    private List<Animator> Animators()
    {
        if (button_animators_array.Count == 0)
        {
            // Start only rebuilds the list, so running it early and again later does no harm.
            Start();
        }

        return button_animators_array;
    }
}
