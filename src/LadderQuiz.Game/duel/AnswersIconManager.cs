/*
 * Passes answer results, avatars and resets on to the marker helpers beside the duel answers.
 * Results go to the one helper at the given answer position, while avatars and resets go to all of
 * them. The component registers itself in the current game context on Awake, and callers reach it
 * through Instance, which is null before that.
 */
using LadderQuiz.Engine;

namespace LadderQuiz.Duel;

/// <summary>The round markers of the four duel answers, by position 0..3.</summary>
public sealed class AnswersIconManager : Component
{
    public static AnswersIconManager? Instance
    {
        get => GameContext.Current.Instances.Get<AnswersIconManager>();
        private set => GameContext.Current.Instances.Set(value);
    }

    /// <summary>
    /// Order matters: the array position is the answer index.
    /// </summary>
    public PlayerAnswersHelper[] playerAnswersHelpers { get; set; } = [];

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // A newer instance may have registered since, and it must not be cleared by the old one's
        // removal.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void playerAnswer(bool isCorrect, int index)
    {
        // An index without a helper is ignored: with four helpers, -1 and 4 do nothing.
        if (index >= 0 && index < playerAnswersHelpers.Length)
        {
            playerAnswersHelpers[index].playerAnswer(isCorrect);
        }
    }

    public void opponentAnswer(bool isCorrect, int index)
    {
        if (index >= 0 && index < playerAnswersHelpers.Length)
        {
            playerAnswersHelpers[index].oponentAnswer(isCorrect);
        }
    }

    public void setPlayerAvatar(string sprite)
    {
        foreach (var helper in playerAnswersHelpers)
        {
            helper.setPlayerAvatar(sprite);
        }
    }

    public void setOpponentAvatar(string sprite)
    {
        foreach (var helper in playerAnswersHelpers)
        {
            helper.setOpponentAvatar(sprite);
        }
    }

    public void resetAll()
    {
        foreach (var helper in playerAnswersHelpers)
        {
            helper.resetAnswers();
        }
    }

    public void resetUI()
    {
        foreach (var helper in playerAnswersHelpers)
        {
            helper.resetUI();
        }
    }
}
