/*
 * Colours an avatar's border by whether the answer was right, then animates the marker's scale
 * with a coroutine. The player's and the opponent's markers share the same two routines, PopIn and
 * ShrinkOut, and every animated change goes through StartOn. resetAnswers shrinks away what is
 * visible, while resetUI switches both markers off without animation.
 */
using System.Collections;
using System.Numerics;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Sequences;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Duel;

/// <summary>
/// The two round markers over one duel answer button: the player's and the opponent's avatar, whose border turns
/// green or red for the answer each chose, popping in and shrinking out.
/// </summary>
public sealed class PlayerAnswersHelper : Component
{
    private const float Step = 0.04f;
    /// <summary>
    /// Eight steps of 0.04 from zero. A popped-in marker rests one step lower, at 0.28.
    /// </summary>
    private const float Peak = 0.32f;
    private const float StepWait = 0.0001f;

    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Red = new(1, 0, 0, 1);

    public GameObject playerAvatar { get; set; } = null!;

    public GameObject opponentAvatar { get; set; } = null!;

    public Image playerAvatarImg { get; set; } = null!;

    public Image opponentAvatarImg { get; set; } = null!;

    public Image playerAvatarBorderImg { get; set; } = null!;

    public Image opponentAvatarBorderImg { get; set; } = null!;

    public void playerAnswer(bool isCorrect)
    {
        playerAvatarBorderImg.Color = isCorrect ? Green : Red;
        showPlayerIcon();
    }

    public void oponentAnswer(bool isCorrect)
    {
        opponentAvatarBorderImg.Color = isCorrect ? Green : Red;
        showOpponentIcon();
    }

    public void setPlayerAvatar(string sprite) => OnlineGameManager.ShowAvatar(playerAvatarImg, sprite);

    public void setOpponentAvatar(string sprite) => OnlineGameManager.ShowAvatar(opponentAvatarImg, sprite);

    /// <summary>
    /// Hidden markers are skipped, because ShrinkOut would otherwise run its whole loop on them for
    /// nothing.
    /// </summary>
    public void resetAnswers()
    {
        if (playerAvatar.ActiveSelf)
        {
            hidePlayerIcon();
        }

        if (opponentAvatar.ActiveSelf)
        {
            hideOpponentIcon();
        }
    }

    public void resetUI()
    {
        playerAvatar.SetActive(false);
        opponentAvatar.SetActive(false);
    }

    public void showPlayerIcon() => StartOn(PopIn(playerAvatar));

    public void hidePlayerIcon() => StartOn(ShrinkOut(playerAvatar));

    public void showOpponentIcon() => StartOn(PopIn(opponentAvatar));

    public void hideOpponentIcon() => StartOn(ShrinkOut(opponentAvatar));

    private void StartOn(IEnumerator routine)
    {
        // On an inactive button the routine is dropped before its first line runs, so PopIn does
        // not even switch the marker on and ShrinkOut does not switch it off.
        if (GameObject.ActiveInHierarchy)
        {
            StartCoroutine(routine);
        }
    }

    private static void SetScale(GameObject marker, float s) => marker.Transform.Scale = new Vector2(s, s);

    private static IEnumerator PopIn(GameObject marker)
    {
        marker.SetActive(true);
        var s = 0f;
        SetScale(marker, s);
        while (true)
        {
            yield return new WaitForSecondsRealtime(StepWait);
            s += Step;
            // Repeated adding of 0.04 drifts slightly, so the margin keeps the eighth step, about
            // 0.32, from counting as past the peak. The ninth, about 0.36, ends the loop.
            if (s > Peak + 1e-4f)
            {
                // The overshoot settles back to the peak on the same step.
                s = Peak;
                SetScale(marker, s);
                break;
            }

            SetScale(marker, s);
        }

        yield return new WaitForSecondsRealtime(StepWait);
        // One step back from the peak gives the small bounce and the resting scale of 0.28.
        s -= Step;
        SetScale(marker, s);
    }

    private static IEnumerator ShrinkOut(GameObject marker)
    {
        // Starts from the peak and not from the resting 0.28, so the marker swells slightly before
        // it shrinks.
        var s = Peak;
        if (marker.ActiveSelf)
        {
            SetScale(marker, s);
        }

        while (true)
        {
            yield return new WaitForSecondsRealtime(StepWait);
            s -= Step;
            // The eighth step lands near zero, not exactly on it; the margin ends the loop there
            // instead of one step later.
            if (s <= 1e-4f)
            {
                marker.SetActive(false);
                yield break;
            }

            // The marker may have been switched off during the wait, for example by resetUI; its
            // scale is then left alone while the loop runs out.
            if (marker.ActiveSelf)
            {
                SetScale(marker, s);
            }
        }
    }
}
