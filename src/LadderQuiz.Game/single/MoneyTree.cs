using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Animation;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Single;

/// <summary>Shows the prize the current question is worth, with a short animation whenever it changes.</summary>
public sealed class MoneyTree : Component
{
    public const string text_add_animation = AnimationNames.money_add_anim;

    /// <summary>The text that shows the prize of the current question.</summary>
    public Text money { get; set; } = null!;

    public Animator? Animator { get; set; }

    public string CurrentMoney => money.Value;

    public void setMoney(string value)
    {
        money.Value = value;
        if (Animator is not null)
        {
            Animator.SetBool(AnimationNames.open, false);
            Animator.Play(text_add_animation);
        }
    }
}
