/*
 * Holds one answer's text and passes clickability on to its button and the click animator.
 */
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;
using LadderQuiz.Menus;

namespace LadderQuiz.Duel;

/// <summary>One duel answer button: its answer text and its letter.</summary>
public sealed class AnswerButtonOnline : Component
{
    public Text textView { get; set; } = null!;

    public Text label { get; set; } = null!;

    public Button btn { get; set; } = null!;

    public string answerText { get; private set; } = "";

    public void setText(string answer)
    {
        // Kept apart from the view, so getText returns what was set even if the displayed text is
        // changed elsewhere.
        answerText = answer;
        textView.Value = answer;
    }

    public string getText() => answerText;

    public string getLabel() => label.Value;

    public void setInteractable(bool value)
    {
        btn.Interactable = value;
        // Skipped when no animator is registered.
        ButtonsClickAnimator.Instance?.setInteractable(value);
    }

    public void playTick() => AudioManager.Instance?.playTick();
}
