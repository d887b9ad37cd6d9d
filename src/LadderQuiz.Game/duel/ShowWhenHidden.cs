using LadderQuiz.Engine;

namespace LadderQuiz.Duel;

/// <summary>Shows its object only as far as another is hidden: the get-ready text in place of the question panel.</summary>
public sealed class ShowWhenHidden : Component
{
    public GameObject? Other { get; set; }

    protected override void Update()
    {
        if (Other is not null)
        {
            GameObject.Alpha = Other.Visible && Other.ActiveSelf ? 1f - Other.Alpha : 1f;
        }
    }
}
