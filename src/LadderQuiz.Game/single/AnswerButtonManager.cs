/*
 * Judges a pressed answer against the current question's right index and broadcasts the choice
 * followed by the verdict, leaving the delays and the reveal to AnswerButtonAnimator.
 */
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Animation;

namespace LadderQuiz.Single;

/// <summary>Turns a press on answer button 0..3 (A..D) into the answer events.</summary>
public sealed class AnswerButtonManager : Component
{
    public QuestionsManager questionsManager { get; set; } = null!;

    public Animator a_button_animator { get; set; } = null!;

    public Animator b_button_animator { get; set; } = null!;

    public Animator c_button_animator { get; set; } = null!;

    public Animator d_button_animator { get; set; } = null!;

    public List<Animator> button_animators_array { get; } = [];

    protected override void Start()
    {
        button_animators_array.Clear();
        button_animators_array.AddRange([a_button_animator, b_button_animator, c_button_animator, d_button_animator]);
    }

    public void clickButton(int index)
    {
        AudioManager.Instance?.playClickAnswer();
        var animator = button_animators_array[index];
        // Goes out before the verdict because its listener locks the input and marks the choice.
        Messenger<Animator>.Broadcast(GameEvent.PLAYER_CHOSE_ANSWER, animator);
        if (index == questionsManager.correct_answer_index)
        {
            Messenger<Animator>.Broadcast(GameEvent.PLAYER_CORRECT_ANSWER, animator);
        }
        else
        {
            // Carries the right index so that its button can be revealed too: pressing C (2) when
            // A (0) is right sends C's animator and 0.
            Messenger<Animator, int>.Broadcast(GameEvent.PLAYER_WRONG_ANSWER, animator, questionsManager.correct_answer_index);
        }
    }
}
