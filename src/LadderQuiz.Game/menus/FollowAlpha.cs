using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Menus;

/// <summary>Keeps its object as opaque as another image's colour, so a whole icon dims with its base.</summary>
public sealed class FollowAlpha : Component
{
    public Image? Source { get; set; }

    protected override void Update()
    {
        if (Source is not null)
        {
            GameObject.Alpha = Source.Color.A;
        }
    }
}
