namespace LadderQuiz.Core;

/// <summary>Names of the animation states, triggers and booleans the game asks its animation players for.</summary>
public static class AnimationNames
{
    public const string unburn_anim = "unburn_anim";
}
